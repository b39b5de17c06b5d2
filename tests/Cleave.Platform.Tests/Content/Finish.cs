using System.Numerics;

namespace Cleave.Platform.Tests;

public enum Finish { None, Steel }
