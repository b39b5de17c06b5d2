using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.Storage;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// The first-time hints over play: "HOLD TO CUT" with a pressing hand over the tower until the player's first press
/// ever, and "RELEASE BEFORE STEEL" beside the next block while it carries steel, until a block with steel has been
/// cut after the hint had been on for a moment, and "FIRE CUTS STEEL" through the first fire mode. Each is stored as learned under its own key. They take no pointer events and block nothing.
/// </summary>
internal class OnboardingHints : Component
{
    public const string HoldKey = "hint_hold_learned";
    public const string SteelKey = "hint_steel_learned";
    public const string FireKey = "hint_fire_learned";

    public GameObject? hold;
    public RectTransform? hand;
    public RectTransform? ring;
    public Image? ringImage;
    public GameObject? steel;
    public Image? steelBack;
    /// <summary>"FIRE CUTS STEEL" while the first fire mode burns; learned when it has burnt out.</summary>
    public GameObject? fire;
    [NotCopied] bool fireShown;

    GameObject? steelBlock;
    TowerManager? steelTower;
    float t;
    /// <summary>Seconds the steel hint has been on screen in this run: a hint cut through at once was not read.</summary>
    public float steelShown;
    public const float SteelReadSeconds = 1.5f;

    public static bool HoldLearned => Prefs.GetInt(HoldKey, 0) != 0;
    public static bool SteelLearned => Prefs.GetInt(SteelKey, 0) != 0;
    public static bool FireLearned => Prefs.GetInt(FireKey, 0) != 0;

    protected override void OnEnable() => Blade.OnPress += Blade_OnPress;
    protected override void OnDisable() => Blade.OnPress -= Blade_OnPress;

    void Blade_OnPress(bool down)
    {
        if (down && !HoldLearned) Prefs.SetInt(HoldKey, 1);
    }

    /// <summary>The blade of a level in play that takes input (not before the level starts, not after it ends, not paused).</summary>
    static Blade? PlayingBlade()
    {
        if (CanvasManager.gameState != GameState.Game || PauseControl.IsPaused) return null;
        var blade = TowerManager.current.IsAlive() ? TowerManager.current!.bladeScript : null;
        return blade.IsAlive() && !blade!.bladeBreak && !blade.blockInput ? blade : null;
    }

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        var blade = PlayingBlade();
        var tm = TowerManager.current;
        var cam = Camera.main;

        var showHold = blade is not null && !HoldLearned;
        hold?.SetActive(showHold);
        if (showHold && hold is not null)
        {
            // Over the top block, the finger pressing down once a second while the ring spreads from it.
            if (cam is not null && tm!.objects.Count > 0) Place(hold, cam.WorldToScreenPoint(tm.objects[^1].transform.position), new Vector2(0, -60));
            var phase = t % 1.2f / 1.2f;
            var press = phase < 0.25f ? phase / 0.25f : phase < 0.5f ? 1f : MathF.Max(0f, 1f - (phase - 0.5f) / 0.3f);
            if (hand is not null) hand.SetAnchoredPosition(new Vector2(0, 200 - 50 * press));
            var grow = phase < 0.25f ? 0f : (phase - 0.25f) / 0.75f;
            if (ring is not null) ring.transform.localScale = new Vector3(0.4f + 1.1f * grow, 0.4f + 1.1f * grow, 1);
            if (ringImage is not null) ringImage.color = new Color(1, 1, 1, 0.85f * (1f - grow) * (phase < 0.25f ? 0f : 1f));
        }

        UpdateSteel(blade, tm, cam);

        var showFire = blade is not null && !FireLearned && blade.bladeFire is { state: 1 };
        if (fireShown && !showFire && !FireLearned) Prefs.SetInt(FireKey, 1);
        fireShown = showFire;
        fire?.SetActive(showFire);
    }

    void UpdateSteel(Blade? blade, TowerManager? tm, Camera? cam)
    {
        // The block with steel that was next has gone from the tower while the blade lives: it was cut past its
        // steel. Learned once the hint was also on long enough to be read.
        if (steelBlock is not null && ReferenceEquals(tm, steelTower) && tm.IsAlive() && blade is not null
            && (!steelBlock.IsAlive() || !tm!.objects.Contains(steelBlock)) && steelShown >= SteelReadSeconds)
            Prefs.SetInt(SteelKey, 1);
        steelBlock = null;
        steelTower = tm;
        var show = blade is not null && !SteelLearned && tm!.objects.Count > 0 && blade.bladeFire is not { state: 1 };
        GameObject? block = show ? tm!.objects[^1] : null;
        var slice = block?.GetComponent<Sliceable>();
        show = show && slice is not null && Array.Exists(slice.breakData, b => b is { type: SurfaceType.Steel });
        steel?.SetActive(show);
        if (!show || steel is null) return;
        steelBlock = block;
        steelShown += Time.unscaledDeltaTime;
        if (cam is not null) Place(steel, cam.WorldToScreenPoint(block!.transform.position), new Vector2(140, 0));
        // Brighter while the steel is about to reach the blade.
        var near = !slice!.CanSlice() || FacesSteelSoon(slice, block!.transform.eulerAngles.Y, tm!.speed);
        if (steelBack is not null) steelBack.color = near ? new Color(0.85f, 0.2f, 0.15f, 0.92f) : new Color(0.11f, 0.14f, 0.2f, 0.88f);
    }

    /// <summary>The steel arc will be under the blade within about two thirds of a second at the tower's speed.</summary>
    static bool FacesSteelSoon(Sliceable s, float yaw, float degreesPerSecond)
    {
        var ahead = MathF.Abs(degreesPerSecond) * 0.66f;
        foreach (var b in s.breakData)
        {
            if (b is not { type: SurfaceType.Steel }) continue;
            for (var d = 0f; d <= ahead; d += 5f)
            {
                var y = Mathf.Repeat(yaw + MathF.Sign(degreesPerSecond) * d, 360f);
                if (b.degreeRange.X <= y && y < b.degreeRange.Y) return true;
            }
        }
        return false;
    }

    /// <summary>Puts a hint at a screen point plus an offset in canvas units.</summary>
    static void Place(GameObject hint, Vector3 screen, Vector2 offset)
    {
        if (float.IsNaN(screen.X) || screen.Z <= 0) return;
        var rt = hint.GetComponent<RectTransform>()!;
        var parent = hint.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var at = parent.ScreenToLocal(new Vector2(screen.X, screen.Y)) + offset;
        // Kept inside the screen, whatever its shape.
        var half = parent.rect.size * 0.5f;
        var size = rt.sizeDelta;
        var left = -half.X + size.X * rt.pivot.X + 10;
        var right = half.X - size.X * (1 - rt.pivot.X) - 10;
        if (left <= right) at.X = Math.Clamp(at.X, left, right);
        rt.SetAnchoredPosition(at);
    }
}
