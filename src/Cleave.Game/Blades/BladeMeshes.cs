using System.Numerics;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Blades;

/// <summary>
/// The blades' low-poly meshes, made from each blade's <see cref="BladeShape"/>. A blade lies in its local y–z
/// plane (its cut plane): the edge points down (−y), the tip forward (+z), the handle toward the camera (−z),
/// thickness along x, tapering to the edge; so the player, behind and above, sees the spine and the handle end.
/// "Meshes/Blades/&lt;blade&gt;/&lt;part&gt;" is the part of the shape on the root of the template "Blades/&lt;blade&gt;":
/// "Blade" (the steel), "Shard0", "Shard1", … (the steel broken) and each named part.
/// </summary>
internal static partial class BladeMeshes
{
    public const string Prefix = "Meshes/Blades/";
    public const string TemplateFolder = "Blades/";

    /// <summary>A blade profile in (z, y), with its spine and edge thickness.</summary>
    sealed record Profile(Vector2[] Outline, float Spine, float Edge, float[] Breaks);

    [ContentGenerator]
    static void Register(ResourceStore store)
    {
        // Built once per blade and store: the template's skin and a mesh asked for by path share one mesh.
        var built = new Dictionary<string, List<(string part, Mesh mesh)>>(StringComparer.Ordinal);
        store.RegisterGenerator(Prefix, arg =>
        {
            var slash = arg.LastIndexOf('/');
            if (slash <= 0) return null;
            var (blade, part) = (arg[..slash], arg[(slash + 1)..]);
            if (!built.TryGetValue(blade, out var parts))
            {
                // While the template itself is being read this is that template, its root already set; otherwise
                // reading it asks for its meshes again, and that inner call builds them.
                var template = store.Content?.Load(TemplateFolder + blade, typeof(GameObject)) as GameObject;
                if (!built.TryGetValue(blade, out parts))
                {
                    if (template is null) throw new ResourceException($"no blade template \"{TemplateFolder}{blade}\" to make \"{Prefix}{arg}\" from");
                    if (template.GetComponent<BladeShape>() is not { } shape)
                        throw new ResourceException($"blade \"{blade}\" has no BladeShape on its root: its meshes are made from it");
                    if (Problems(shape).FirstOrDefault() is { } problem) throw new ResourceException($"blade \"{blade}\": {problem}");
                    built[blade] = parts = Build(blade, shape);
                }
            }
            return parts.FirstOrDefault(p => p.part == part).mesh
                ?? throw new ResourceException($"blade \"{blade}\" has no part \"{part}\": its shape makes {string.Join(", ", parts.Select(p => p.part))}");
        });
    }

    /// <summary>The mesh name of a part ("Cleaver Handle", "Cleaver Shard 0").</summary>
    public static string MeshName(string blade, string part) =>
        part.StartsWith("Shard", StringComparison.Ordinal) && int.TryParse(part.AsSpan(5), out var s) ? $"{blade} Shard {s}" : $"{blade} {part}";

    /// <summary>What makes the shape unbuildable; empty when it builds.</summary>
    public static IEnumerable<string> Problems(BladeShape shape)
    {
        if (shape.outline.Length < 3) yield return "BladeShape.outline needs at least three corners";
        else if (MathF.Abs(Area(shape.outline)) < 1e-4f) yield return "BladeShape.outline encloses no area";
        var names = new HashSet<string>(StringComparer.Ordinal) { "Blade" };
        for (var i = 0; i < shape.parts.Length; i++)
        {
            var p = shape.parts[i];
            var at = $"BladeShape.parts[{i}]";
            if (p is null) { yield return at + " is missing"; continue; }
            if (p.name.Length == 0 || p.name.Contains('/')) yield return $"{at}.name \"{p.name}\" is not a part name";
            else if (p.name.StartsWith("Shard", StringComparison.Ordinal) || !names.Add(p.name))
                yield return $"{at}.name \"{p.name}\" is taken (\"Blade\" and \"Shard…\" are the steel's)";
            if ((p.blocks.Length > 0) == (p.prism is not null)) yield return $"{at} needs either blocks or a prism";
            if (p.prism is { } pr && (pr.radius <= 0f || pr.length <= 0f)) yield return $"{at}.prism needs a radius and a length";
            if (p.blocks.Any(b => b is null || b.size.X <= 0f || b.size.Y <= 0f || b.size.Z <= 0f)) yield return $"{at}.blocks need a size in each direction";
        }
    }

    /// <summary>Every mesh of the blade by part name: the steel, its parts, then its shards.</summary>
    public static List<(string part, Mesh mesh)> Build(string blade, BladeShape shape)
    {
        var profile = new Profile(shape.outline, shape.spine, shape.edge, shape.breaks);
        var list = new List<(string, Mesh)> { ("Blade", BladeMesh(MeshName(blade, "Blade"), profile)) };
        foreach (var p in shape.parts)
        {
            var name = MeshName(blade, p.name);
            list.Add((p.name, p.prism is { } pr
                ? Prism(name, Polygon(pr.sides, pr.radius), pr.centre, pr.length)
                : Merge(name, p.blocks.Select(b => Block(b.centre, b.size)).ToArray())));
        }
        AddShards(list, blade, profile);
        return list;
    }
}
