namespace Cleave.Platform.Core;

/// <summary>
/// Single is 0 and therefore the enum's default value.
/// </summary>
public enum LoadSceneMode { Single, Additive }
