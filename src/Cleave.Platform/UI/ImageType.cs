/*
 * Names the two image kinds, with Simple as the default value.
 */
namespace Cleave.Platform.UI;

public enum ImageType { Simple, Filled }
