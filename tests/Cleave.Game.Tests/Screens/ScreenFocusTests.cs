using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Screens;

/// <summary>A pad (or the arrow keys) on the real screens: a visible focus moves between buttons, A presses, A cuts in play.</summary>
[Collection("engine")]
public class ScreenFocusTests
{
    static ScreenFocus Focus => CanvasManager.current!.gameObject.GetComponent<ScreenFocus>()!;

    static string Walk(Engine e, params Key[] keys)
    {
        var seen = new List<string>();
        foreach (var k in keys)
        {
            PlayDriver.PressKey(e, k);
            seen.Add(Focus.focused?.name ?? "-");
        }
        return string.Join(" ", seen);
    }

    static bool FrameShown => GameObject.Find(ScreenFocus.FrameScreen)!.transform.Find("Content/Frame")!.gameObject.activeInHierarchy;

    [Fact]
    public void The_pad_walks_the_menu_and_the_shop_and_a_presses_the_focused_button()
    {
        var e = ScreenDriver.BootToMenu();
        Assert.False(FrameShown);
        // The first push shows the focus on the middle button; then it moves.
        Assert.Equal("Play LevelMap Shop AddMoney Play Settings", Walk(e, Key.PadDown, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadUp));
        Assert.True(FrameShown);
        Assert.Equal("Play LevelMap AddMoney", Walk(e, Key.Down, Key.Down, Key.Right)); // the arrow keys do the same
        var money = Storage.current!.MoneyBalance();
        PlayDriver.PressKey(e, Key.PadA);
        Assert.Equal(money + 500, Storage.current.MoneyBalance());
        Assert.Equal("Shop", Walk(e, Key.PadLeft));
        PlayDriver.PressKey(e, Key.PadA);
        Assert.Equal("C---I", ScreenDriver.On());
        // In the shop the focus reaches the close button at the bottom.
        var last = Walk(e, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadDown, Key.PadDown).Split(' ')[^1];
        Assert.Equal("Close", last);
        PlayDriver.PressKey(e, Key.PadA);
        Assert.Equal("CM---", ScreenDriver.On());

        // The mouse takes over: the frame goes.
        Walk(e, Key.PadDown);
        Assert.True(FrameShown);
        e.Input.SetPointer(false, new Vector2(10, 10));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(FrameShown);
    }

    [Fact]
    public void In_play_a_cuts_start_pauses_and_the_pause_screen_is_walked_with_the_pad()
    {
        var e = ScreenDriver.BootToMenu();
        Walk(e, Key.PadDown);
        PlayDriver.PressKey(e, Key.PadA); // the focus starts on TAP TO PLAY
        Assert.True(e.StepUntil(() => PlayDriver.Blade is { blockInput: false }, 300, ScreenDriver.Frame), "A on TAP TO PLAY did not start play");
        e.Tick(ScreenDriver.Frame);
        e.Input.SetKey(Key.PadA, true);
        e.Tick(ScreenDriver.Frame);
        Assert.True(PlayDriver.Blade!.pressed, "holding A does not hold the blade");
        Assert.False(FrameShown);
        e.Input.SetKey(Key.PadA, false);
        e.Tick(ScreenDriver.Frame);
        Assert.False(PlayDriver.Blade.pressed);

        PlayDriver.PressKey(e, Key.PadStart);
        Assert.True(PauseControl.IsPaused);
        Assert.Equal("Resume Menu Resume", Walk(e, Key.PadDown, Key.PadDown, Key.PadUp));
        PlayDriver.PressKey(e, Key.PadA);
        Assert.False(PauseControl.IsPaused);
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(PlayDriver.Blade.blockInput);
    }
}
