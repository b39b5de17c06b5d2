using System.Numerics;
using Cleave.Game;
using Cleave.Platform;

namespace Cleave;

/// <summary>
/// Where the autoplayer presses: the screen point of a screen's button, found through the button's authored
/// action; when a screen has no such button, the action the button would run, called directly.
/// </summary>
public sealed class ScreenButtons
{
    readonly Engine engine;

    public ScreenButtons(Engine engine) => this.engine = engine;

    /// <summary>A press at a screen point, or (when no button is there to press) the button's action.</summary>
    public readonly record struct Press(Vector2 Position, Action? Direct);

    public bool MenuShowing(CanvasManager cm) => Showing(cm.canvasMenu);
    public bool ResultShowing(CanvasManager cm) => Showing(cm.canvasProgress);
    public bool ShopShowing(CanvasManager cm) => Showing(cm.canvasInventory);

    public Press Play(CanvasManager cm) => new(default, cm.PlayAction);
    public Press OpenShop(CanvasManager cm) => new(default, () => cm.OpenInventory(true));
    public Press Restart(CanvasManager cm) => new(default, cm.RestartActionDone);

    public Press ShopEntry(CanvasManager cm, int item) => new(default, () => Inventory.current?.GetItem(item));

    public Press CloseShop(CanvasManager cm) => new(default, () =>
    {
        Inventory.current?.InstantiateItem();
        cm.OpenInventory(false);
    });

    /// <summary>A screen shows when its content is switched on; no screen at all counts as showing.</summary>
    static bool Showing(CanvasControl? screen)
    {
        if (!screen.IsAlive()) return true;
        if (screen!.GetComponent<StandInScreen>() is { } standIn) return standIn.shown;
        if (!screen.gameObject.activeInHierarchy) return false;
        var t = screen.transform;
        if (t.childCount == 0) return true;
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeInHierarchy) return true;
        return false;
    }
}
