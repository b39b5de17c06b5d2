using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// The blades' low-poly meshes, made in code. A blade lies in its local y–z plane (its cut plane): the edge
/// points down (−y), the tip forward (+z), the handle toward the camera (−z), thickness along x, tapering to the
/// edge; so the player, behind and above, sees the spine and the handle end.
/// Registered as "Meshes/Blades/&lt;blade&gt;/&lt;part&gt;".
/// </summary>
internal static partial class BladeMeshes
{
    /// <summary>A blade profile in (z, y), counter-clockwise, with its spine and edge thickness.</summary>
    sealed record Profile(Vector2[] Outline, float Spine, float Edge, float[] Breaks);

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        foreach (var (blade, parts) in All())
            foreach (var (part, mesh) in parts)
                store.Register($"Meshes/Blades/{blade}/{part}", mesh);
    }

    /// <summary>Every blade's parts by name; public so a content check can list what exists.</summary>
    public static IEnumerable<(string blade, IEnumerable<(string part, Mesh mesh)> parts)> All()
    {
        yield return ("KitchenKnife", Lazy(KitchenKnife));
        yield return ("Cleaver", Lazy(Cleaver));
        yield return ("Saw", Lazy(Saw));
        yield return ("Katana", Lazy(Katana));
        yield return ("Machete", Lazy(Machete));
        yield return ("Broadsword", Lazy(Broadsword));
    }

    static IEnumerable<(string, Mesh)> Lazy(Func<List<(string, Mesh)>> make)
    {
        foreach (var p in make()) yield return p;
    }

    static Vector2 P(float z, float y) => new(z, y);

    static List<(string, Mesh)> KitchenKnife()
    {
        var blade = new Profile(new[]
        {
            P(-0.55f, -0.5f), P(0.6f, -0.5f), P(1.1f, -0.42f), P(1.45f, -0.25f), P(1.7f, 0.05f),
            P(1.2f, 0.12f), P(0.2f, 0.16f), P(-0.55f, 0.16f),
        }, Spine: 0.075f, Edge: 0.008f, Breaks: new[] { 0.15f, 0.85f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("KitchenKnife Blade", blade)),
            ("Handle", Merge("KitchenKnife Handle",
                Block(new Vector3(0f, -0.05f, -1.05f), new Vector3(0.13f, 0.26f, 0.95f)),
                Block(new Vector3(0f, -0.05f, -0.57f), new Vector3(0.16f, 0.34f, 0.06f)))),
            ("Rivets", Merge("KitchenKnife Rivets",
                Block(new Vector3(0f, -0.05f, -0.8f), new Vector3(0.15f, 0.05f, 0.05f)),
                Block(new Vector3(0f, -0.05f, -1.25f), new Vector3(0.15f, 0.05f, 0.05f)))),
        };
        AddShards(list, "KitchenKnife", blade);
        return list;
    }

    static List<(string, Mesh)> Cleaver()
    {
        var blade = new Profile(new[]
        {
            P(-0.45f, -0.5f), P(1.35f, -0.5f), P(1.42f, 0.5f), P(-0.45f, 0.58f),
        }, Spine: 0.095f, Edge: 0.01f, Breaks: new[] { 0.3f, 0.95f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Cleaver Blade", blade)),
            // The hanging hole, a dark plug through the blade near the spine.
            ("Hole", Prism("Cleaver Hole", Polygon(8, 0.09f), new Vector3(0f, 0.35f, 1.1f), 0.09f)),
            ("Handle", Merge("Cleaver Handle",
                Block(new Vector3(0f, 0.3f, -1.0f), new Vector3(0.14f, 0.22f, 1.1f)),
                Block(new Vector3(0f, 0.3f, -0.47f), new Vector3(0.18f, 0.3f, 0.06f)))),
        };
        AddShards(list, "Cleaver", blade);
        return list;
    }

    static List<(string, Mesh)> Saw()
    {
        var outline = new List<Vector2> { P(2.1f, -0.3f), P(2.1f, 0.2f), P(-0.5f, 0.2f), P(-0.5f, -0.5f) };
        // Teeth along the edge, from heel to tip.
        const int teeth = 16;
        for (var i = 0; i < teeth; i++)
        {
            var z0 = -0.5f + 2.6f * i / teeth;
            var z1 = -0.5f + 2.6f * (i + 1) / teeth;
            var yBase = -0.5f + 0.2f * (z1 + 0.5f) / 2.6f;
            outline.Add(P(z0 + (z1 - z0) * 0.7f, yBase - 0.1f));
            outline.Add(P(z1, yBase));
        }
        outline.RemoveAt(outline.Count - 1); // the last tooth ends on the tip's corner
        var blade = new Profile(EnsureCcw(outline.ToArray()), Spine: 0.06f, Edge: 0.025f, Breaks: new[] { 0.5f, 1.3f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Saw Blade", blade)),
            ("Spine", Merge("Saw Spine", Block(new Vector3(0f, 0.22f, 0.8f), new Vector3(0.08f, 0.06f, 2.6f)))),
            ("Handle", Merge("Saw Handle",
                Block(new Vector3(0f, 0.25f, -0.95f), new Vector3(0.14f, 0.16f, 0.9f)),
                Block(new Vector3(0f, -0.2f, -0.95f), new Vector3(0.14f, 0.14f, 0.9f)),
                Block(new Vector3(0f, 0.02f, -1.35f), new Vector3(0.14f, 0.6f, 0.14f)),
                Block(new Vector3(0f, 0.02f, -0.55f), new Vector3(0.14f, 0.6f, 0.14f)))),
        };
        AddShards(list, "Saw", blade);
        return list;
    }

    static List<(string, Mesh)> Katana()
    {
        // A long, slightly curved blade: the spine and the edge rise toward the tip.
        var lower = new List<Vector2>();
        var upper = new List<Vector2>();
        const int n = 10;
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var z = -0.3f + 3.1f * t;
            var rise = 0.18f * t * t;
            lower.Add(P(z, -0.5f + rise));
            upper.Add(P(z, -0.32f + rise - 0.04f * t));
        }
        var outline = new List<Vector2>(lower);
        outline[^1] = P(2.95f, -0.5f + 0.18f + 0.06f); // the point (kissaki)
        for (var i = upper.Count - 2; i >= 0; i--) outline.Add(upper[i]);
        var blade = new Profile(EnsureCcw(outline.ToArray()), Spine: 0.065f, Edge: 0.008f, Breaks: new[] { 0.7f, 1.8f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Katana Blade", blade)),
            ("Guard", Prism("Katana Guard", Polygon(10, 0.22f), new Vector3(0f, -0.41f, -0.35f), 0.05f)),
            ("Handle", Prism("Katana Handle", Polygon(6, 0.07f), new Vector3(0f, -0.42f, -0.9f), 1.05f)),
            ("Pommel", Prism("Katana Pommel", Polygon(6, 0.085f), new Vector3(0f, -0.42f, -1.45f), 0.06f)),
        };
        AddShards(list, "Katana", blade);
        return list;
    }

    static List<(string, Mesh)> Machete()
    {
        // Long and straight, widening into a heavy belly before a clipped point.
        var blade = new Profile(new[]
        {
            P(-0.45f, -0.5f), P(1.5f, -0.5f), P(2.05f, -0.44f), P(2.4f, -0.24f), P(2.3f, 0.02f),
            P(1.95f, 0.22f), P(1.6f, 0.18f), P(0.5f, 0.06f), P(-0.45f, 0.06f),
        }, Spine: 0.07f, Edge: 0.008f, Breaks: new[] { 0.55f, 1.5f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Machete Blade", blade)),
            ("Handle", Merge("Machete Handle",
                Block(new Vector3(0f, -0.22f, -1.0f), new Vector3(0.14f, 0.24f, 1.05f)),
                Block(new Vector3(0f, -0.22f, -1.55f), new Vector3(0.16f, 0.32f, 0.08f)))),
            ("Rivets", Merge("Machete Rivets",
                Block(new Vector3(0f, -0.22f, -0.7f), new Vector3(0.16f, 0.06f, 0.06f)),
                Block(new Vector3(0f, -0.22f, -1.0f), new Vector3(0.16f, 0.06f, 0.06f)),
                Block(new Vector3(0f, -0.22f, -1.3f), new Vector3(0.16f, 0.06f, 0.06f)))),
        };
        AddShards(list, "Machete", blade);
        return list;
    }

    static List<(string, Mesh)> Broadsword()
    {
        // Double-edged and straight: the edges run parallel to a long point, a fuller down the middle.
        var blade = new Profile(new[]
        {
            P(-0.3f, -0.5f), P(2.35f, -0.5f), P(2.85f, -0.2f), P(2.35f, 0.1f), P(-0.3f, 0.1f),
        }, Spine: 0.09f, Edge: 0.01f, Breaks: new[] { 0.6f, 1.7f });
        var list = new List<(string, Mesh)>
        {
            ("Blade", BladeMesh("Broadsword Blade", blade)),
            ("Fuller", Merge("Broadsword Fuller", Block(new Vector3(0f, -0.2f, 1.05f), new Vector3(0.095f, 0.08f, 2.3f)))),
            ("Guard", Merge("Broadsword Guard", Block(new Vector3(0f, -0.14f, -0.36f), new Vector3(0.16f, 0.72f, 0.1f)))),
            ("Handle", Prism("Broadsword Handle", Polygon(8, 0.075f), new Vector3(0f, -0.2f, -0.85f), 0.9f)),
            ("Pommel", Prism("Broadsword Pommel", Polygon(8, 0.12f), new Vector3(0f, -0.2f, -1.36f), 0.12f)),
        };
        AddShards(list, "Broadsword", blade);
        return list;
    }
}
