using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Platform.Audio;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Screens;

/// <summary>
/// --check-content: every blade the shop sells is whole: its meshes (Blades/BladeMeshes.cs), its shop picture
/// (BladeSilhouettes), one pitch for its slice and its fire slice, and a broken skin of all its shards. A blade
/// half added would otherwise play with no mesh, the kitchen knife's picture or a sound of another blade.
/// </summary>
internal sealed class ShopBladeRule : IContentRule
{
    const string ShopPath = "Common/Inventory";

    public IEnumerable<string> Check(ContentCheckContext ctx)
    {
        if (ctx.BrokenPaths.Contains(ShopPath)) yield break;
        var inv = ctx.TryLoad<GameObject>(ShopPath)?.GetComponent<Inventory>();
        if (inv is null) yield break;
        for (var i = 0; i < inv.items.Length; i++)
            if (inv.items[i]?.prefab is { } prefab)
                foreach (var problem in CheckBlade(prefab))
                    yield return new ContentProblem(ShopPath + ".json", prefab.name, $"Inventory.items[{i}].prefab", problem).ToString();
    }

    /// <summary>What the blade template lacks; empty when it is whole.</summary>
    public static IEnumerable<string> CheckBlade(GameObject template)
    {
        var name = BladeSilhouettes.BladeName(template.name);
        var parts = BladeMeshes.All().FirstOrDefault(b => string.Equals(b.blade, name, StringComparison.OrdinalIgnoreCase)).parts?.ToList();
        if (parts is null) yield return $"blade \"{name}\" has no meshes: BladeMeshes makes none under that name";
        if (!BladeSilhouettes.Has(name)) yield return $"blade \"{name}\" has no shop picture: BladeSilhouettes draws none under that name";
        var blade = template.GetComponent<Blade>();
        if (blade is null) { yield return "has no Blade"; yield break; }
        var slice = Pitch(blade.sliceSound, "Slice");
        var fire = Pitch(template.GetComponent<BladeFeel>()?.fireSliceSound, "SliceFire");
        if (slice is null) yield return "Blade.sliceSound is not a slice sound (Sounds/Slice or Sounds/Slice/<pitch>)";
        if (fire is null) yield return "BladeFeel.fireSliceSound is not a fire slice sound (Sounds/SliceFire or Sounds/SliceFire/<pitch>)";
        if (slice is not null && fire is not null && slice != fire)
            yield return $"slices at pitch {slice} but its fire slice at {fire}: one blade, one pitch";
        if (parts is null) yield break;
        var shards = parts.Where(p => p.part.StartsWith("Shard", StringComparison.Ordinal)).Select(p => p.mesh.name).Order(StringComparer.Ordinal).ToList();
        if (blade.brokenSkin is not { } broken) { yield return "Blade.brokenSkin is missing"; yield break; }
        var shown = broken.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.sharedMesh?.name ?? "").ToHashSet(StringComparer.Ordinal);
        var missing = shards.Where(s => !shown.Contains(s)).ToList();
        if (missing.Count > 0) yield return $"Blade.brokenSkin lacks the shards {string.Join(", ", missing)}";
    }

    /// <summary>The pitch of a generated slice clip ("Slice" is 1, "Slice 1.15" is 1.15), or null for another clip.</summary>
    static string? Pitch(AudioClip? clip, string kind) =>
        clip is null ? null
        : clip.name == kind ? "1"
        : clip.name.StartsWith(kind + " ", StringComparison.Ordinal) ? clip.name[(kind.Length + 1)..]
        : null;
}
