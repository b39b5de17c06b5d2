using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>What a rule may look at: the booted engine reading the content, and the files there.</summary>
public sealed class ContentCheckContext
{
    internal ContentCheckContext(JsonContentSource source, Engine engine, IReadOnlyList<string> paths, IReadOnlyList<string> scenes, IReadOnlySet<string> broken)
    {
        Source = source;
        Engine = engine;
        ResourcePaths = paths;
        Scenes = scenes;
        BrokenPaths = broken;
    }

    public JsonContentSource Source { get; }
    public Engine Engine { get; }
    /// <summary>Every content file as a resource path (no extension), in ordinal order.</summary>
    public IReadOnlyList<string> ResourcePaths { get; }
    /// <summary>The scene list (scenes.json), empty if there is none.</summary>
    public IReadOnlyList<string> Scenes { get; }
    /// <summary>Files that failed to load; their problems are reported already.</summary>
    public IReadOnlySet<string> BrokenPaths { get; }

    /// <summary>The asset, or null if it is missing, of another type, or broken (already reported).</summary>
    public T? TryLoad<T>(string path) where T : class
    {
        try { return Engine.Resources.TryLoad<T>(path); }
        catch (Exception e) when (e is ContentException or ResourceException) { return null; }
    }
}
