using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>
/// Loads templates and assets by resource path, once each. Paths are relative to the content root:
/// "..", absolute paths, drives and backslashes are refused, so nothing outside content/ is ever read.
/// </summary>
public sealed class ResourceStore
{
    readonly IContentSource? content;
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> registered = new(StringComparer.Ordinal);
    readonly List<(string prefix, Func<string, object?> make)> generators = new();

    public ResourceStore(IContentSource? content) { this.content = content; }

    public IContentSource? Content => content;

    /// <summary>Adds an asset made in code (a generated mesh, a sound, a template built by hand).</summary>
    public void Register(string path, object asset) { var p = CheckPath(path); registered[p] = () => asset; cache.Remove(p); }
    public void Register(string path, Func<object> factory) { var p = CheckPath(path); registered[p] = factory; cache.Remove(p); }

    /// <summary>Assets made on demand from their path, e.g. "Meshes/prism/6/0.5" (the path after the prefix is the generator's argument).</summary>
    public void RegisterGenerator(string prefix, Func<string, object?> make) => generators.Add((CheckPath(prefix), make));

    public T Load<T>(string path) where T : class =>
        TryLoad<T>(path) ?? throw new ResourceException($"no resource of type {typeof(T).Name} at \"{path}\"");

    public T? TryLoad<T>(string path) where T : class => (T?)TryLoad(path, typeof(T));

    /// <summary>The asset at the path if it is of the type (for a component type: that component on a template's root), else null.</summary>
    public object? TryLoad(string path, Type type)
    {
        var p = CheckPath(path);
        if (!cache.TryGetValue(p, out var asset))
        {
            if (registered.TryGetValue(p, out var f)) asset = f();
            else asset = Generate(p) ?? content?.Load(p, type);
            if (asset is null) return null;
            cache[p] = asset;
        }
        if (type.IsInstanceOfType(asset)) return asset;
        if (typeof(Component).IsAssignableFrom(type) && asset is GameObject go) return go.GetComponent(type);
        return null;
    }

    object? Generate(string path)
    {
        foreach (var (prefix, make) in generators)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return make(path.Substring(prefix.Length));
        return null;
    }

    /// <summary>Every asset of the type directly in the folder, ordered by path.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var f = CheckPath(folder).TrimEnd('/');
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        var prefix = f.Length == 0 ? "" : f + "/";
        foreach (var key in registered.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0) paths.Add(key);
        if (content is not null)
            foreach (var p in content.List(f)) paths.Add(p);
        var list = new List<T>();
        foreach (var p in paths)
        {
            var a = TryLoad<T>(p);
            if (a is not null) list.Add(a);
        }
        return list.ToArray();
    }

    public static string CheckPath(string path)
    {
        if (path is null) throw new ResourceException("resource path is missing");
        if (path.Length > 0 && (path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0')))
            throw new ResourceException($"resource path \"{path}\" must be relative to the content folder");
        foreach (var part in path.Split('/'))
            if (part is ".." or ".") throw new ResourceException($"resource path \"{path}\" may not contain \"{part}\"");
        return path;
    }
}
