using System.Numerics;

namespace Cleave.Platform;

public enum IndexFormat { UInt16, UInt32 }
