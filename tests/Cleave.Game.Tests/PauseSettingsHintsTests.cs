/*
 * Drives the booted game through its real screens to test pausing, the settings screen and the
 * first-play hints. PlayDriver brings the game to the point where the blade takes input; the tests
 * then tap buttons, press keys or hold the pointer, step frames and compare game state, labels and
 * stored preferences. Input takes effect when a frame is stepped, so the order of input, step and
 * assertion matters throughout.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game.Tests;

/// <summary>Shared steps: the menu, then play with the blade taking input.</summary>
internal static class PlayDriver
{
    /// <summary>
    /// Taps the real Play button and then waits up to 300 frames, because the blade blocks input
    /// for a while after play starts. The before callback is passed on to the boot, for preferences
    /// that must be stored early.
    /// </summary>
    public static Engine BootToPlay(string? dataDir = null, Action<Engine>? before = null)
    {
        var e = ScreenDriver.BootToMenu(dataDir, before);
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => Blade is { blockInput: false }, 300, ScreenDriver.Frame), "the blade took no input");
        return e;
    }

    /// <summary>
    /// Looked up afresh on each use, since a new level brings a new tower. It is null while no
    /// tower is alive, so waiting on the pattern { blockInput: false } simply continues until there
    /// is one.
    /// </summary>
    public static Blade? Blade => TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;

    public static Vector2 Middle(Engine e) => new(e.ScreenWidth * 0.5f, e.ScreenHeight * 0.6f);

    /// <summary>
    /// Steps two frames, so that a reaction in the frame after the tap is also done before the
    /// caller looks.
    /// </summary>
    public static void PressKey(Engine e, Key k)
    {
        e.Input.KeyTap(k);
        e.Tick(ScreenDriver.Frame);
        e.Tick(ScreenDriver.Frame);
    }
}

[Collection("engine")]
public class PauseTests
{
    static GameObject PauseButton(string name) => ScreenDriver.Content(DesktopScreens.Pause).transform.Find("Panel/" + name)!.gameObject;

    /// <summary>
    /// All but "focus" are names of Key members and are parsed as such.
    /// </summary>
    public static TheoryData<string> Triggers => new() { "Escape", "P", "PadStart", "focus" };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_pause_key_and_losing_the_focus_stop_the_game_and_resume_goes_on(string trigger)
    {
        var e = PlayDriver.BootToPlay();
        void Trigger()
        {
            // The focus is lost for one frame and then given back. The assertions after it show
            // that getting the focus back does not resume the game.
            if (trigger == "focus")
            {
                e.Input.SetFocused(false);
                e.Tick(ScreenDriver.Frame);
                e.Input.SetFocused(true);
                e.Tick(ScreenDriver.Frame);
            }
            else PlayDriver.PressKey(e, Enum.Parse<Key>(trigger));
        }
        Trigger();
        Assert.True(PauseControl.IsPaused);
        Assert.True(DesktopScreens.IsOn(DesktopScreens.Pause));
        Assert.Equal((0f, true), (Time.timeScale, AudioListener.pause));
        // The tower's turn and the blade's height are noted here to prove that neither changes
        // during the pause.
        var yaw = TowerManager.current!.transform.eulerAngles.Y;
        var bladeY = PlayDriver.Blade!.transform.position.Y;
        // Held while paused: nothing turns, nothing is pressed, nothing cuts.
        var presses = 0;
        void Count(bool _) => presses++;
        // OnPress is static, so the handler would outlive this test if the finally block did not
        // remove it.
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

        // Losing the focus has no opposite that resumes, so that case uses the button.
        if (trigger == "focus") ScreenDriver.Tap(e, PauseButton("Resume"));
        else Trigger(); // the same key resumes
        Assert.False(PauseControl.IsPaused);
        Assert.False(DesktopScreens.IsOn(DesktopScreens.Pause));
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.pause));
        e.StepFrames(5, ScreenDriver.Frame);
        // The tower must have turned again within five frames, so resuming restores the motion and
        // not just the flags.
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
        // Pausing drops the hold itself; the pointer is still down at this point.
        Assert.False(blade.pressed);
        // The release happens while the game is paused, so the blade must not take it for a cut
        // later on.
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.Tick(ScreenDriver.Frame);

        var presses = new List<bool>();
        void Log(bool b) => presses.Add(b);
        // Subscribing after the pause leaves the earlier press out of the list. The tap on Resume
        // is a pointer press too, and it must not reach the blade either.
        Blade.OnPress += Log;
        try
        {
            ScreenDriver.Tap(e, PauseButton("Resume"));
            e.StepFrames(3, ScreenDriver.Frame);
            Assert.Empty(presses);
            Assert.False(blade.pressed);
            // The next hold is a hold again.
            e.Input.SetPointer(true, PlayDriver.Middle(e));
            e.Tick(ScreenDriver.Frame);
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
        // At least one block is cut before leaving, so there is progress that could wrongly be
        // paid out or reported.
        Assert.True(e.StepUntil(() => TowerManager.current!.slicedObjects.Count > 0, 300, ScreenDriver.Frame));
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.Tick(ScreenDriver.Frame);
        // Taken after the cut and before the pause, so any payment made on leaving would show as a
        // difference.
        var money = Storage.current!.MoneyBalance();
        var level = Storage.current.GetCurrentLevel();
        PlayDriver.PressKey(e, Key.Escape);
        ScreenDriver.Tap(e, PauseButton("Menu"));
        Assert.True(e.StepUntil(() => ScreenDriver.On() == "CM---" && TowerManager.current.IsAlive(), 120, ScreenDriver.Frame), ScreenDriver.On());
        Assert.Equal(GameState.MainMenu, CanvasManager.gameState);
        Assert.False(DesktopScreens.IsOn(DesktopScreens.Pause));
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.pause));
        Assert.Equal((money, level), (Storage.current.MoneyBalance(), Storage.current.GetCurrentLevel()));
        // Events may be waiting or already sent, so both lists are searched.
        Assert.DoesNotContain(analytics.Buffered.Concat(analytics.Sent), x => x.name == "level_finish");
        Assert.Equal(0, PlayerStats.current!.Score);

        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        // Playing again shows that the abandoned level left no pause or input block behind.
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
        // Ends the level directly, without cutting the tower down, to reach the moment after the
        // end of play.
        PlayDriver.Blade!.BladeLevelComplete();
        PlayDriver.PressKey(e, Key.P);
        Assert.False(PauseControl.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }
}

[Collection("engine")]
public class SettingsTests
{
    static GameObject Row(string row, string button) => ScreenDriver.Content(DesktopScreens.Settings).transform.Find(row + "/" + button)!.gameObject;
    /// <summary>
    /// Reads the text on the button, so the tests check what the player sees beside what is stored.
    /// </summary>
    static string Shown(string row, string button) => ScreenDriver.Label(Row(row, button), "Label");

    /// <summary>
    /// Walks through the rows in one session, so later values build on earlier taps. For each
    /// choice it compares the label, the stored preference and, where there is one, the effect on
    /// the game.
    /// </summary>
    [Fact]
    public void The_gear_opens_settings_each_button_stores_its_choice_and_back_or_escape_returns_to_the_menu()
    {
        var e = ScreenDriver.BootToMenu();
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Settings")!.gameObject);
        Assert.True(DesktopScreens.IsOn(DesktopScreens.Settings));
        Assert.Equal("C----", ScreenDriver.On());
        Assert.Equal(("100%", "OFF", "120 FPS", "ON"), (Shown("SOUND", "Mute"), Shown("FULLSCREEN", "Toggle"), Shown("FRAMERATE", "Next"), Shown("CAMERASHAKE", "Toggle")));

        // One tap moves the volume by 10, so two taps take it from 100 to 80.
        ScreenDriver.Tap(e, Row("SOUND", "Down"));
        ScreenDriver.Tap(e, Row("SOUND", "Down"));
        Assert.Equal(("80%", 80), (Shown("SOUND", "Mute"), Prefs.GetInt(GameSettings.VolumeKey)));
        Assert.Equal(LoudnessLaw.Gain(0.8f), AudioListener.volume, 3);
        // Music and effects have their own sliders beneath the master, under their own keys.
        ScreenDriver.Tap(e, Row("MUSIC", "Down"));
        // Three steps down and one up give 100 - 30 + 10 = 80, which tests both buttons.
        for (var i = 0; i < 3; i++) ScreenDriver.Tap(e, Row("EFFECTS", "Down"));
        ScreenDriver.Tap(e, Row("EFFECTS", "Up"));
        Assert.Equal(("90%", "80%", 90, 80), (Shown("MUSIC", "Value"), Shown("EFFECTS", "Value"),
            Prefs.GetInt(GameSettings.MusicVolumeKey), Prefs.GetInt(GameSettings.EffectsVolumeKey)));
        Assert.Equal((LoudnessLaw.Gain(0.9f), LoudnessLaw.Gain(0.8f)), (AudioListener.MusicVolume, AudioListener.EffectsVolume));
        // Muting has its own key and brings the output to 0.
        ScreenDriver.Tap(e, Row("SOUND", "Mute"));
        Assert.Equal(("MUTED", 1, 0f), (Shown("SOUND", "Mute"), Prefs.GetInt(GameSettings.MuteKey), AudioListener.volume));
        ScreenDriver.Tap(e, Row("FULLSCREEN", "Toggle"));
        Assert.Equal(("ON", 1, true), (Shown("FULLSCREEN", "Toggle"), Prefs.GetInt(GameSettings.FullscreenKey), WindowRequest.fullscreen));
        var rates = new List<string>();
        // Four taps go once round the choices and return to 120.
        for (var i = 0; i < 4; i++)
        {
            ScreenDriver.Tap(e, Row("FRAMERATE", "Next"));
            rates.Add(Shown("FRAMERATE", "Next") + "=" + Time.targetFrameRate);
        }
        Assert.Equal(new[] { "144 FPS=144", "DISPLAY=60", "60 FPS=60", "120 FPS=120" }, rates); // no display headless: 60
        ScreenDriver.Tap(e, Row("CAMERASHAKE", "Toggle"));
        // The row and the preference run in opposite senses: camera shake OFF is stored as reduced
        // motion 1.
        Assert.Equal(("OFF", 1), (Shown("CAMERASHAKE", "Toggle"), Prefs.GetInt(GameSettings.ReducedMotionKey)));

        ScreenDriver.Tap(e, ScreenDriver.Content(DesktopScreens.Settings).transform.Find("Close")!.gameObject);
        Assert.Equal("CM---", ScreenDriver.On());
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Settings")!.gameObject);
        // The first Escape is spent on closing the settings. A second one, pressed on the menu, is
        // what quits.
        PlayDriver.PressKey(e, Key.Escape);
        Assert.Equal("CM---", ScreenDriver.On());
        Assert.False(Application.isQuitRequested, "the Escape that closed the settings also quit");
        PlayDriver.PressKey(e, Key.Escape);
        Assert.True(Application.isQuitRequested, "Escape on the menu no longer quits");
    }

    // Stored settings (key=value) and what the game then does.
    [Theory]
    [InlineData("", 120, 1f, false)]
    [InlineData("settings_frame_rate=144", 144, 1f, false)]
    [InlineData("settings_frame_rate=0", 75, 1f, false)]      // the display's rate
    [InlineData("settings_frame_rate=37", 120, 1f, false)]    // not one offered: the default
    [InlineData("settings_volume=30", 120, 0.1440f, false)] // the stored slider position, heard in perceived loudness: -17 dB
    [InlineData("settings_volume=50", 120, 0.3162f, false)] // -10 dB
    [InlineData("settings_volume=30,settings_mute=1", 120, 0f, false)]
    [InlineData("settings_volume=400", 120, 1f, false)]
    [InlineData("settings_fullscreen=1", 120, 1f, true)]
    public void Stored_settings_are_applied_at_start(string stored, int fps, float volume, bool fullscreen)
    {
        // The preferences are written before the first scene, so the game finds them as if an
        // earlier run had stored them.
        ScreenDriver.BootToMenu(before: e =>
        {
            // A display rate of 75 differs from the offered rates and from the headless 60, so a
            // result of 75 can only come from the display.
            WindowRequest.displayRefreshRate = 75;
            // An empty text yields no pairs, so that case stores nothing and tests the defaults.
            foreach (var kv in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Prefs.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        Assert.Equal((fps, fullscreen), (Time.targetFrameRate, WindowRequest.fullscreen));
        // The expected values are output gains, not slider fractions: position 50 is -10 dB, or
        // 0.3162. A stored 400 gives no more than full gain.
        Assert.Equal(volume, AudioListener.volume, 3);
    }

    [Fact]
    public void The_window_size_from_the_command_line_keeps_the_run_windowed_and_m_mutes()
    {
        var e = ScreenDriver.BootToMenu(before: _ =>
        {
            Prefs.SetInt(GameSettings.FullscreenKey, 1);
            // Stored fullscreen is set as well, so the command-line flag has something to
            // override.
            GameSettings.windowFromCommandLine = true;
        });
        Assert.False(WindowRequest.fullscreen);
        PlayDriver.PressKey(e, Key.M);
        Assert.Equal((0f, 1), (AudioListener.volume, Prefs.GetInt(GameSettings.MuteKey)));
        // The second press lifts the mute and the full volume returns.
        PlayDriver.PressKey(e, Key.M);
        Assert.Equal(1f, AudioListener.volume);
        PlayDriver.PressKey(e, Key.F11); // asked for in this run: it wins now
        Assert.True(WindowRequest.fullscreen);
    }

    [Fact]
    public void Reduced_motion_keeps_the_camera_still_and_drops_vibration()
    {
        var e = PlayDriver.BootToPlay(before: _ => Prefs.SetInt(GameSettings.ReducedMotionKey, 1));
        var haptics = new RecordingHaptics();
        e.Services.Set<IHaptics>(haptics);
        // Applied again because the recorder was put in after the boot had already applied the
        // settings.
        GameSettings.Apply();
        CameraControl.current!.Shake(1f, 0.5f);
        Assert.Equal(0f, CameraControl.current.shakeTime);
        Services.Haptics.Vibrate(new long[] { 0, 10 });
        Assert.Empty(haptics.Played);
        // The change takes effect without a further call to Apply. The recorder then holds one
        // vibration, the second, because the first was dropped.
        GameSettings.ReducedMotion = false;
        Services.Haptics.Vibrate(new long[] { 0, 10 });
        CameraControl.current.Shake(1f, 0.5f);
        Assert.Single(haptics.Played);
        Assert.Equal(1f, CameraControl.current.shakeTime);
    }
}

[Collection("engine")]
public class OnboardingHintsTests
{
    /// <summary>
    /// Looks at the whole chain of parents, so a hint under a hidden screen counts as off.
    /// </summary>
    static bool HintOn(string name) => ScreenDriver.Content(DesktopScreens.Hints).transform.Find(name)!.gameObject.activeInHierarchy;

    [Fact]
    public void The_hold_hint_shows_in_play_until_the_first_press_ever_and_takes_no_pointer_events()
    {
        // Both runs use this folder, so the second finds the preference stored by the first.
        var data = GameFixture.TempDir();
        var e = ScreenDriver.BootToMenu(data);
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Hold")); // not on the menu
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Play")!.gameObject);
        Assert.True(e.StepUntil(() => PlayDriver.Blade is { blockInput: false }, 300, ScreenDriver.Frame));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(HintOn("Hold"));
        // Inactive graphics are included, so a hint that is hidden at the moment cannot hide a
        // raycast target.
        var graphics = ScreenDriver.Content(DesktopScreens.Hints).GetComponentsInChildren<Graphic>(true);
        Assert.NotEmpty(graphics);
        Assert.DoesNotContain(graphics, g => g.raycastTarget);
        // The hint lies over the tower, yet the press reaches the blade.
        e.Input.SetPointer(true, ScreenDriver.ScreenCentre(ScreenDriver.Content(DesktopScreens.Hints).transform.Find("Hold/Hand")!.gameObject));
        e.Tick(ScreenDriver.Frame);
        Assert.True(PlayDriver.Blade!.pressed);
        // The press is seen in one frame; the hint is checked after one more.
        e.Tick(ScreenDriver.Frame);
        Assert.False(HintOn("Hold"));
        Assert.Equal(1, Prefs.GetInt(OnboardingHints.HoldKey));
        // The first run is ended before a second one starts on the same data folder.
        e.Shutdown();

        var again = PlayDriver.BootToPlay(data);
        again.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Hold"));
    }

    [Fact]
    public void The_steel_hint_shows_beside_a_next_block_with_steel_until_such_a_block_is_cut_after_it_was_read()
    {
        // The hold hint is marked as done beforehand, so that it plays no part here.
        var e = PlayDriver.BootToPlay(before: _ => Prefs.SetInt(OnboardingHints.HoldKey, 1));
        var tm = TowerManager.current!;
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.False(HintOn("Steel")); // the first level has no steel
        // Steel on the top block, on the far side, so a quick cut goes through before it comes round.
        var top = tm.objects[^1];
        var yaw = top.transform.eulerAngles.Y;
        // The side opposite the block's current yaw, brought back into 0 to 360: a yaw of 270
        // gives 90.
        var far = Mathf.Repeat(yaw + 180f, 360f);
        // The start is capped at 340 so that the 20 degree range does not pass 360. A far side of
        // 90 gives 90 to 110, and 350 gives 340 to 360.
        top.GetComponent<Sliceable>()!.breakData = new[] { new BreakData { type = SurfaceType.Steel, degreeRange = new Vector2(MathF.Min(far, 340f), MathF.Min(far, 340f) + 20f) } };
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.True(HintOn("Steel"));
        var hint = ScreenDriver.ScreenCentre(ScreenDriver.Content(DesktopScreens.Hints).transform.Find("Steel")!.gameObject);
        var block = Camera.main!.WorldToScreenPoint(top.transform.position);
        Assert.True(hint.X > block.X, $"the hint at {hint} is not beside the block at {block}");
        // Showing the hint does not store it as done; that waits for the cut.
        Assert.Equal(0, Prefs.GetInt(OnboardingHints.SteelKey));
        // On long enough to be read (a block cut through at once would leave it for the next steel).
        e.StepFrames((int)(OnboardingHints.SteelReadSeconds / ScreenDriver.Frame) + 2, ScreenDriver.Frame);
        Assert.True(HintOn("Steel"));

        e.Input.SetPointer(true, PlayDriver.Middle(e));
        // The pointer stays down until the block has left the tower's list, which is how the test
        // knows it was cut.
        Assert.True(e.StepUntil(() => !tm.objects.Contains(top), 300, ScreenDriver.Frame), "the block was not cut");
        e.Input.SetPointer(false, PlayDriver.Middle(e));
        e.StepFrames(2, ScreenDriver.Frame);
        Assert.Equal(1, Prefs.GetInt(OnboardingHints.SteelKey));
        Assert.False(HintOn("Steel"));
    }
}
