/*
 * Boots to the menu, taps Play and steps frames until the blade accepts input, then gives tests a
 * key press and a pointer position to act with.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Screens;

/// <summary>Shared steps: the menu, then play with the blade taking input.</summary>
internal static class PlayDriver
{
    public static Engine BootToPlay(string? dataDir = null, Action<Engine>? before = null)
    {
        var e = ScreenDriver.BootToMenu(dataDir, before);
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => Blade is { blockInput: false }, 300, ScreenDriver.Frame), "the blade took no input");
        return e;
    }

    /// <summary>
    /// Null while no tower is alive, so a wait such as "Blade is { blockInput: false }" stays false
    /// during loading instead of throwing.
    /// </summary>
    public static Blade? Blade => TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;

    public static Vector2 Middle(Engine e) => new(e.ScreenWidth * 0.5f, e.ScreenHeight * 0.6f);

    public static void PressKey(Engine e, Key k)
    {
        e.Input.KeyTap(k);
        e.Tick(ScreenDriver.Frame);
        e.Tick(ScreenDriver.Frame);
    }
}
