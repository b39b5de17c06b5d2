/*
 * Checks what pausing stops, what resuming brings back and where pausing is refused. The tests
 * boot into play, pause by key or by loss of focus, and then watch PauseControl, the time scale,
 * the audio pause, the tower's turn and the blade's static press event. Leaving by the Menu button
 * must end the pause as well, with money, level and analytics untouched by the unfinished level.
 * Handlers put on the static event are taken off in finally blocks.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Screens;
using Cleave.Game.Sound;
using Cleave.Game.Towers;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.HostServices;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class PauseTests
{
    static GameObject PauseButton(string name) => ScreenDriver.Content(ScreenTemplates.Pause).transform.Find("Panel/" + name)!.gameObject;

    /// <summary>
    /// Every entry but "focus" is parsed as a Key name, so a new one must match a member of that
    /// enum or Enum.Parse throws.
    /// </summary>
    public static TheoryData<string> Triggers => new() { "Escape", "P", "PadStart", "focus" };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_pause_key_and_losing_the_focus_stop_the_game_and_resume_goes_on(string trigger)
    {
        var e = PlayDriver.BootToPlay();
        void Trigger()
        {
            if (trigger == "focus")
            {
                // The focus is lost for one tick and then given back. The asserts after the call
                // run with the focus restored, so they also show that its return does not resume
                // the game.
                e.Input.SetFocused(false);
                e.Tick(ScreenDriver.Frame);
                e.Input.SetFocused(true);
                e.Tick(ScreenDriver.Frame);
            }
            else PlayDriver.PressKey(e, Enum.Parse<Key>(trigger));
        }
        Trigger();
        Assert.True(PauseControl.IsPaused);
        Assert.True(CanvasControl.IsOn(ScreenTemplates.Pause));
        Assert.Equal((0f, true), (Time.timeScale, AudioListener.pause));
        // Taken after the pause began and compared for exact equality later, so even a tiny
        // movement during the paused frames fails the test.
        var yaw = TowerManager.current!.transform.eulerAngles.Y;
        var bladeY = PlayDriver.Blade!.transform.position.Y;
        // Held while paused: nothing turns, nothing is pressed, nothing cuts.
        var presses = 0;
        void Count(bool _) => presses++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when an assert fails.
        Blade.OnPress += Count;
        try
        {
            e.Input.SetPointer(true, PlayDriver.Middle(e) + new Vector2(0, 200));
            e.StepFrames(30, ScreenDriver.Frame);
            e.Input.SetPointer(false, PlayDriver.Middle(e) + new Vector2(0, 200));
            e.StepFrames(2, ScreenDriver.Frame);
            Assert.Equal(0, presses);
        }
        finally
        {
            Blade.OnPress -= Count;
        }
        Assert.Equal(yaw, TowerManager.current.transform.eulerAngles.Y);
        Assert.Equal(bladeY, PlayDriver.Blade!.transform.position.Y);

        // Losing the focus again would not resume, so this case uses the button.
        if (trigger == "focus") ScreenDriver.Tap(e, PauseButton("Resume"));
        else Trigger(); // the same key resumes
        Assert.False(PauseControl.IsPaused);
        Assert.False(CanvasControl.IsOn(ScreenTemplates.Pause));
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.pause));
        e.StepFrames(5, ScreenDriver.Frame);
        // The tower turns again, which shows that the game really runs and not only that the flags
        // were reset.
        Assert.NotEqual(yaw, TowerManager.current.transform.eulerAngles.Y);
        Assert.False(PlayDriver.Blade!.blockInput);
    }

    [Fact]
    public void A_hold_in_progress_ends_at_the_pause_and_the_release_on_resume_is_no_cut()
    {
        var e = PlayDriver.BootToPlay();
        var blade = PlayDriver.Blade!;
        e.Input.SetPointer(true, PlayDriver.Middle(e));
        e.StepFrames(3, ScreenDriver.Frame);
        Assert.True(blade.pressed);
        PlayDriver.PressKey(e, Key.Escape);
        // The pointer is still down here, so it is the pause that ended the hold.
        Assert.False(blade.pressed);
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.Tick(ScreenDriver.Frame);

        var presses = new List<bool>();
        void Log(bool b) => presses.Add(b);
        // Subscribed only after the hold was ended and the pointer released, so the list holds
        // just what the Resume tap and the later hold cause.
        Blade.OnPress += Log;
        try
        {
            var clicks = SoundLog.CountOf(GameSounds.Button);
            ScreenDriver.Tap(e, PauseButton("Resume"));
            e.StepFrames(3, ScreenDriver.Frame);
            Assert.Empty(presses);
            Assert.Equal(clicks + 1, SoundLog.CountOf(GameSounds.Button)); // the pause holds the game's sounds, not its own button's
            Assert.False(blade.pressed);
            // The next hold is a hold again.
            e.Input.SetPointer(true, PlayDriver.Middle(e));
            e.Tick(ScreenDriver.Frame);
            // One event with true: the new hold arrives once, with no late release before it.
            Assert.Equal(new[] { true }, presses);
        }
        finally
        {
            Blade.OnPress -= Log;
        }
    }

    [Fact]
    public void Menu_leaves_the_level_without_paying_or_reporting_its_end_and_the_next_level_plays()
    {
        var e = PlayDriver.BootToPlay();
        var analytics = (RecordingAnalytics)Services.Analytics;
        e.Input.SetPointer(true, PlayDriver.Middle(e));
        // At least one block is cut first, so the level is left with some play behind it. Money
        // and level are read after the cut, and any change from then on is caused by leaving.
        Assert.True(e.StepUntil(() => TowerManager.current!.slicedObjects.Count > 0, 300, ScreenDriver.Frame));
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.Tick(ScreenDriver.Frame);
        var money = Storage.current!.MoneyBalance();
        var level = Storage.current.GetCurrentLevel();
        PlayDriver.PressKey(e, Key.Escape);
        ScreenDriver.Tap(e, PauseButton("Menu"));
        // The second argument is evaluated after the wait, so a failure names the screens that
        // were on at the end.
        Assert.True(e.StepUntil(() => ScreenDriver.On() == "CM---" && TowerManager.current.IsAlive(), 120, ScreenDriver.Frame), ScreenDriver.On());
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
        Assert.False(CanvasControl.IsOn(ScreenTemplates.Pause));
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.pause));
        Assert.Equal((money, level), (Storage.current.MoneyBalance(), Storage.current.GetCurrentLevel()));
        // An event may be waiting or already sent, so both lists are searched.
        Assert.DoesNotContain(analytics.Buffered.Concat(analytics.Sent), x => x.name == "level_finish");
        Assert.Equal(0, PlayerStats.current!.Score);

        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => PlayDriver.Blade is { blockInput: false }, 300, ScreenDriver.Frame));
    }

    [Fact]
    public void Nothing_pauses_on_the_menu_or_after_the_level_has_ended()
    {
        var e = ScreenDriver.BootToMenu();
        PlayDriver.PressKey(e, Key.P);
        e.Input.SetFocused(false);
        e.Tick(ScreenDriver.Frame);
        e.Input.SetFocused(true);
        Assert.False(PauseControl.IsPaused);

        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => PlayDriver.Blade is { blockInput: false }, 300, ScreenDriver.Frame));
        // Ends the level directly, without cutting through the whole tower.
        PlayDriver.Blade!.BladeLevelComplete();
        PlayDriver.PressKey(e, Key.P);
        Assert.False(PauseControl.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }
}
