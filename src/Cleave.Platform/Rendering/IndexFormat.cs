/*
 * Gives the index width against which Mesh checks its vertex count.
 */
namespace Cleave.Platform.Rendering;

public enum IndexFormat { UInt16, UInt32 }
