using System.Reflection;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>
/// Reaches the platform's screen toolkit (canvas, input event system) by type name, so the flow works
/// headless whether or not the toolkit is part of the build.
/// </summary>
internal static class InputEvents
{
    static readonly Assembly platform = typeof(Engine).Assembly;

    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ReflectedTypes.Members)]
    static Type? PlatformType(string name) => ReflectedTypes.Named(platform, "Cleave.Platform.UI." + name);

    public static Component? FindCanvas(GameObject go)
    {
        var t = PlatformType("Canvas");
        return t is null ? null : go.GetComponent(t);
    }

    /// <summary>Creates an event system with its pointer and touch module unless an active one exists.</summary>
    public static void EnsureEventSystem()
    {
        var system = PlatformType("EventSystem");
        if (system is null) return;
        foreach (var go in Engine.Current.LiveObjects)
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent(system);
            if (c is not null && c.enabled) return;
        }
        var obj = new GameObject("EventSystem");
        obj.AddComponent(system);
        if (PlatformType("StandaloneInputModule") is { } module) obj.AddComponent(module);
    }
}
