namespace Cleave.Platform;

public enum LoadSceneMode { Single, Additive }
