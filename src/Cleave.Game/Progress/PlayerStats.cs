using System.Text;
using System.Text.Json.Nodes;
using Cleave.Game.Analytics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Progress;

/// <summary>Counts the slices and settles them at the end of each level: money for a completed level, best score upward only.</summary>
internal class PlayerStats : Component
{
    public static PlayerStats? current;

    public int score;
    public int levelScore;
    public int best;
    public AMLevel? amLevel;

    public int Score { get => score; set => score = value; }
    public int LevelScore { get => levelScore; set => levelScore = value; }
    public int Best { get => best; set => best = value; }

    /// <summary>
    /// The running score a game started again in the same window goes on from (after a replay). It is not kept in the
    /// saves; a replay of that game finds it under <see cref="RunningScoreKey"/> in the preferences it starts from.
    /// </summary>
    static int carried;

    /// <summary>Only ever in the preferences a replay starts from, never written to the player's file.</summary>
    public const string RunningScoreKey = "running_score";

    /// <summary>The preferences a replay of a game going on from a running score starts from: the saves and that score.</summary>
    internal static byte[] WithRunningScore(byte[] prefs, int score)
    {
        if (score == 0) return prefs;
        var root = (prefs.Length == 0 ? null : JsonNode.Parse(prefs) as JsonObject) ?? new JsonObject();
        if (root["ints"] is not JsonObject ints) root["ints"] = ints = new JsonObject();
        ints[RunningScoreKey] = score;
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    protected override void Awake()
    {
        current = this;
        score = Prefs.GetInt(RunningScoreKey, carried);
    }

    /// <summary>The running score the game just started goes on from (it is not kept in the saves).</summary>
    public static void CarryScore(int value)
    {
        carried = value;
        if (current.IsAlive()) current!.score = value;
    }

    protected override void OnEnable() => Blade.OnSlice += Blade_OnSlice;

    protected override void OnDisable() => Blade.OnSlice -= Blade_OnSlice;

    protected override void Start()
    {
        best = Storage.current!.GetBestScore();
        amLevel = GetComponent<AMLevel>();
    }

    void Blade_OnSlice()
    {
        score++;
        levelScore++;
        if (CanvasHUD.current.IsAlive()) CanvasHUD.current!.SetScore(levelScore, score);
    }

    public void Clear() => levelScore = 0;

    public void Collect(bool isGameOver)
    {
        // The pay, the best score and the level reached are one write: a crash keeps all of them or none.
        using (Storage.current!.Settlement())
        {
            if (isGameOver)
            {
                score = 0;
            }
            else
            {
                Storage.current.SetMoney(levelScore);
                if (score > best)
                {
                    best = score;
                    Storage.current.SetBestScore(best);
                }
            }
        }
        if (amLevel.IsAlive()) amLevel!.FinishEventLevel(isGameOver);
        CanvasManager.current!.RestartActionDone();
    }
}
