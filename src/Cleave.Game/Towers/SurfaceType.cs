/*
 * Classifies a BreakData range; only Steel makes Sliceable.CanSlice refuse the cut.
 */
namespace Cleave.Game.Towers;

internal enum SurfaceType { None = 0, Steel = 1 }
