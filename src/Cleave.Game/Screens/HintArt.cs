using System.Numerics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Game.Screens.ScreenArt;

namespace Cleave.Game.Screens;

/// <summary>Pictures for the hints and the settings button, painted once from outlines (the font has no symbols).</summary>
internal static class HintArt
{
    public static readonly Vector2 HandSize = new(230, 330);
    static readonly Color Ink = Color.FromHex("#1d2433");
    static readonly Color Skin = Color.FromHex("#fff4e6");
    static readonly Color Cuff = Color.FromHex("#f08a24");

    static readonly Lazy<Texture2D> hand = new(MakeHand);
    static readonly Lazy<Texture2D> pointer = new(() => Paint("pointer", new Vector2(60, 80),
        new[] { new Shape(Color.white, new[] { new Vector2(-30, 0), new(30, 40), new(30, -40) }) }));
    static readonly Lazy<Texture2D> gear = new(MakeGear);
    static readonly Lazy<Texture2D> star = new(() =>
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI * i / 5f;
            pts[i] = new Vector2(PortableMath.Sin(a), -PortableMath.Cos(a)) * (i % 2 == 0 ? 48f : 21f);
        }
        return Paint("star", new Vector2(100, 100), new[] { new Shape(Color.white, pts) });
    });

    /// <summary>A white five-pointed star, one point up (tinted by the image colour).</summary>
    public static Texture2D Star() => star.Value;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float), Texture2D> rings = new();

    /// <summary>A hand pointing down with its index finger, fingertip at the bottom centre (dark outline, light skin).</summary>
    public static Texture2D Hand() => hand.Value;

    /// <summary>A white triangle pointing left.</summary>
    public static Texture2D PointerLeft() => pointer.Value;

    /// <summary>A white gear (tinted by the image colour).</summary>
    public static Texture2D Gear() => gear.Value;

    /// <summary>A white ring of that outer diameter and thickness.</summary>
    public static Texture2D Ring(float diameter, float thickness) =>
        rings.GetOrAdd((diameter, thickness), static k => Paint("ring", new Vector2(k.Item1, k.Item1), new[]
        {
            new Shape(Color.white, Ellipse(Vector2.Zero, new Vector2(k.Item1 * 0.5f - 1, k.Item1 * 0.5f - 1), 48)),
            new Shape(Color.clear, Ellipse(Vector2.Zero, new Vector2(k.Item1 * 0.5f - k.Item2, k.Item1 * 0.5f - k.Item2), 48)),
        }));

    static Texture2D MakeHand()
    {
        // Drawn pointing up, then every outline is flipped so the finger points down at the tower.
        var parts = new List<(Color color, Vector2[] points)>();
        void Part(Color fill, float grow, Func<float, Vector2[]> outline)
        {
            parts.Add((Ink, outline(grow)));
            parts.Add((fill, outline(0)));
        }
        const float o = 9; // outline width
        Part(Cuff, o, g => Box(-62 - g, -160 - g, 58 + g, -105 + g));
        Part(Skin, o, g => Ellipse(new Vector2(-2, -45), new Vector2(68 + g, 70 + g)));
        Part(Skin, o, g => Ellipse(new Vector2(-62, -20), new Vector2(20 + g, 44 + g)));
        foreach (var (x, y) in new[] { (40f, -5f), (48f, -38f), (44f, -70f) })
            Part(Skin, o, g => Ellipse(new Vector2(x, y), new Vector2(24 + g, 19 + g)));
        Part(Skin, o, g => Box(-20 - g, -20, 20 + g, 125));
        Part(Skin, o, g => Ellipse(new Vector2(0, 125), new Vector2(20 + g, 22 + g)));
        // The finger's inside over the outlines below it.
        parts.Add((Skin, Box(-20, -30, 20, 125)));
        var shapes = parts.Select(p => new Shape(p.color, p.points.Select(v => new Vector2(v.X, -v.Y)).ToArray())).ToList();
        return Paint("hand", HandSize, shapes);
    }

    static Texture2D MakeGear()
    {
        const int teeth = 8;
        var outline = new List<Vector2>();
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = MathF.PI * 2 * i / (teeth * 4);
            var r = (i % 4) is 0 or 1 ? 46f : 34f;
            outline.Add(new Vector2(PortableMath.Cos(a), PortableMath.Sin(a)) * r);
        }
        return Paint("gear", new Vector2(100, 100), new[]
        {
            new Shape(Color.white, outline.ToArray()),
            new Shape(Color.clear, Ellipse(Vector2.Zero, new Vector2(15, 15), 24)),
        });
    }
}
