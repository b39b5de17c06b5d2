using System.Globalization;
using Cleave.Game.Progress;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>Where the player is: the stored level counter and the world and level of the table it points at.</summary>
internal class LevelController : Component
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
