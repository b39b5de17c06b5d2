using System.Globalization;
using Cleave.Platform;

namespace Cleave.Game;

[DataRecord]
public sealed class LevelData
{
    public string level = "";
}

[DataRecord]
public sealed class WorldData
{
    public string world = "";
    public LevelData[] levels = Array.Empty<LevelData>();
    /// <summary>What the player is shown: the banner, the menu and the HUD.</summary>
    public string name = "";
    /// <summary>The screens' accent while the world plays.</summary>
    public Color accent = Color.FromHex("#f08a24");
    /// <summary>The world's confetti colours.</summary>
    public Color[] confetti = Array.Empty<Color>();
    /// <summary>
    /// Paths of the block templates generated levels in this world's look are made of: plain, and with a steel
    /// sector. Loaded when such a level is built, so the table stays light.
    /// </summary>
    public string[] blocks = Array.Empty<string>();
    public string[] steelBlocks = Array.Empty<string>();
}

/// <summary>Where the player is: the stored level counter and the world and level of the table it points at.</summary>
public class LevelController : Component
{
    public const string TemplatePath = "Common/LevelController";

    public static LevelController? current;

    public bool regularStart;
    public int currentLevel = 1;
    public int world;
    public int level;
    public WorldData[] levels = Array.Empty<WorldData>();
    public bool randomScene;

    /// <summary>
    /// When set, the levels past the table are generated from this tower template, the worlds' looks taking
    /// turns; when empty, the last world's levels repeat.
    /// </summary>
    public string endlessTower = "";
    [Range(1, 50)]
    public int endlessLevelsPerWorld = 7;
    /// <summary>Which generated level is played (1 for the first past the table); 0 for an authored level.</summary>
    public int generated;
    /// <summary>A reached level played again from the level map; 0 when the counter's level is played.</summary>
    public int replayLevel;
    /// <summary>The number of the level that ended last, kept before the counter moves on.</summary>
    public int lastPlayed;

    public const string GeneratedLevelName = "random";

    protected override void Awake()
    {
        current = this;
        DontDestroyOnLoad(gameObject);
        // A bad table would only fail much later, at the first tower path; say what is wrong now.
        var problems = CheckTable(levels);
        if (problems.Count > 0)
            throw new ContentException(problems.Select(p => new ContentProblem(TemplatePath + ".json", gameObject.name, "LevelController." + p.field, p.message)).ToList());
    }

    protected override void Start()
    {
        currentLevel = Storage.current!.GetCurrentLevel();
        if (regularStart)
        {
            CalculateStats();
            LocateGenerated(currentLevel);
            return;
        }
        var b = SceneManager.GetActiveScene().buildIndex;
        if (b > levels.Length) randomScene = true;
        else world = b - 1;
    }

