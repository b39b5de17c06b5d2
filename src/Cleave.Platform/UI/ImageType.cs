using System.Numerics;

namespace Cleave.Platform.UI;

public enum ImageType { Simple, Filled }
