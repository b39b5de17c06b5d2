using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

public enum SurfaceType { None = 0, Steel = 1 }
