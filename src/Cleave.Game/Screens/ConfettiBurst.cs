using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using Cleave.Platform.UI;

namespace Cleave.Game.Screens;

/// <summary>
/// Confetti on its own screen layer, above the HUD and the result screen's dim: paper pieces burst up from the
/// tower's top in the world's bright colours, flutter down and fade; they fade out around the result's title so its
/// letters stay whole. The object removes itself when the last
/// piece is gone (unless something else owns its life, as the result screen does).
/// </summary>
internal class ConfettiBurst : Component
{
    public int count = 140;
    public float lifetime = 2.8f;
    /// <summary>Launch speed range, canvas units per second.</summary>
    public Vector2 speed = new(1300f, 2500f);
    public float gravity = 2000f;
    /// <summary>Half-angle of the burst cone around straight up, degrees.</summary>
    public float spread = 55f;
    public Vector2 pieceSize = new(34f, 18f);
    /// <summary>Where the burst comes from when no tower is standing: a fraction of the canvas.</summary>
    public Vector2 fallbackOrigin = new(0.5f, 0.55f);
    public bool destroyWhenDone = true;

    [NotCopied] readonly List<Piece> pieces = new();
    [NotCopied] float age;
    [NotCopied] uint dice = 0x2545F491u;

    sealed class Piece
    {
        public Transform t = null!;
        public Image img = null!;
        public Vector2 p, v;
        public float spin, angle, flutter, phase, life;
        public Color color;
    }

    protected override void OnEnable() => Burst();

    /// <summary>
    /// Its own dice, seeded from the frame: confetti must never move the game's seeded draws (a replay or a
    /// seeded run plays the same with or without it).
    /// </summary>
    float Next()
    {
        dice ^= dice << 13;
        dice ^= dice >> 17;
        dice ^= dice << 5;
        return dice / (float)uint.MaxValue;
    }

    float Range(float a, float b) => a + (b - a) * Next();

    public void Burst()
    {
        age = 0f;
        dice ^= (uint)(Time.frameCount * 2654435761u) | 1u;
        var origin = Origin();
        var colors = ScreenPalette.Confetti(World());
        while (pieces.Count < count)
        {
            var go = new GameObject("Piece", typeof(RectTransform), typeof(Image));
            go.transform.SetParent(transform, false);
            var rt = go.GetComponent<RectTransform>()!;
            rt.sizeDelta = pieceSize;
            var img = go.GetComponent<Image>()!;
            img.raycastTarget = false;
            pieces.Add(new Piece { t = go.transform, img = img });
        }
        var half = CanvasScaling.CanvasSize * 0.5f;
        for (var i = 0; i < pieces.Count; i++)
        {
            var x = pieces[i];
            var a = Range(-spread, spread) * Mathf.Deg2Rad;
            var s = Range(speed.X, speed.Y);
            x.p = origin - half + new Vector2(Range(-40f, 40f), Range(-20f, 20f));
            x.v = new Vector2(PortableMath.Sin(a), PortableMath.Cos(a)) * s;
            x.spin = Range(-720f, 720f);
            x.angle = Range(0f, 360f);
            x.flutter = Range(2f, 5f);
            x.phase = Range(0f, MathF.Tau);
            x.life = lifetime * Range(0.75f, 1f);
            x.color = colors[i % colors.Length];
            x.img.color = x.color;
            x.t.gameObject.SetActive(true);
            Place(x);
        }
    }

    static string World() => LevelController.current.IsAlive() ? LevelController.current!.GetCurrentWorldName() : "0";

    /// <summary>The tower's top on the screen, in canvas units; the fallback point with no tower or camera.</summary>
    Vector2 Origin()
    {
        var size = CanvasScaling.CanvasSize;
        var fallback = size * fallbackOrigin;
        var tm = TowerManager.current;
        var cam = Camera.main;
        if (!tm.IsAlive() || cam is null) return fallback;
        // The top of what stands: where the last cut was made (above the top block before any cut).
        var top = tm!.lastContactPoints.Count > 0 ? tm.GetLastContactPoint() : tm.pos;
        var screen = cam.WorldToScreenPoint(top);
        if (!float.IsFinite(screen.X) || screen.Z <= 0f) return fallback;
        var c = CanvasScaling.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        // Keep the burst on the screen even when the top is framed out.
        return new Vector2(Math.Clamp(c.X, 0, size.X), Math.Clamp(c.Y, size.Y * 0.2f, size.Y * 0.85f));
    }

    void Place(Piece x)
    {
        x.t.localPosition = new Vector3(x.p, 0);
        // Turning about the long axis reads as a paper piece flipping: the width breathes.
        var flip = 0.35f + 0.65f * MathF.Abs(PortableMath.Cos(x.phase + age * x.flutter));
        x.t.localScale = new Vector3(1f, flip, 1f);
        // A turn in the screen's plane only: one sine and cosine, not the three of a full Euler turn.
        x.t.localRotation = PortableMath.FromAxisAngle(Vector3.UnitZ, x.angle * Mathf.Deg2Rad);
    }

    /// <summary>Canvas units around the result's title where no piece shows, and over which a piece fades in beyond that.</summary>
    public const float ClearMargin = 40f, ClearFade = 60f;

    /// <summary>The result's title panel while it shows (null otherwise): the pieces pass behind it, not over its letters.</summary>
    static RectTransform? KeepClear() =>
        CanvasProgress.current is { levelComplete: { activeInHierarchy: true } lc }
            ? lc.transform.Find("TitlePanel")?.gameObject.GetComponent<RectTransform>() : null;

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        age += dt;
        var alive = 0;
        var clear = KeepClear();
        Span<Vector3> corners = stackalloc Vector3[4];
        var (x0, y0, x1, y1) = (0f, 0f, -1f, -1f);
        if (clear is not null)
        {
            clear.GetWorldCorners(corners);
            (x0, y0, x1, y1) = (corners[0].X, corners[0].Y, corners[0].X, corners[0].Y);
            foreach (var c in corners) (x0, y0, x1, y1) = (MathF.Min(x0, c.X), MathF.Min(y0, c.Y), MathF.Max(x1, c.X), MathF.Max(y1, c.Y));
        }
        // Air drag: fast at the burst, then a slow flutter down with a sway.
        var drag = PortableMath.Exp(-dt * 2.2f);
        foreach (var x in pieces)
        {
            if (age >= x.life)
            {
                if (x.t.gameObject.ActiveSelf) x.t.gameObject.SetActive(false);
                continue;
            }
            alive++;
            x.v *= drag;
            x.v.Y -= gravity * dt * 0.55f;
            x.v.Y = MathF.Max(x.v.Y, -520f);
            x.p += (x.v + new Vector2(PortableMath.Sin(x.phase + age * x.flutter) * 90f, 0)) * dt;
            x.angle += x.spin * dt;
            var fade = Math.Clamp((x.life - age) / 0.5f, 0f, 1f);
            Place(x);
            if (x1 >= x0)
            {
                var at = x.t.position;
                var away = MathF.Max(MathF.Max(x0 - at.X, at.X - x1), MathF.Max(y0 - at.Y, at.Y - y1));
                fade *= Math.Clamp((away - ClearMargin) / ClearFade, 0f, 1f);
            }
            x.img.color = new Color(x.color.r, x.color.g, x.color.b, fade);
        }
        if (alive == 0 && destroyWhenDone) Destroy(gameObject);
    }
}
