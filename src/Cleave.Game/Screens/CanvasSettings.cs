/*
 * Runs the settings screen: a button method writes to GameSettings, then Refresh reads everything
 * back into the labels. The labels hold no state of their own, so a change made elsewhere shows
 * only after another Refresh, which Update triggers on certain keys or when the graphics label is
 * out of date. Open and CloseButton swap this screen with the main menu.
 */
using System.Globalization;
using Cleave.Game.Flow;
using Cleave.Game.Settings;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>The settings screen: each button changes its setting at once and stores it.</summary>
internal class CanvasSettings : Component
{
    public Text? volumeText, volumeDown, volumeUp, musicText, effectsText, fullscreenText, frameRateText, shakeText, graphicsText;
    /// <summary>The frame the screen closed in, so the same Escape does not also quit from the menu.</summary>
    public static int closedAtFrame = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // M, F11 and Enter only re-read the settings here; the change itself is not made by this
        // component. Escape is tested first, so a closing frame skips the refresh.
        if (Input.GetKeyDown(Key.Escape)) CloseButton();
        else if (Input.GetKeyDown(Key.M) || Input.GetKeyDown(Key.F11) || Input.GetKeyDown(Key.Enter)) Refresh();
        // The window's own pick can come in while the screen is up.
        else if (graphicsText is not null && graphicsText.text != GameSettings.GraphicsLabel(GameSettings.Graphics, GraphicsQuality.MeasuredHigh)) Refresh();
    }

    /// <summary>
    /// Labels left null are skipped, so a screen with only some of them still works.
    /// </summary>
    public void Refresh()
    {
        if (volumeText is not null) volumeText.text = GameSettings.Muted ? "MUTED" : GameSettings.Volume.ToString(CultureInfo.InvariantCulture) + "%";
        if (musicText is not null) musicText.text = GameSettings.MusicVolume.ToString(CultureInfo.InvariantCulture) + "%";
        if (effectsText is not null) effectsText.text = GameSettings.EffectsVolume.ToString(CultureInfo.InvariantCulture) + "%";
        if (fullscreenText is not null) fullscreenText.text = WindowRequest.fullscreen ? "ON" : "OFF";
        if (frameRateText is not null) frameRateText.text = GameSettings.FrameRateLabel(GameSettings.FrameRate);
        // The label names the shake and the setting names its absence, so the two are inverted:
        // ReducedMotion true reads "OFF".
        if (shakeText is not null) shakeText.text = GameSettings.ReducedMotion ? "OFF" : "ON";
        if (graphicsText is not null) graphicsText.text = GameSettings.GraphicsLabel(GameSettings.Graphics, GraphicsQuality.MeasuredHigh);
    }

    /// <summary>
    /// Either volume step also ends a mute; otherwise the label would stay at "MUTED" while the
    /// number behind it changed.
    /// </summary>
    public void VolumeDown() { GameSettings.Muted = false; GameSettings.Volume -= GameSettings.VolumeStep; Refresh(); }
    public void VolumeUp() { GameSettings.Muted = false; GameSettings.Volume += GameSettings.VolumeStep; Refresh(); }
    public void ToggleMute() { GameSettings.Muted = !GameSettings.Muted; Refresh(); }
    public void MusicDown() { GameSettings.MusicVolume -= GameSettings.VolumeStep; Refresh(); }
    public void MusicUp() { GameSettings.MusicVolume += GameSettings.VolumeStep; Refresh(); }
    public void EffectsDown() { GameSettings.EffectsVolume -= GameSettings.VolumeStep; Refresh(); }
    public void EffectsUp() { GameSettings.EffectsVolume += GameSettings.VolumeStep; Refresh(); }

    public void ToggleFullscreen()
    {
        GameSettings.ToggleFullscreen();
        Refresh();
    }

    public void NextFrameRate() { GameSettings.FrameRate = GameSettings.NextFrameRate(GameSettings.FrameRate); Refresh(); }
    public void ToggleShake() { GameSettings.ReducedMotion = !GameSettings.ReducedMotion; Refresh(); }
    public void NextGraphics() { GameSettings.Graphics = GameSettings.NextGraphics(GameSettings.Graphics); Refresh(); }

    public static void Open()
    {
        // Both the manager and the screen must exist before the menu goes off, so a failed lookup
        // leaves the menu showing.
        if (CanvasManager.current is not { } cm || CanvasControl.Find(ScreenTemplates.Settings) is not { } s) return;
        cm.canvasMenu?.CanvasOff();
        s.CanvasOn();
    }

    public void CloseButton()
    {
        // A call while the screen is already off stops here; going on would stamp the frame and
        // switch the menu on over whatever is showing.
        if (!CanvasControl.IsOn(ScreenTemplates.Settings)) return;
        // Stamped before the menu comes back, so code that checks the frame in the same Escape
        // press already sees it.
        closedAtFrame = Time.frameCount;
        CanvasControl.Find(ScreenTemplates.Settings)?.CanvasOff();
        CanvasManager.current?.canvasMenu?.CanvasOn();
    }
}
