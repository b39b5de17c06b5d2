/*
 * Checks the LevelController template's world table and yields each problem found as text. Check
 * loads the template and passes its levels to LevelController.CheckTable; any problem there ends
 * the run after being reported. Otherwise CheckLooks examines names, block pools and the endless
 * tower, and Check then looks up the scene of each world and the tower template of each level.
 * Both methods are iterators, so the loading and checking happen only as the caller enumerates.
 */
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>
/// --check-content: the world table must be sound, each world must name a listed scene, and each level
/// must have its tower template.
/// </summary>
internal sealed class LevelTableRule : IContentRule
{
    public IEnumerable<string> Check(ContentCheckContext ctx)
    {
        var file = LevelController.TemplatePath + ".json";
        // A template already listed as broken ends the check with no problem from this rule, not
        // even the missing-controller one.
        if (ctx.BrokenPaths.Contains(LevelController.TemplatePath)) yield break;
        var template = ctx.TryLoad<GameObject>(LevelController.TemplatePath);
        var lc = template?.GetComponent<LevelController>();
        if (lc is null)
        {
            yield return new ContentProblem(file, "", "", "no LevelController template").ToString();
            yield break;
        }
        var problems = LevelController.CheckTable(lc.levels);
        foreach (var (field, message) in problems)
            yield return new ContentProblem(file, template!.name, "LevelController." + field, message).ToString();
        // The steps below read the table's arrays and names without null tests, so they run only
        // on a table CheckTable accepted.
        if (problems.Count > 0) yield break;
        foreach (var p in CheckLooks(ctx, lc))
            yield return new ContentProblem(file, template!.name, "LevelController." + p.field, p.message).ToString();
        for (var i = 0; i < lc.levels.Length; i++)
        {
            var w = lc.levels[i];
            if (!ctx.Scenes.Contains(w.world))
                yield return new ContentProblem(file, template!.name, $"LevelController.levels[{i}].world", $"world \"{w.world}\" has no scene in scenes.json").ToString();
            for (var j = 0; j < w.levels.Length; j++)
            {
                var path = LevelController.TowerPath(w.world, w.levels[j].level);
                // The template is loaded only when the source lacks the path, so one that exists
                // there passes without being opened.
                if (!ctx.Source.Exists(path) && ctx.TryLoad<GameObject>(path) is null)
                    yield return new ContentProblem(file, template!.name, $"LevelController.levels[{i}].levels[{j}].level", $"no tower template \"{path}\"").ToString();
            }
        }
    }
    /// <summary>The worlds' names and block pools, and the generated levels' tower.</summary>
    static IEnumerable<(string field, string message)> CheckLooks(ContentCheckContext ctx, LevelController lc)
    {
        for (var i = 0; i < lc.levels.Length; i++)
        {
            var w = lc.levels[i];
            var at = $"levels[{i}]";
            if (string.IsNullOrWhiteSpace(w.name))
                yield return (at + ".name", $"world \"{w.world}\" has no name: the banner, the menu and the HUD show it");
            // Both pools go through the same tests; the flag says whether a block in that pool is
            // expected to show steel.
            foreach (var (list, steel, field) in new[] { (w.blocks, false, "blocks"), (w.steelBlocks, true, "steelBlocks") })
                for (var j = 0; j < list.Length; j++)
                {
                    var path = list[j];
                    GameObject? block = null;
                    string? error = null;
                    // C# forbids yield return inside a try block that has a catch, so the message
                    // is kept and reported after it. One unloadable block then costs one problem
                    // and the loop goes on.
                    try { block = ctx.TryLoad<GameObject>(path); }
                    catch (Exception e) when (e is ContentException or ResourceException) { error = e.Message; }
                    if (block is null)
                    {
                        yield return ($"{at}.{field}[{j}]", error ?? $"no block template \"{path}\"");
                        continue;
                    }
                    foreach (var p in TowerContentRules.CheckBlock(path + ".json", block))
                        yield return ($"{at}.{field}[{j}]", p.ToString());
                    // A block without a Sliceable or without breakData counts as showing no steel:
                    // it passes in blocks and is reported in steelBlocks.
                    var shows = block.GetComponent<Sliceable>()?.breakData?.Any(b => b is { type: SurfaceType.Steel }) == true;
                    if (shows != steel)
                        yield return ($"{at}.{field}[{j}]", steel ? $"\"{path}\" shows no steel; it belongs in blocks" : $"\"{path}\" shows steel; it belongs in steelBlocks");
                }
            // Only the plain pool must be filled, and only when the controller is endless; an
            // empty steelBlocks raises no problem.
            if (lc.Endless && w.blocks.Length == 0)
                yield return (at + ".blocks", $"world \"{w.world}\" has no blocks for the generated levels in its look");
        }
        if (!lc.Endless) yield break;
        GameObject? tower = null;
        string? towerError = null;
        try { tower = ctx.TryLoad<GameObject>(lc.endlessTower); }
        catch (Exception e) when (e is ContentException or ResourceException) { towerError = e.Message; }
        var g = tower?.GetComponent<TowerGenerator>();
        // A failed load, a missing template and a missing component all end here, so g is not null
        // in the range checks below.
        if (tower?.GetComponent<TowerManager>() is null || g is null)
        {
            yield return ("endlessTower", towerError ?? $"\"{lc.endlessTower}\" needs a TowerManager and a TowerGenerator on its root");
            yield break;
        }
        // In these three checks a maximum equal to its start passes; only a lower one is reported.
        if (g.blocksMax < g.blocksStart) yield return ("endlessTower", $"TowerGenerator.blocksMax {g.blocksMax} is below blocksStart {g.blocksStart}");
        if (g.steelMax < g.steelStart) yield return ("endlessTower", $"TowerGenerator.steelMax {g.steelMax} is below steelStart {g.steelStart}");
        if (g.speedMax < g.speedStart) yield return ("endlessTower", $"TowerGenerator.speedMax {g.speedMax} is below speedStart {g.speedStart}");
        // With blocksStart 10, a plainTop of 9 passes and 10 is reported, since the plain top
        // would then cover the whole starting tower.
        if (g.plainTop >= g.blocksStart) yield return ("endlessTower", $"TowerGenerator.plainTop {g.plainTop} leaves no room for steel below the top");
    }
}
