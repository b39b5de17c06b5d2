using Cleave.Game.Flow;
using Cleave.Game.Sound;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The result screen: the failed or the complete panel, and the button that lets the restart go on.</summary>
internal class CanvasProgress : Component
{
    public static CanvasProgress? current;

    public GameObject? levelFiled;
    public GameObject? levelComplete;
    public GameObject? completeParticlesPrefab;
    public GameObject? completeParicles;
    public GameObject? replayButton;
    public bool firstStart = true;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        // The first activation comes with the screen's creation.
        if (firstStart)
        {
            firstStart = false;
            return;
        }
        // Only a window that keeps a recording can play the level again.
        replayButton?.SetActive(Engine.Current.Services.TryGet<ILevelReplay>() is not null);
        GameSounds.Play(CanvasManager.isGameOver ? GameSounds.Lost : GameSounds.Won);
        if (CanvasManager.isGameOver)
        {
            levelFiled?.SetActive(true);
        }
        else
        {
            levelComplete?.SetActive(true);
            if (completeParticlesPrefab is not null)
                completeParicles = Instantiate(completeParticlesPrefab, completeParticlesPrefab.transform.position, completeParticlesPrefab.transform.rotation);
        }
    }

    protected override void OnDisable()
    {
        levelFiled?.SetActive(false);
        levelComplete?.SetActive(false);
        if (completeParicles.IsAlive()) Destroy(completeParicles);
        completeParicles = null;
    }

    public void RestartButton() => CanvasManager.current!.RestartActionDone();

    public void ReplayButton() => Engine.Current.Services.TryGet<ILevelReplay>()?.PlayLastLevel();
}
