using System.Globalization;
using Cleave.Game.Progress;
using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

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

    LevelData CurrentLevelData => levels[world].levels[level];

    public int IsRandomLevel() => string.Equals(CurrentLevelData.level, "random", StringComparison.Ordinal) ? 1 : 0;

    public string GetAMLevelString() => "world_" + GetCurrentWorldName() + "_level_" + CurrentLevelData.level;

    public string GetCurrentTowerPath() =>
        randomScene ? "Towers/randomTest" : TowerPath(GetCurrentWorldName(), CurrentLevelData.level);

    public void SetLevelComplete()
    {
        if (currentLevel < int.MaxValue) currentLevel++;
        // Written with the level's pay at the settlement, not before it.
        Storage.current!.AdvanceLevel(currentLevel);
        if (randomScene) return;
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
