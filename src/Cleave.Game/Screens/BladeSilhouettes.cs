using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;
using static Cleave.Game.Screens.ScreenArt;

namespace Cleave.Game.Screens;

/// <summary>
/// The shop's picture of a blade, pointing right in a <see cref="Size"/> box: its skin's own meshes seen from the
/// side, each part in its material's colour, the steel with a bright band along its edge. Nothing is drawn twice
/// by hand: a blade's picture is its shape.
/// </summary>
internal static class BladeSilhouettes
{
    public static readonly Vector2 Size = new(380, 160);
    const float Margin = 10f;
    /// <summary>How much of the steel's height, from the edge up, is the bright edge band.</summary>
    const float EdgeBand = 0.22f;
    static readonly Color EdgeLight = Color.FromHex("#f4f7fa");
    /// <summary>The least brightness a part shows with, so a black grip still reads on the card's dark plate.</summary>
    const float LeastLuma = 0.3f;
    /// <summary>Materials are lit in play; flat on the card they are lifted this much toward white.</summary>
    const float Lift = 0.16f;

    /// <summary>"Blades/Saw" and "Saw(Clone)" are the blade "Saw".</summary>
    public static string BladeName(string templateName)
    {
        var name = templateName[(templateName.LastIndexOf('/') + 1)..];
        return name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^"(Clone)".Length] : name;
    }

    /// <summary>
    /// What the picture shows: every mesh of the template's normal skin, in order, with the colour of its first
    /// material and whether it is the steel; empty for a template with no skin to show.
    /// </summary>
    public static List<(Mesh mesh, Vector3 offset, Color color, bool steel)> Parts(GameObject template)
    {
        var list = new List<(Mesh, Vector3, Color, bool)>();
        var skin = template.GetComponent<Blade>()?.normalSkin;
        if (skin is null) return list;
        var steelName = BladeMeshes.MeshName(BladeName(template.name), "Blade");
        foreach (var filter in skin.GetComponentsInChildren<MeshFilter>(includeInactive: false))
        {
            if (filter.sharedMesh is not { } mesh || mesh.vertexCount == 0) continue;
            var materials = filter.gameObject.GetComponent<MeshRenderer>()?.sharedMaterials;
            var color = materials is { Length: > 0 } && materials[0] is { } m ? OnCard(m.color) : Color.white;
            var offset = ReferenceEquals(filter.transform, skin.transform) ? Vector3.Zero : filter.transform.localPosition;
            list.Add((mesh, offset, color, mesh.name == steelName));
        }
        return list;
    }

    /// <summary>The picture of a blade template, painted once per loaded template (plain pixels, shared by every build of the shop).</summary>
    public static Texture2D Picture(GameObject? template) =>
        template is null ? Empty.Value : pictures.GetValue(template, static t => Paint("blade-" + BladeName(t.name), Size, Shapes(t), fine: true));

    // By the template itself, not its name: another content folder may hold another blade of the same name.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Texture2D> pictures = new();
    static readonly Lazy<Texture2D> Empty = new(() => Paint("blade-none", Size, Array.Empty<Shape>()));

    /// <summary>The faces turned toward +x, flattened onto (z, y) and fitted into the box, later parts over earlier ones.</summary>
    public static List<Shape> Shapes(GameObject template)
    {
        var faces = new List<(Vector2[] tri, Color color, bool steel)>();
        foreach (var (mesh, offset, color, steel) in Parts(template))
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = v[t[i]] + offset, b = v[t[i + 1]] + offset, c = v[t[i + 2]] + offset;
                // Walls seen edge-on add nothing but slivers along the outline.
                var n = Vector3.Cross(b - a, c - a);
                if (n.X <= 0.05f * n.Length()) continue;
                faces.Add((new[] { Side(a), Side(b), Side(c) }, color, steel));
            }
        }
        var shapes = new List<Shape>();
        if (faces.Count == 0) return shapes;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float steelMin = float.MaxValue, steelMax = float.MinValue;
        foreach (var (tri, _, steel) in faces)
            foreach (var p in tri)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                if (steel) { steelMin = MathF.Min(steelMin, p.Y); steelMax = MathF.Max(steelMax, p.Y); }
            }
        var span = Vector2.Max(max - min, new Vector2(1e-4f));
        var scale = MathF.Min((Size.X - 2 * Margin) / span.X, (Size.Y - 2 * Margin) / span.Y);
        var centre = (min + max) * 0.5f;
        Vector2[] Fit(IEnumerable<Vector2> poly) => poly.Select(p => (p - centre) * scale).ToArray();
        var bandTop = steelMin + (steelMax - steelMin) * EdgeBand;
        // The steel's edge band under its body, each part painted whole before the next.
        for (var i = 0; i < faces.Count;)
        {
            var j = i;
            while (j < faces.Count && faces[j].color == faces[i].color && faces[j].steel == faces[i].steel) j++;
            if (faces[i].steel)
            {
                for (var k = i; k < j; k++) shapes.Add(new(Color.Lerp(faces[k].color, EdgeLight, 0.7f), Fit(faces[k].tri)));
                for (var k = i; k < j; k++)
                    if (Above(faces[k].tri, bandTop) is { Count: >= 3 } body) shapes.Add(new(faces[k].color, Fit(body)));
            }
            else
                for (var k = i; k < j; k++) shapes.Add(new(faces[k].color, Fit(faces[k].tri)));
            i = j;
        }
        return shapes;
    }

    /// <summary>A material's colour as the card shows it: lifted toward white, and dark ones up to the least brightness.</summary>
    public static Color OnCard(Color c)
    {
        var luma = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        var lift = MathF.Max(Lift, (LeastLuma - luma) / MathF.Max(1e-4f, 1f - luma));
        var lit = Color.Lerp(c, Color.white, Mathf.Clamp01(lift));
        lit.a = 1f;
        return lit;
    }

    /// <summary>Seen from +x with the tip to the right: z across, y up.</summary>
    static Vector2 Side(Vector3 p) => new(p.Z, p.Y);

    /// <summary>The part of a convex polygon at or above the height.</summary>
    static List<Vector2> Above(Vector2[] poly, float y)
    {
        var output = new List<Vector2>();
        for (var i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float fa = a.Y - y, fb = b.Y - y;
            if (fa >= 0f) output.Add(a);
            if ((fa >= 0f) != (fb >= 0f)) output.Add(PortableMath.Lerp(a, b, fa / (fa - fb)));
        }
        return output;
    }
}
