using System.Numerics;
using Cleave.Platform.Rendering;
using static Cleave.Game.Screens.ScreenArt;

namespace Cleave.Game.Screens;

/// <summary>
/// The shop's picture of each blade, pointing right in a <see cref="Size"/> box, by the blade's name.
/// </summary>
internal static class BladeSilhouettes
{
    public static readonly Vector2 Size = new(380, 160);

    static readonly Color Steel = Color.FromHex("#cfd6df");
    static readonly Color SteelEdge = Color.FromHex("#f4f7fa");
    static readonly Color SteelDark = Color.FromHex("#8f9aa8");
    static readonly Color Wood = Color.FromHex("#8a5632");
    static readonly Color WoodDark = Color.FromHex("#4f3020");
    static readonly Color Black = Color.FromHex("#1a1c22");
    static readonly Color Brass = Color.FromHex("#d9a520");
    static readonly Color Cord = Color.FromHex("#e6dcc3");
    static readonly Color Red = Color.FromHex("#b3352c");
    static readonly Color Fuller = Color.FromHex("#9aa6b4");
    static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The kinds that have their own picture.</summary>
    public static readonly string[] Kinds = { "KitchenKnife", "Cleaver", "Saw", "Katana", "Machete", "Broadsword" };

    /// <summary>
    /// The picture kind for a blade template name ("Cleaver", "Blades/Saw", "Katana(Clone)"): the blade's own name
    /// (whole, in any case); a blade without a picture shows the kitchen knife's, which --check-content reports (ShopBladeRule).
    /// </summary>
    public static string KindOf(string? templateName) => Kind(templateName) ?? Kinds[0];

    /// <summary>Whether the blade of this template name has its own picture.</summary>
    public static bool Has(string? templateName) => Kind(templateName) is not null;

    static string? Kind(string? templateName) =>
        templateName is null ? null : Kinds.FirstOrDefault(k => string.Equals(k, BladeName(templateName), StringComparison.OrdinalIgnoreCase));

    /// <summary>"Blades/Saw" and "Saw(Clone)" are the blade "Saw".</summary>
    public static string BladeName(string templateName)
    {
        var name = templateName[(templateName.LastIndexOf('/') + 1)..];
        return name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
    }

    /// <summary>The picture of a kind, painted once (plain pixels, shared by every build of the shop).</summary>
    public static Texture2D Picture(string kind) => pictures.GetOrAdd(kind, static k => Paint("blade-" + k, Size, Shapes(k)));

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture2D> pictures = new();

    public static List<Shape> Shapes(string kind) => kind switch
    {
        "Cleaver" => Cleaver(),
        "Saw" => Saw(),
        "Katana" => Katana(),
        "Machete" => Machete(),
        "Broadsword" => Broadsword(),
        _ => KitchenKnife(),
    };

    static Vector2 V(float x, float y) => new(x, y);

    static List<Shape> KitchenKnife()
    {
        var blade = new List<Vector2> { V(-50, -32), V(-50, 22), V(105, 22) };
        blade.AddRange(Curve(V(105, 22), V(160, 20), V(182, 2)).Skip(1));
        blade.AddRange(Curve(V(182, 2), V(150, -30), V(88, -32)).Skip(1));
        var body = new List<Vector2> { V(-50, -22), V(-50, 22), V(105, 22) };
        body.AddRange(Curve(V(105, 22), V(156, 19), V(174, 5)).Skip(1));
        body.AddRange(Curve(V(174, 5), V(140, -20), V(88, -22)).Skip(1));
        return new()
        {
            new(WoodDark, Box(-182, -16, -60, 16)),
            new(SteelDark, Ellipse(V(-150, 0), V(6, 6), 12)),
            new(SteelDark, Ellipse(V(-105, 0), V(6, 6), 12)),
            new(SteelEdge, blade.ToArray()),
            new(Steel, body.ToArray()),
            new(SteelDark, Box(-64, -22, -48, 24)),
        };
    }

    static List<Shape> Cleaver() => new()
    {
        new(Wood, Box(-184, -15, -58, 15)),
        new(WoodDark, Box(-188, -17, -176, 17)),
        new(SteelDark, Ellipse(V(-145, 0), V(6, 6), 12)),
        new(SteelDark, Ellipse(V(-100, 0), V(6, 6), 12)),
        new(SteelEdge, new[] { V(-62, -56), V(-62, 56), V(176, 56), V(176, -44), V(164, -56) }),
        new(Steel, new[] { V(-62, -42), V(-62, 56), V(176, 56), V(176, -34) }),
        new(SteelDark, Box(-62, 46, 176, 56)),
        new(Clear, Ellipse(V(146, 26), V(12, 12), 16)),
    };

