/*
 * Copies the running and best score from the player stats into the labels at each activation, and
 * passes button presses on to the flow manager and the storage. Nothing refreshes the scores while
 * the menu stays up.
 */
using System.Globalization;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Core;

namespace Cleave.Game.Screens;

/// <summary>The main menu: running and best score, play, shop and add-money buttons.</summary>
internal class CanvasMenu : Component
{
    public static CanvasMenu? current;

    public CanvasControl? ctrl;
    public CanvasTextGroup? scoreCountText;
    public CanvasTextGroup? bestCountText;

    protected override void Awake() => current = this;

    protected override void Start()
    {
        ctrl = transform.parent?.gameObject.GetComponent<CanvasControl>();
    }

    protected override void OnEnable()
    {
        var stats = PlayerStats.current;
        if (stats is null || !stats.IsAlive()) return;
        scoreCountText?.Set(stats.Score.ToString(CultureInfo.InvariantCulture));
        bestCountText?.Set(stats.Best.ToString(CultureInfo.InvariantCulture));
    }

    public void PlayGameButton()
    {
        // The screen's disable event goes out before play starts; ctrl comes from the parent in
        // Start, and while it is null the event is skipped.
        ctrl?.onDisableEvent.Invoke();
        CanvasManager.current!.PlayAction();
    }

    public void OpenInventory() => CanvasManager.current!.OpenInventory(true);

    public void AddMoney() => Storage.current!.SetMoney(500);
}
