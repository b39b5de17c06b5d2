/*
 * Check boots an engine over the content folder, runs the asset generators and the caller's
 * set-up, then loads each file, compares the scene list with the files, and last runs the rules
 * found by FindRules. The order matters: assets made in code must be registered before files that
 * refer to them load, and the rules are told which files broke. All steps share one problem list,
 * so a failing file or rule adds an entry and the check goes on. The engine is shut down however
 * the check ends.
 */
using System.Reflection;
using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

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
        // Drops a problem whose text was reported before, so a fault met by several steps counts
        // once; first-seen order is kept.
        void Add(string p) { if (seen.Add(p)) problems.Add(p); }

        JsonContentSource source;
        try { source = new JsonContentSource(contentRoot, assemblies); }
        catch (ResourceException e) { Add(e.Message); return new ContentCheckResult(problems, 0); }

        var scenes = new List<string>();
        if (source.Exists("scenes"))
        {
            // An unreadable list leaves scenes empty, so the engine boots without scenes and only
            // the reading problems are reported.
            try { scenes.AddRange(source.ReadList("scenes")); }
            catch (ContentException e) { foreach (var p in e.Problems) Add(p.ToString()); }
        }

        var engine = Engine.Boot(new EngineOptions { Content = source, Scenes = scenes, ResetStaticsOf = assemblies, Seed = 1 });
        try
        {
            // A throwing generator ends RunAll, so later generators do not run, but the check
            // continues. Reflection wraps the exception, hence the inner message.
            try { ContentGeneratorAttribute.RunAll(engine.Resources, assemblies); }
            catch (Exception e) { Add("content generators failed: " + (e.InnerException ?? e).Message); }
            // An exception from prepare is not turned into a problem; it reaches the caller after
            // the shutdown below.
            prepare?.Invoke(engine);

            var paths = source.ListAll();
            var broken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in paths)
            {
                try
                {
                    ResourceStore.CheckPath(path);
                    if (source.IsList(path) == true) continue; // plain lists are checked by whoever reads them
                    // The asset itself is not needed; asking for object accepts any type, and only
                    // the exceptions matter.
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
            // For [A, B, A] the problem names index 2, the repeat. A repeated entry still goes
            // through the file test.
            for (var i = 0; i < scenes.Count; i++)
            {
                var name = scenes[i];
                if (!listed.Add(name)) Add($"scenes.json: field \"[{i}]\": scene \"{name}\" is listed twice");
                bool exists;
                try { exists = source.Exists("Scenes/" + name); }
                catch (ResourceException e) { Add($"scenes.json: field \"[{i}]\": {e.Message}"); continue; }
                if (!exists) Add($"scenes.json: field \"[{i}]\": scene \"{name}\" has no file Scenes/{name}.json");
            }

            // Read after the loading loop, because values are clamped while files load. Clamping
            // does not fail a load, yet here it makes the result not Ok.
            foreach (var p in source.Cycles) Add(p.ToString());
            foreach (var p in source.OutOfRange) Add(p.ToString());

            var ctx = new ContentCheckContext(source, engine, paths, scenes, broken);
            foreach (var kept in FindRules(assemblies))
            {
                var ruleType = kept.Type;
                try
                {
                    var rule = (IContentRule)Activator.CreateInstance(ruleType)!;
                    // Problems are added as the rule yields them, so those found before a rule
                    // throws are kept.
                    foreach (var p in rule.Check(ctx)) Add(p);
                }
                catch (Exception e)
                {
                    Add($"content rule {ruleType.Name} failed: {(e.InnerException ?? e).Message}");
                }
            }
            // The count covers each listed path, including plain lists and broken files.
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
            // Only concrete types with a public parameterless constructor qualify, as Check
            // creates them without arguments.
            if (typeof(IContentRule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
                types.Add(kept);
        }
        // Sorting by full name keeps the order of rules, and so of their problems, the same from
        // run to run.
        return types.OrderBy(k => k.Type.FullName, StringComparer.Ordinal);
    }
}