    static List<Shape> Saw()
    {
        // The toothed edge runs from the tip back to the grip along a slanted base line.
        var blade = new List<Vector2> { V(-80, 44), V(184, 12), V(184, -20) };
        const float tooth = 13;
        for (var x = 184f; x > -80f; x -= tooth)
        {
            var baseY = -20 - (184 - x) / 264 * 22;
            blade.Add(V(x - tooth * 0.5f, baseY - 11));
            blade.Add(V(x - tooth, baseY - 22 * tooth / 264));
        }
        blade.Add(V(-80, -42));
        return new()
        {
            new(Steel, blade.ToArray()),
            new(SteelEdge, new[] { V(-80, 44), V(184, 12), V(184, 6), V(-80, 36) }),
            new(SteelDark, Ellipse(V(-48, 20), V(5, 5), 10)),
            new(SteelDark, Ellipse(V(-48, -20), V(5, 5), 10)),
            new(Wood, new[] { V(-66, 58), V(-66, -62), V(-118, -70), V(-170, -46), V(-186, 6), V(-166, 54), V(-112, 68) }),
            new(Clear, Ellipse(V(-122, -2), V(24, 30), 20)),
        };
    }

    static List<Shape> Katana()
    {
        var blade = new List<Vector2>(Curve(V(-56, 10), V(70, 14), V(176, 36)));
        blade.Add(V(190, 28));
        blade.AddRange(Curve(V(178, 20), V(70, -6), V(-56, -10)));
        var body = new List<Vector2>(Curve(V(-56, 10), V(70, 14), V(176, 36)));
        body.AddRange(Curve(V(180, 28), V(70, 3), V(-56, -1)));
        var shapes = new List<Shape>
        {
            new(SteelEdge, blade.ToArray()),
            new(Steel, body.ToArray()),
            new(Black, Box(-186, -11, -70, 11)),
        };
        for (var x = -174f; x < -76f; x += 20)
            shapes.Add(new(Cord, new[] { V(x, 0), V(x + 7, 8), V(x + 14, 0), V(x + 7, -8) }));
        shapes.Add(new(Brass, Box(-192, -12, -182, 12)));
        shapes.Add(new(Brass, Ellipse(V(-63, 0), V(10, 34), 20)));
        shapes.Add(new(Black, Ellipse(V(-63, 0), V(6, 29), 20)));
        return shapes;
    }

    static List<Shape> Machete()
    {
        // Long and straight, a heavy belly near the clipped point; a black grip with three rivets.
        var blade = new List<Vector2> { V(-70, -30), V(-70, 16), V(90, 16) };
        blade.AddRange(Curve(V(90, 16), V(150, 22), V(168, 34)).Skip(1));
        blade.AddRange(Curve(V(168, 34), V(194, 10), V(186, -10)).Skip(1));
        blade.AddRange(Curve(V(186, -10), V(160, -36), V(110, -34)).Skip(1));
        var shapes = new List<Shape>
        {
            new(SteelEdge, blade.ToArray()),
            new(Steel, new[] { V(-70, -20), V(-70, 16), V(90, 16), V(150, 24), V(168, 30), V(176, 10), V(150, -22), V(100, -22) }),
            new(Black, Box(-188, -15, -70, 15)),
            new(Black, Box(-194, -20, -182, 20)),
        };
        foreach (var x in new[] { -160f, -125f, -90f }) shapes.Add(new(Brass, Ellipse(V(x, 0), V(6, 6), 12)));
        return shapes;
    }

    static List<Shape> Broadsword() => new()
    {
        // Double-edged: a long point, a fuller down the middle, a wide cross guard, a red grip and a round pommel.
        new(SteelEdge, new[] { V(-50, -22), V(-50, 22), V(150, 22), V(192, 0), V(150, -22) }),
        new(Steel, new[] { V(-50, -16), V(-50, 16), V(150, 16), V(180, 0), V(150, -16) }),
        new(Fuller, Box(-40, -4, 130, 4)),
        new(Brass, Box(-66, -46, -50, 46)),
        new(Red, Box(-160, -11, -66, 11)),
        new(Brass, Ellipse(V(-172, 0), V(15, 15), 16)),
    };
}
