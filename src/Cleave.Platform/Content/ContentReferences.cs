using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Cleave.Platform.Core;
using static Cleave.Platform.Content.ContentLog;

namespace Cleave.Platform.Content;

/// <summary>
/// What authored names refer to: class names ("type") to types, "@path" to other resources, "#A/B" to objects
/// of the template being read. Files being read are kept so a file that refers to itself gets the object under construction.
/// </summary>
internal sealed class ContentReferences
{
    readonly Dictionary<string, List<KeptType>> bySimpleName = new(StringComparer.Ordinal);
    readonly Dictionary<string, KeptType> byFullName = new(StringComparer.Ordinal);
    readonly Func<ResourceStore> store;

    /// <summary>The files being read, outermost first: a reference to one of them closes a cycle.</summary>
    public readonly List<string> Reading = new();

    /// <summary>Trees and records being read, by resource path.</summary>
    public readonly Dictionary<string, object> InProgress = new(StringComparer.Ordinal);

    public ContentReferences(IEnumerable<Assembly> typeAssemblies, Func<ResourceStore> store)
    {
        this.store = store;
        foreach (var kept in ReflectedTypes.In(typeAssemblies.Append(typeof(Component).Assembly)))
        {
            var t = kept.Type;
            if (t.Name.Contains('<')) continue;
            if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<KeptType>();
            if (!list.Exists(k => k.Type == t)) list.Add(kept);
            if (t.FullName is { } full) byFullName.TryAdd(full, kept);
        }
    }

    public object? ResolveAsset(string text, Type t, ContentLog log, string obj, string field)
    {
        object Bad(string message) { log.Add(obj, field, message); return ContentFields.Fail; }
        var path = text[1..];
        try { ResourceStore.CheckPath(path); }
        catch (ResourceException e) { return Bad(e.Message); }
        // A reference back to a file being read gets the object under construction. The file loads, but the
        // check reports the cycle: a tower holding itself as its block would be built inside itself without end.
        var at = Reading.IndexOf(path);
        if (at >= 0)
            log.Cycles.Add(new ContentProblem(log.File, obj, field, $"\"{text}\" makes a reference cycle: {string.Join(" -> ", Reading.Skip(at).Append(path))}"));
        if (InProgress.TryGetValue(path, out var partial))
        {
            if (t.IsInstanceOfType(partial)) return partial;
            if (typeof(Component).IsAssignableFrom(t) && partial is GameObject pg && pg.GetComponent(t) is { } pc) return pc;
            return Bad($"\"{text}\" is a {TypeName(partial.GetType())}, not a {TypeName(t)}");
        }
        var resources = store();
        object? asset;
        try { asset = resources.TryLoad(path, t); }
        catch (ContentException e)
        {
            var more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more)" : "";
            return Bad($"\"{text}\" cannot be loaded: {e.Problems[0]}{more}");
        }
        catch (ResourceException e) { return Bad(e.Message); }
        if (asset is not null) return asset;
        object? any = null;
        try { any = resources.TryLoad(path, typeof(object)); }
        catch (Exception e) when (e is ContentException or ResourceException) { }
        if (any is null) return Bad($"no resource at \"{text}\" (no file {path}{ContentFiles.Ext}, nothing made in code)");
        if (any is GameObject && typeof(Component).IsAssignableFrom(t)) return Bad($"template \"{text}\" has no {TypeName(t)} on its root object");
        return Bad($"\"{text}\" is a {TypeName(any.GetType())}, not a {TypeName(t)}");
    }

    public static object? ResolveTree(string text, Type t, ContentLog log, string obj, string field)
    {
        object Bad(string message) { log.Add(obj, field, message); return ContentFields.Fail; }
        if (log.Tree is null) return Bad($"\"{text}\" refers into a template's object tree, and this file has none");
        var rel = text[1..];
        var node = rel.Length == 0 ? log.Tree.transform : log.Tree.transform.Find(rel);
        if (node is null) return Bad($"no object \"{text}\" in this template");
        if (t == typeof(GameObject) || t == typeof(object)) return node.gameObject;
        return node.gameObject.GetComponent(t) ?? Bad($"\"{text}\" has no {TypeName(t)}");
    }

    [return: DynamicallyAccessedMembers(ReflectedTypes.Members)]
    public Type? ResolveType(string name, Func<KeptType, bool> accept, string what, ContentLog log, string obj, string field)
    {
        List<KeptType> candidates;
        if (name.Contains('.')) candidates = byFullName.TryGetValue(name, out var exact) ? new List<KeptType> { exact } : new List<KeptType>();
        else candidates = bySimpleName.TryGetValue(name, out var list) ? list : new List<KeptType>();
        var ok = candidates.Where(accept).ToList();
        if (ok.Count == 1) return ok[0].Type;
        if (ok.Count > 1)
            log.Add(obj, field, $"{what} type \"{name}\" is ambiguous: {string.Join(", ", ok.Select(x => x.Type.FullName).OrderBy(x => x, StringComparer.Ordinal))}; write the full name");
        else if (candidates.Count > 0) log.Add(obj, field, $"\"{name}\" is not a {what} type");
        else log.Add(obj, field, $"unknown {what} type \"{name}\"");
        return null;
    }

    public static bool IsSceneType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
}
