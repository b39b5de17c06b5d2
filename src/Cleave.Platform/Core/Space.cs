using System.Numerics;

namespace Cleave.Platform;

public enum Space { World, Self }
