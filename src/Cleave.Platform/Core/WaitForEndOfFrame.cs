namespace Cleave.Platform.Core;

/// <summary>Yield to resume after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame { }
