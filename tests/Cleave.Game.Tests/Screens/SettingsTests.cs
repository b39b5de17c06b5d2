/*
 * Follows the settings from stored Prefs, taps and key presses to what the game does with them:
 * volumes, frame rate, fullscreen, graphics quality, camera shake and vibration. One test taps
 * through the settings screen and compares label, stored value and live value as it goes. The
 * others write Prefs in the before hook, so the values are there when the game starts, and then
 * read the live state. Much of that state is static, so the engine collection keeps the tests from
 * running at the same time.
 */
using Cleave.Game.Cameras;
using Cleave.Game.Flow;
using Cleave.Game.Screens;
using Cleave.Game.Settings;
using Cleave.Platform.Audio;
using Cleave.Platform.Core;
using Cleave.Platform.HostServices;
using Cleave.Platform.Inputs;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;

namespace Cleave.Game.Tests.Screens;

[Collection("engine")]
public class SettingsTests
{
    /// <summary>
    /// A setting is an object under Content with its buttons as children, so Row("SOUND", "Down")
    /// finds SOUND/Down.
    /// </summary>
    static GameObject Row(string row, string button) => ScreenDriver.Content(ScreenTemplates.Settings).transform.Find(row + "/" + button)!.gameObject;
    static string Shown(string row, string button) => ScreenDriver.Label(Row(row, button), "Label");

    [Fact]
    public void The_gear_opens_settings_each_button_stores_its_choice_and_back_or_escape_returns_to_the_menu()
    {
        var e = ScreenDriver.BootToMenu();
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Settings")!.gameObject);
        Assert.True(CanvasControl.IsOn(ScreenTemplates.Settings));
        Assert.Equal("C----", ScreenDriver.On());
        // With nothing stored the screen shows the defaults; camera shake reads ON because reduced
        // motion is off.
        Assert.Equal(("100%", "OFF", "120 FPS", "ON", "AUTO: HIGH"), (Shown("SOUND", "Mute"), Shown("FULLSCREEN", "Toggle"), Shown("FRAMERATE", "Next"), Shown("CAMERASHAKE", "Toggle"), Shown("GRAPHICS", "Next")));

        ScreenDriver.Tap(e, Row("SOUND", "Down"));
        ScreenDriver.Tap(e, Row("SOUND", "Down"));
        // Each tap takes ten points off: 100 to 90 to 80.
        Assert.Equal(("80%", 80), (Shown("SOUND", "Mute"), Prefs.GetInt(GameSettings.VolumeKey)));
        // The stored number is the slider position; the listener gets the gain LoudnessLaw derives
        // from it, as a position of 50 gives 0.3162.
        Assert.Equal(LoudnessLaw.Gain(0.8f), AudioListener.volume, 3);
        // Music and effects have their own sliders beneath the master, under their own keys.
        ScreenDriver.Tap(e, Row("MUSIC", "Down"));
        // Three taps down and one up, 100 to 70 to 80, show that both buttons work.
        for (var i = 0; i < 3; i++) ScreenDriver.Tap(e, Row("EFFECTS", "Down"));
        ScreenDriver.Tap(e, Row("EFFECTS", "Up"));
        Assert.Equal(("90%", "80%", 90, 80), (Shown("MUSIC", "Value"), Shown("EFFECTS", "Value"),
            Prefs.GetInt(GameSettings.MusicVolumeKey), Prefs.GetInt(GameSettings.EffectsVolumeKey)));
        Assert.Equal((LoudnessLaw.Gain(0.9f), LoudnessLaw.Gain(0.8f)), (AudioListener.MusicVolume, AudioListener.EffectsVolume));
        ScreenDriver.Tap(e, Row("SOUND", "Mute"));
        // Mute has a key of its own and silences the master although the slider stands at 80.
        Assert.Equal(("MUTED", 1, 0f), (Shown("SOUND", "Mute"), Prefs.GetInt(GameSettings.MuteKey), AudioListener.volume));
        ScreenDriver.Tap(e, Row("FULLSCREEN", "Toggle"));
        Assert.Equal(("ON", 1, true), (Shown("FULLSCREEN", "Toggle"), Prefs.GetInt(GameSettings.FullscreenKey), WindowRequest.fullscreen));
        var rates = new List<string>();
        // Four taps go once round the choices, from 120 back to 120.
        for (var i = 0; i < 4; i++)
        {
            ScreenDriver.Tap(e, Row("FRAMERATE", "Next"));
            rates.Add(Shown("FRAMERATE", "Next") + "=" + Time.targetFrameRate);
        }
        Assert.Equal(new[] { "144 FPS=144", "DISPLAY=60", "60 FPS=60", "120 FPS=120" }, rates); // no display headless: 60
        ScreenDriver.Tap(e, Row("CAMERASHAKE", "Toggle"));
        // The stored key is the reverse of the label: shake OFF is reduced motion 1.
        Assert.Equal(("OFF", 1), (Shown("CAMERASHAKE", "Toggle"), Prefs.GetInt(GameSettings.ReducedMotionKey)));
        var looks = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            ScreenDriver.Tap(e, Row("GRAPHICS", "Next"));
            looks.Add($"{Shown("GRAPHICS", "Next")}={GraphicsQuality.Requested}/{Prefs.GetInt(GameSettings.GraphicsKey)}");
        }
        // Requested is null on auto and prints as nothing, hence "=/0".
        Assert.Equal(new[] { "HIGH=True/1", "LOW=False/2", "AUTO: HIGH=/0" }, looks);
        // The window's pick, coming in while the screen is up, shows at once.
        GraphicsQuality.ReportMeasured(keepHigh: false);
        // One frame lets the open screen take up the new pick. The loop above ended on auto, so
        // the measured result decides.
        e.Tick(ScreenDriver.Frame);
        Assert.Equal(("AUTO: LOW", false), (Shown("GRAPHICS", "Next"), GraphicsQuality.High));

