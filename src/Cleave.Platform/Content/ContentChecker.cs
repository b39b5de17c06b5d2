using System.Reflection;

namespace Cleave.Platform;

/// <summary>
/// A game-level check of the authored content (an empty world table, a tower without blocks...). Every
/// concrete class implementing it in the checked assemblies is created and run by <see cref="ContentChecker"/>.
/// Each returned string is one problem; name the file, the object and the field in it.
/// </summary>
public interface IContentRule
{
    IEnumerable<string> Check(ContentCheckContext ctx);
}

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

public sealed class ContentCheckResult
{
    internal ContentCheckResult(IReadOnlyList<string> problems, int files) { Problems = problems; FilesChecked = files; }
    public IReadOnlyList<string> Problems { get; }
    public int FilesChecked { get; }
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// Loads every content file through a booted engine (so code-made assets resolve) and runs the content rules,
/// collecting every problem instead of stopping at the first.
/// </summary>
public static class ContentChecker
{
    /// <param name="assemblies">The game's assemblies: component and record types, content generators, content rules.</param>
    /// <param name="prepare">Extra set-up on the booted engine before files are loaded (assets registered in code).</param>
    public static ContentCheckResult Check(string contentRoot, IReadOnlyList<Assembly> assemblies, Action<Engine>? prepare = null)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string p) { if (seen.Add(p)) problems.Add(p); }

        JsonContentSource source;
        try { source = new JsonContentSource(contentRoot, assemblies); }
        catch (ResourceException e) { Add(e.Message); return new ContentCheckResult(problems, 0); }

        var scenes = new List<string>();
        if (source.Exists("scenes"))
        {
            try { scenes.AddRange(source.ReadList("scenes")); }
            catch (ContentException e) { foreach (var p in e.Problems) Add(p.ToString()); }
        }

        var engine = Engine.Boot(new EngineOptions { Content = source, Scenes = scenes, ResetStaticsOf = assemblies, Seed = 1 });
        try
        {
            try { ContentGeneratorAttribute.RunAll(engine.Resources, assemblies); }
            catch (Exception e) { Add("content generators failed: " + (e.InnerException ?? e).Message); }
            prepare?.Invoke(engine);

            var paths = source.ListAll();
            var broken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in paths)
            {
                try
                {
                    ResourceStore.CheckPath(path);
                    if (source.IsList(path) == true) continue; // plain lists are checked by whoever reads them
                    engine.Resources.TryLoad<object>(path);
                }
                catch (ContentException e)
                {
                    broken.Add(path);
                    foreach (var p in e.Problems) Add(p.ToString());
                }
                catch (ResourceException e)
                {
                    broken.Add(path);
                    Add($"{path}.json: {e.Message}");
                }
                catch (Exception e)
                {
                    broken.Add(path);
                    Add($"{path}.json: loading failed: {(e.InnerException ?? e).Message}");
                }
            }

            var listed = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < scenes.Count; i++)
            {
                var name = scenes[i];
                if (!listed.Add(name)) Add($"scenes.json: field \"[{i}]\": scene \"{name}\" is listed twice");
                bool exists;
                try { exists = source.Exists("Scenes/" + name); }
                catch (ResourceException e) { Add($"scenes.json: field \"[{i}]\": {e.Message}"); continue; }
                if (!exists) Add($"scenes.json: field \"[{i}]\": scene \"{name}\" has no file Scenes/{name}.json");
            }

            foreach (var p in source.Cycles) Add(p.ToString());
            foreach (var p in source.OutOfRange) Add(p.ToString());

            var ctx = new ContentCheckContext(source, engine, paths, scenes, broken);
            foreach (var kept in FindRules(assemblies))
            {
                var ruleType = kept.Type;
                try
                {
                    var rule = (IContentRule)Activator.CreateInstance(ruleType)!;
                    foreach (var p in rule.Check(ctx)) Add(p);
                }
                catch (Exception e)
                {
                    Add($"content rule {ruleType.Name} failed: {(e.InnerException ?? e).Message}");
                }
            }
            return new ContentCheckResult(problems, paths.Count);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    static IEnumerable<KeptType> FindRules(IEnumerable<Assembly> assemblies)
    {
        var types = new List<KeptType>();
        foreach (var kept in ReflectedTypes.In(assemblies))
        {
            var t = kept.Type;
            if (typeof(IContentRule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
                types.Add(kept);
        }
        return types.OrderBy(k => k.Type.FullName, StringComparer.Ordinal);
    }
}
