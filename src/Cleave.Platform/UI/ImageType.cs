using System.Numerics;

namespace Cleave.Platform;

public enum ImageType { Simple, Filled }