        ScreenDriver.Tap(e, ScreenDriver.Content(ScreenTemplates.Settings).transform.Find("Close")!.gameObject);
        Assert.Equal("CM---", ScreenDriver.On());
        ScreenDriver.Tap(e, ScreenDriver.Content("CanvasMenu").transform.Find("Settings")!.gameObject);
        PlayDriver.PressKey(e, Key.Escape);
        Assert.Equal("CM---", ScreenDriver.On());
        // The two presses are checked apart: the first may only close the settings, the second
        // quits from the menu.
        Assert.False(Application.isQuitRequested, "the Escape that closed the settings also quit");
        PlayDriver.PressKey(e, Key.Escape);
        Assert.True(Application.isQuitRequested, "Escape on the menu no longer quits");
    }

    // Stored settings (key=value), what the game then does, and the setting it says is out of range (and played on its default).
    [Theory]
    [InlineData("", 120, 1f, false, null)]
    [InlineData("settings_frame_rate=144", 144, 1f, false, null)]
    [InlineData("settings_frame_rate=0", 75, 1f, false, null)]      // the display's rate
    [InlineData("settings_frame_rate=37", 120, 1f, false, "settings_frame_rate 37")]    // not one offered: the default
    [InlineData("settings_volume=30", 120, 0.1440f, false, null)] // the stored slider position, heard in perceived loudness: -17 dB
    [InlineData("settings_volume=50", 120, 0.3162f, false, null)] // -10 dB
    [InlineData("settings_volume=30,settings_mute=1", 120, 0f, false, null)]
    [InlineData("settings_volume=400", 120, 1f, false, "settings_volume 400")]
    [InlineData("settings_volume=-5", 120, 1f, false, "settings_volume -5")]
    [InlineData("settings_volume=30,settings_mute=7", 120, 0.1440f, false, "settings_mute 7")]
    [InlineData("settings_music_volume=150", 120, 1f, false, "settings_music_volume 150")]
    [InlineData("settings_effects_volume=-1", 120, 1f, false, "settings_effects_volume -1")]
    [InlineData("settings_fullscreen=1", 120, 1f, true, null)]
    [InlineData("settings_fullscreen=2", 120, 1f, false, "settings_fullscreen 2")]
    public void Stored_settings_are_applied_at_start(string stored, int fps, float volume, bool fullscreen, string? said)
    {
        var warnings = new List<string>();
        // A named handler, so that the very same one can be removed in the finally. Log.Written is
        // static, and a handler left behind would go on collecting in later tests.
        void Note(Log.Level level, string text) { if (level == Log.Level.Warning) warnings.Add(text); }
        // Subscribed before booting, because stored values are read and complained about during
        // the start.
        Log.Written += Note;
        try
        {
            ScreenDriver.BootToMenu(before: e =>
            {
                // 75 differs from the default of 120 and from the headless 60, so a match proves
                // that the display's rate was used.
                WindowRequest.displayRefreshRate = 75;
                // "settings_volume=30,settings_mute=1" becomes two pairs; an empty string gives
                // none, which leaves the defaults in place.
                foreach (var kv in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
                    Prefs.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
            });
            Engine.Current.Tick(1f / 60);
        }
        finally { Log.Written -= Note; }
        Assert.Equal((fps, fullscreen), (Time.targetFrameRate, WindowRequest.fullscreen));
        // Compared to three decimals, since the expected gains are themselves rounded to four.
        Assert.Equal(volume, AudioListener.volume, 3);
        // Other warnings may turn up while booting; only those about range are judged.
        var outOfRange = warnings.Where(w => w.Contains("out of range")).ToList();
        // Just one complaint is allowed: with volume 30 and mute 7 the volume is kept and mute
        // alone is reported.
        if (said is null) Assert.Empty(outOfRange);
        else Assert.Contains(said, Assert.Single(outOfRange));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("settings_graphics=1", true)]
    [InlineData("settings_graphics=2", false)]
    [InlineData("settings_graphics=7", null)] // not a choice: auto
    public void The_stored_graphics_choice_reaches_the_window(string stored, bool? requested)
    {
        ScreenDriver.BootToMenu(before: e =>
        {
            foreach (var kv in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
                Prefs.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        // Null means auto, both with nothing stored and with a number that is not a choice.
        Assert.Equal(requested, GraphicsQuality.Requested);
    }

    [Fact]
    public void The_window_size_from_the_command_line_keeps_the_run_windowed_and_m_mutes()
    {
        var e = ScreenDriver.BootToMenu(before: _ =>
        {
            // The stored choice asks for fullscreen, so the windowed result below must come from
            // the command line flag.
            Prefs.SetInt(GameSettings.FullscreenKey, 1);
            GameSettings.windowFromCommandLine = true;
        });
        Assert.False(WindowRequest.fullscreen);
        PlayDriver.PressKey(e, Key.M);
        Assert.Equal((0f, 1), (AudioListener.volume, Prefs.GetInt(GameSettings.MuteKey)));
        PlayDriver.PressKey(e, Key.M);
        // Unmuting returns to full gain, as no other volume was stored.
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
        GameSettings.Apply();
        CameraControl.current!.Shake(1f, 0.5f);
        Assert.Equal(0f, CameraControl.current.shakeTime);
        // Called through Services.Haptics and not on the recorder itself, so Played shows only
        // what the setting lets through.
        Services.Haptics.Vibrate(new long[] { 0, 10 });
        Assert.Empty(haptics.Played);
        // Setting the property is enough; neither effect needs a second Apply to come back.
        GameSettings.ReducedMotion = false;
        Services.Haptics.Vibrate(new long[] { 0, 10 });
        CameraControl.current.Shake(1f, 0.5f);
        // The one entry is from the second call: the first was dropped, not kept for later.
        Assert.Single(haptics.Played);
        Assert.Equal(1f, CameraControl.current.shakeTime);
    }
}
