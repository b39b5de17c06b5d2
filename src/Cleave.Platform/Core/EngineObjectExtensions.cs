namespace Cleave.Platform.Core;

public static class EngineObjectExtensions
{
    /// <summary>The "if it exists" test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