    /// <summary>Problems of an authored world table, each as the field ("levels[1].world"...) and a message; empty when sound.</summary>
    public static List<(string field, string message)> CheckTable(WorldData[]? table)
    {
        var problems = new List<(string, string)>();
        if (table is null || table.Length == 0)
        {
            problems.Add(("levels", "the world table is empty"));
            return problems;
        }
        for (var i = 0; i < table.Length; i++)
        {
            var w = table[i];
            var at = $"levels[{i}]";
            if (w is null) { problems.Add((at, "missing world entry")); continue; }
            // The regular start reads the name as the world's index.
            if (!int.TryParse(w.world, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                problems.Add((at + ".world", $"\"{w.world}\" is not a decimal number"));
            else if (n >= table.Length)
                problems.Add((at + ".world", $"\"{w.world}\" names no entry of a table of {table.Length} worlds"));
            if (w.name is not null && w.name.Length > 24)
                problems.Add((at + ".name", $"\"{w.name}\" is longer than 24 characters and would not fit the banner"));
            if (table.Take(i).Any(o => o is not null && !string.IsNullOrEmpty(w.name) && string.Equals(o.name, w.name, StringComparison.OrdinalIgnoreCase)))
                problems.Add((at + ".name", $"\"{w.name}\" names an earlier world too: the player tells worlds apart by name"));
            if (w.levels is null || w.levels.Length == 0) { problems.Add((at + ".levels", $"world \"{w.world}\" has no levels")); continue; }
            for (var j = 0; j < w.levels.Length; j++)
            {
                var name = w.levels[j]?.level ?? "";
                var problem = name.Length == 0 ? "empty level name" : CheckTowerPath(TowerPath(w.world, name));
                if (problem is not null) problems.Add(($"{at}.levels[{j}].level", problem));
            }
        }
        return problems;
    }

    internal static string TowerPath(string world, string level) => "Towers/" + world + "/" + level;

    static string? CheckTowerPath(string path)
    {
        try { ResourceStore.CheckPath(path); return null; }
        catch (ResourceException e) { return e.Message; }
    }

    public int GetCurrentLevel() => currentLevel;

    /// <summary>Levels the world table holds.</summary>
    public int AuthoredLevels()
    {
        var n = 0;
        foreach (var w in levels) n += w.levels.Length;
        return n;
    }

    /// <summary>The number of the level that play starts next: a replayed level, or the counter's.</summary>
    public int PlayingLevel => replayLevel > 0 ? replayLevel : currentLevel;

    public bool Endless => !string.IsNullOrEmpty(endlessTower);

    /// <summary>For level numbers past the table, the generated level and the world whose look it takes.</summary>
    void LocateGenerated(int n)
    {
        generated = 0;
        if (!Endless || randomScene) return;
        var total = AuthoredLevels();
        if (n <= total || levels.Length == 0) return;
        generated = n - total;
        world = GeneratedWorld(generated, levels.Length, endlessLevelsPerWorld);
        level = 0;
    }

    /// <summary>Generated levels take the worlds' looks in turn, a stretch of levels each.</summary>
    public static int GeneratedWorld(int generated, int worlds, int perWorld) =>
        (int)((generated - 1L) / Math.Max(1, perWorld) % Math.Max(1, worlds));

    /// <summary>Places the position at level number <paramref name="n"/> as a regular start would.</summary>
    void Locate(int n)
    {
        world = 0;
        level = 0;
        var saved = currentLevel;
        currentLevel = n;
        CalculateStats();
        currentLevel = saved;
        LocateGenerated(n);
    }

    /// <summary>
    /// Plays reached level <paramref name="n"/> again (from the level map) without moving the counter; the counter's
    /// own level is played again after that level is won. False for a level not reached yet.
    /// </summary>
    public bool PlayLevel(int n)
    {
        if (n < 1 || n > currentLevel || randomScene || !regularStart) return false;
        replayLevel = n == currentLevel ? 0 : n;
        Locate(n);
        return true;
    }

    string[]? titles;

    /// <summary>The shown name of the current world in capitals (its number when none is authored); made once.</summary>
    public string GetCurrentWorldTitle()
    {
        if (titles is null || titles.Length != levels.Length) titles = levels.Select(w => WorldTitle(w).ToUpperInvariant()).ToArray();
        return titles[world];
    }

    public static string WorldTitle(WorldData w) => string.IsNullOrEmpty(w.name) ? "WORLD " + w.world : w.name;

    /// <summary>The world the level numbered <paramref name="n"/> plays in (its look, for generated levels).</summary>
    public WorldData WorldOfLevel(int n)
    {
        var total = AuthoredLevels();
        if (Endless && n > total) return levels[GeneratedWorld(n - total, levels.Length, endlessLevelsPerWorld)];
        var left = Math.Max(1, n);
        foreach (var w in levels)
        {
            if (left <= w.levels.Length) return w;
            left -= w.levels.Length;
        }
        return levels[^1];
    }

    /// <summary>The first level that is not authored: the moment the last authored level is behind the player.</summary>
    public bool IsFirstGenerated(int n) => Endless && n == AuthoredLevels() + 1;

    /// <summary>
    /// Counts currentLevel down, one step per level in table order, leaving world and level at the
    /// last one visited. With worlds of 3 and 2 levels, counter 4 uses up the first world and stops
    /// at level 0 of the second. A counter below 1 stops at the very first level, and one past the
    /// end stays on the last level of the last entry.
    /// </summary>
    void CalculateStats()
    {
        var n = currentLevel;
        foreach (var entry in levels)
        {
            world = string.IsNullOrEmpty(entry.world) ? 0 : int.Parse(entry.world, CultureInfo.InvariantCulture);
            for (var j = 0; j < entry.levels.Length; j++)
            {
                level = j;
                n--;
                if (n < 1) return;
            }
        }
    }

    public string GetCurrentWorldName() => levels[world].world;

    string CurrentLevelName => generated > 0 ? GeneratedLevelName : levels[world].levels[level].level;

    public int IsRandomLevel() => string.Equals(CurrentLevelName, "random", StringComparison.Ordinal) ? 1 : 0;

    public string GetAMLevelString() => "world_" + GetCurrentWorldName() + "_level_" + CurrentLevelName;

    public string GetCurrentTowerPath() =>
        randomScene ? "Towers/randomTest" : generated > 0 ? endlessTower : TowerPath(GetCurrentWorldName(), CurrentLevelName);

    public void SetLevelComplete()
    {
        lastPlayed = PlayingLevel;
        if (replayLevel > 0)
        {
            // A level played again for its stars: the counter stays, and its own level comes next.
            replayLevel = 0;
            Locate(currentLevel);
            return;
        }
        if (currentLevel < int.MaxValue) currentLevel++;
        // Written with the level's pay at the settlement, not before it.
        Storage.current!.AdvanceLevel(currentLevel);
        if (randomScene) return;
        if (Endless && currentLevel > AuthoredLevels())
        {
            LocateGenerated(currentLevel);
            return;
        }
        if (level < levels[world].levels.Length - 1)
        {
            level++;
            return;
        }
        level = 0;
        if (world < levels.Length - 1) world++;
    }

    public void LoadWorld() => SceneManager.LoadSceneAsync(GetCurrentWorldName());
}

/// <summary>
/// --check-content: the world table must be sound, each world must name a listed scene, and each level
/// must have its tower template.
/// </summary>
internal sealed class LevelTableRule : IContentRule
{
    public IEnumerable<string> Check(ContentCheckContext ctx)
    {
        var file = LevelController.TemplatePath + ".json";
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
            foreach (var (list, steel, field) in new[] { (w.blocks, false, "blocks"), (w.steelBlocks, true, "steelBlocks") })
                for (var j = 0; j < list.Length; j++)
                {
                    var path = list[j];
                    GameObject? block = null;
                    string? error = null;
                    try { block = ctx.TryLoad<GameObject>(path); }
                    catch (Exception e) when (e is ContentException or ResourceException) { error = e.Message; }
                    if (block is null)
                    {
                        yield return ($"{at}.{field}[{j}]", error ?? $"no block template \"{path}\"");
                        continue;
                    }
                    foreach (var p in TowerContentRules.CheckBlock(path + ".json", block))
                        yield return ($"{at}.{field}[{j}]", p.ToString());
                    var shows = block.GetComponent<Sliceable>()?.breakData?.Any(b => b is { type: SurfaceType.Steel }) == true;
                    if (shows != steel)
                        yield return ($"{at}.{field}[{j}]", steel ? $"\"{path}\" shows no steel; it belongs in blocks" : $"\"{path}\" shows steel; it belongs in steelBlocks");
                }
            if (lc.Endless && w.blocks.Length == 0)
                yield return (at + ".blocks", $"world \"{w.world}\" has no blocks for the generated levels in its look");
        }
        if (!lc.Endless) yield break;
        GameObject? tower = null;
        string? towerError = null;
        try { tower = ctx.TryLoad<GameObject>(lc.endlessTower); }
        catch (Exception e) when (e is ContentException or ResourceException) { towerError = e.Message; }
        var g = tower?.GetComponent<TowerGenerator>();
        if (tower?.GetComponent<TowerManager>() is null || g is null)
        {
            yield return ("endlessTower", towerError ?? $"\"{lc.endlessTower}\" needs a TowerManager and a TowerGenerator on its root");
            yield break;
        }
        if (g.blocksMax < g.blocksStart) yield return ("endlessTower", $"TowerGenerator.blocksMax {g.blocksMax} is below blocksStart {g.blocksStart}");
        if (g.steelMax < g.steelStart) yield return ("endlessTower", $"TowerGenerator.steelMax {g.steelMax} is below steelStart {g.steelStart}");
        if (g.speedMax < g.speedStart) yield return ("endlessTower", $"TowerGenerator.speedMax {g.speedMax} is below speedStart {g.speedStart}");
        if (g.plainTop >= g.blocksStart) yield return ("endlessTower", $"TowerGenerator.plainTop {g.plainTop} leaves no room for steel below the top");
    }
}
