/*
 * Selects how a Filled Image is cut: Radial360 sweeps around the centre, the others trim a
 * rectangle.
 */
using System.Numerics;

namespace Cleave.Platform;

public enum FillMethod { Horizontal, Vertical, Radial360 }
