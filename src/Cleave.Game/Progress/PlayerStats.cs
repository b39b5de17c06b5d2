using Cleave.Game.Analytics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Platform.Core;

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

    protected override void Awake() => current = this;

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
