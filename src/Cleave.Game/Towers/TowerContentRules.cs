/*
 * Gathers content problems into one list instead of stopping at the first. Check builds the list
 * of tower paths from the world table, adds the random test tower, then goes through the block
 * folders, global settings and shop. Load turns a failed load into problems and returns null, so
 * the checks that need the object are skipped. The CheckX methods are lazy iterators: they report
 * nothing until enumerated, and they stop early where later tests would need something that is
 * missing. TowerContentRule hands the result to the content check as text.
 */
using System.Numerics;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>
/// Content checks for towers, blocks, slice materials and the shop: what would otherwise fail mid-game
/// (a tower with no block, a random tower that can draw none, an empty block folder, no slice material)
/// or mislead the player (steel drawn where the blade does not break, or the other way round).
/// </summary>
internal static class TowerContentRules
{
    public const string RandomTestPath = "Towers/randomTest";
    /// <summary>
    /// Folders are numbered from 0, so 4 means TowerRandom.folder followed by 0, 1, 2 or 3.
    /// CheckTower uses the same number as the upper limit for TowerRandom.folders.
    /// </summary>
    public const int BlockFolders = 4;
    /// <summary>Widths in degrees of a steel sector of a block's outline.</summary>
    public const float MinSteelArc = 45f, MaxSteelArc = 120f;

    /// <summary>Every problem found; empty when the content is sound.</summary>
    public static List<ContentProblem> Check(ResourceStore store)
    {
        var problems = new List<ContentProblem>();
        var towers = new List<string>();
        // Without a table the level list stays empty, and the random test tower is the only tower
        // checked.
        var table = Load(store, "Common/LevelController", problems)?.GetComponent<LevelController>();
        if (table is not null)
            foreach (var w in table.levels)
                foreach (var l in w.levels)
                    towers.Add("Towers/" + w.world + "/" + l.level);
        // Added by hand so that it is checked whether or not a level of the table refers to it.
        towers.Add(RandomTestPath);
        foreach (var path in towers.Distinct())
        {
            // Tested before loading so that a level without a template gets this fuller message,
            // and the continue keeps Load from adding its own for the same path.
            if (!Authored(store, path))
            {
                problems.Add(new ContentProblem(File(path), "", "", "missing: every level of the world table needs its tower template"));
                continue;
            }
            var t = Load(store, path, problems);
            if (t is not null) problems.AddRange(CheckTower(path, t));
        }
        for (var i = 0; i < BlockFolders; i++) problems.AddRange(CheckBlockFolder(store, TowerRandom.folder + i));
        var settings = Load(store, "Common/GlobalSettings", problems);
        if (settings is not null) problems.AddRange(CheckGlobalSettings("Common/GlobalSettings", settings));
        var shop = Load(store, "Common/Inventory", problems);
        if (shop is not null) problems.AddRange(CheckInventory("Common/Inventory", shop));
        // Two sectors that use the same block report its problems twice under the same file and
        // name, hence the Distinct.
        return problems.Distinct().ToList();
    }

    /// <summary>
    /// Returns null on a missing object or on either exception type, with the reason already added
    /// to problems, so callers need only skip their checks. A ContentException brings its own list;
    /// a ResourceException becomes one entry from its message.
    /// </summary>
    static GameObject? Load(ResourceStore store, string path, List<ContentProblem> problems)
    {
        try
        {
            var go = store.TryLoad<GameObject>(path);
            if (go is null) problems.Add(new ContentProblem(File(path), "", "", "missing"));
            return go;
        }
        catch (ContentException e) { problems.AddRange(e.Problems); }
        catch (ResourceException e) { problems.Add(new ContentProblem(File(path), "", "", e.Message)); }
        return null;
    }

    static string File(string path) => path + ".json";

    /// <summary>
    /// A store with no content listing counts every path as authored, leaving Load to find what is
    /// missing. Otherwise the parent folder is listed and must contain the full path without
    /// extension: "Towers/a/b" is looked for in the list of "Towers/a".
    /// </summary>
    static bool Authored(ResourceStore store, string path)
    {
        if (store.Content is null) return true;
        var slash = path.LastIndexOf('/');
        return store.Content.List(slash < 0 ? "" : path.Substring(0, slash)).Contains(path);
    }

    /// <summary>
    /// A tower can get its blocks from placed objects, a random generator or a description, tested
    /// in that order. The first one present decides which rules apply, and the others are not
    /// examined.
    /// </summary>
    public static IEnumerable<ContentProblem> CheckTower(string path, GameObject root)
    {
        var tm = root.GetComponent<TowerManager>();
        if (tm is null)
        {
            yield return new ContentProblem(File(path), root.name, "", "a tower template needs a TowerManager on its root");
            yield break;
        }
        if (tm.objects.Count > 0)
        {
            // Placed objects are tested for null entries only; the block rules are not applied to
            // them here.
            foreach (var o in tm.objects)
                if (o is null) yield return new ContentProblem(File(path), root.name, "TowerManager.objects", "holds a missing block");
            yield break;
        }
        if (tm.towerRandom is not null)
        {
            var r = tm.towerRandom;
            // The minimums are held to at least 1 because a draw of zero sectors or zero blocks
            // would leave a tower with nothing to stand on. Each maximum may equal its minimum,
            // which fixes the size.
            if (r.sectorSizeMin < 1)
                yield return new ContentProblem(File(path), root.name, "TowerRandom.sectorSizeMin", $"is {r.sectorSizeMin}: a random tower could draw no sector, and a tower needs a block");
            if (r.blockSizeMin < 1)
                yield return new ContentProblem(File(path), root.name, "TowerRandom.blockSizeMin", $"is {r.blockSizeMin}: a sector could draw no block, and a tower needs a block");
            if (r.sectorSizeMax < r.sectorSizeMin)
                yield return new ContentProblem(File(path), root.name, "TowerRandom.sectorSizeMax", $"is below sectorSizeMin ({r.sectorSizeMax} < {r.sectorSizeMin})");
            if (r.blockSizeMax < r.blockSizeMin)
                yield return new ContentProblem(File(path), root.name, "TowerRandom.blockSizeMax", $"is below blockSizeMin ({r.blockSizeMax} < {r.blockSizeMin})");
            // This is a count, not an index: 1 to 4 pass, while 0 and 5 are reported.
            if (r.folders < 1 || r.folders > BlockFolders)
                yield return new ContentProblem(File(path), root.name, "TowerRandom.folders", $"is {r.folders}; the block folders are 0 to {BlockFolders - 1}");
            yield break;
        }
        // A missing tower or sector array becomes an empty one, so the loop is skipped and the
        // block count test below reports it.
        var sectors = tm.tower?.sectors ?? Array.Empty<TowerSektor>();
        // A null sector does not match the pattern, nor does one with a count of zero. A tower
        // whose single sector has count 5 and no block gets two problems: this one, and "describes
        // no block", because BlockCount leaves that sector out.
        for (var i = 0; i < sectors.Length; i++)
            if (sectors[i] is { count: > 0, block: null })
                yield return new ContentProblem(File(path), root.name, $"TowerManager.tower.sectors[{i}].block", "is missing");
        // Blocks are examined only when the count is between 1 and Tower.MaxBlocks: 200 goes on to
        // the block rules, 201 is reported and stops here. A sector with a block but a count of
        // zero still has its block checked.
        if (tm.tower is null || tm.tower.BlockCount() == 0)
            yield return new ContentProblem(File(path), root.name, "TowerManager.tower", "describes no block: a tower needs at least one");
        else if (tm.tower.BlockCount() > Tower.MaxBlocks)
            yield return new ContentProblem(File(path), root.name, "TowerManager.tower", $"describes {tm.tower.BlockCount()} blocks; a tower has at most {Tower.MaxBlocks}");
        else
            foreach (var s in sectors)
                if (s?.block is not null)
                    foreach (var p in CheckBlock(File(path), s.block)) yield return p;
    }

    public static IEnumerable<ContentProblem> CheckBlockFolder(ResourceStore store, string folder)
    {
        GameObject[] blocks;
        // Carries the message out of the catch, because C# does not allow a yield return inside a
        // catch clause.
        string? error = null;
        try { blocks = store.LoadAll<GameObject>(folder); }
        catch (ContentException e) { blocks = Array.Empty<GameObject>(); error = e.Message; }
        if (error is not null) { yield return new ContentProblem(folder + "/", "", "", error); yield break; }
        if (blocks.Length == 0)
        {
            yield return new ContentProblem(folder + "/", "", "", "holds no block template; random towers draw from every block folder");
            yield break;
        }
        // The file is named after the block, so a block "a" in folder "f" is reported as
        // "f/a.json".
        foreach (var b in blocks)
            foreach (var p in CheckBlock(File(folder + "/" + b.name), b)) yield return p;
    }

    /// <param name="file">The content file the block comes from (its own, or the tower that names it).</param>
    public static IEnumerable<ContentProblem> CheckBlock(string file, GameObject block)
    {
        var mesh = block.GetComponent<MeshFilter>()?.sharedMesh;
        // Ends the check, since the bounds, submesh and steel tests below all read the mesh.
        if (mesh is null) { yield return new ContentProblem(file, block.name, "MeshFilter", "a block needs a mesh"); yield break; }
        // Top and bottom must cancel out: 0.5 and -0.5 add up to 0 and pass, 1 and 0 add up to 1
        // and fail. The second test rejects a flat mesh, whose top at 0 would give the tower no
        // height to stack by.
        if (MathF.Abs(mesh.bounds.max.Y + mesh.bounds.min.Y) > 1e-3f || mesh.bounds.max.Y <= 0f)
            yield return new ContentProblem(file, block.name, "MeshFilter.sharedMesh", "the mesh must be centred vertically on the pivot (the tower stacks by its top)");
        // Catches a missing renderer as well as too few materials; extra materials are accepted.
        if (block.GetComponent<MeshRenderer>() is not { } r || r.sharedMaterials.Length < mesh.subMeshCount)
            yield return new ContentProblem(file, block.name, "MeshRenderer.sharedMaterials", $"needs one material per submesh ({mesh.subMeshCount})");
        if (block.GetComponent<Collider>() is null)
            yield return new ContentProblem(file, block.name, "", "a block needs a collider for the blade to meet");
        // A missing body fails this pattern too. Sliceable.Force is what makes the body dynamic,
        // once a piece is thrown.
        if (block.GetComponent<Rigidbody>() is not { isKinematic: true })
            yield return new ContentProblem(file, block.name, "Rigidbody", "a block needs a kinematic rigid body while it stands");
        if (block.tag != "BlockSlice")
            yield return new ContentProblem(file, block.name, "tag", $"is \"{block.tag}\"; the blade cuts objects tagged \"BlockSlice\"");
        var s = block.GetComponent<Sliceable>();
        if (s is null) { yield return new ContentProblem(file, block.name, "Sliceable", "a block needs a Sliceable"); yield break; }
        if (s.mainMaterial is null) yield return new ContentProblem(file, block.name, "Sliceable.mainMaterial", "is missing");
        if (s.steelMaterial is null) yield return new ContentProblem(file, block.name, "Sliceable.steelMaterial", "is missing");

        var steel = (s.breakData ?? Array.Empty<BreakData>()).Where(b => b is { type: SurfaceType.Steel }).Select(b => b.degreeRange).ToList();
        // Written as a negated comparison so that a NaN bound is reported too. A range of 350..10
        // fails because no yaw is both at least 350 and below 10; 350..360 with 0..10 covers the
        // same arc.
        foreach (var d in steel)
            if (!(d.X < d.Y) || d.X < 0f || d.Y > 360f)
                yield return new ContentProblem(file, block.name, "Sliceable.breakData", $"steel range {d.X}..{d.Y} never matches a yaw: use a rising range inside 0..360 (two entries across 0)");
        // The ranges are merged first, so 0..180 with 180..360 is caught although neither covers
        // the turn alone. The small tolerance absorbs rounding in the sum.
        if (Coverage(steel) >= 360f - 1e-3f)
            yield return new ContentProblem(file, block.name, "Sliceable.breakData", "steel covers every yaw: the block could never be cut without power");

        // What the player sees must be what breaks the blade.
        if (mesh.name.StartsWith(BlockMeshes.Prefix, StringComparison.Ordinal))
        {
            // Stays null when the rest of the mesh name cannot be parsed; the comparison is then
            // skipped and the sector loop runs over an empty array.
            BlockMeshes.BlockShape? shapePath = null;
            try { shapePath = BlockMeshes.Parse(mesh.name.Substring(BlockMeshes.Prefix.Length)); }
            catch (ResourceException) { }
            // The drawn sectors are converted to yaw ranges before comparing, since breakData is
            // written in yaws. Only the coverage counts, so 0..90 agrees with 0..45 plus 45..90 in
            // either order.
            if (shapePath is not null && !SameYaws(BlockMeshes.SteelYawRanges(shapePath.Steel), steel))
                yield return new ContentProblem(file, block.name, "Sliceable.breakData",
                    $"does not match the steel drawn on the mesh; expected {Describe(BlockMeshes.SteelYawRanges(shapePath.Steel))}, found {Describe(steel)}");
            // Narrower steel comes and goes too fast to see; wider leaves too little of the turn to cut in.
            foreach (var sector in shapePath?.Steel ?? Array.Empty<Vector2>())
                if (sector.Y - sector.X < MinSteelArc - 1e-3f || sector.Y - sector.X > MaxSteelArc + 1e-3f)
                    yield return new ContentProblem(file, block.name, "MeshFilter.sharedMesh",
                        $"steel sector {sector.X:0.###}..{sector.Y:0.###} spans {sector.Y - sector.X:0.###} degrees; a steel arc spans {MinSteelArc:0} to {MaxSteelArc:0}");
        }
    }

    public static IEnumerable<ContentProblem> CheckGlobalSettings(string path, GameObject root)
    {
        var g = root.GetComponent<GlobalSettings>();
        if (g is null) { yield return new ContentProblem(File(path), root.name, "", "needs a GlobalSettings"); yield break; }
        // Null and empty are ruled out first, so the search for a missing entry always has an
        // array to walk.
        if (g.sliceMaterials is null || g.sliceMaterials.Length == 0)
            yield return new ContentProblem(File(path), root.name, "GlobalSettings.sliceMaterials", "is empty: every cut deals a cut-face material from it");
        else if (g.sliceMaterials.Any(m => m is null))
            yield return new ContentProblem(File(path), root.name, "GlobalSettings.sliceMaterials", "holds a missing material");
        if (g.forceSettings is null)
            yield return new ContentProblem(File(path), root.name, "GlobalSettings.forceSettings", "is missing");
    }

    /// <summary>
    /// The position of an item in the array is part of the data: the entry at index 2 must have id
    /// 2, so reordering items means renumbering them.
    /// </summary>
    public static IEnumerable<ContentProblem> CheckInventory(string path, GameObject root)
    {
        var inv = root.GetComponent<Inventory>();
        if (inv is null) { yield return new ContentProblem(File(path), root.name, "", "needs an Inventory"); yield break; }
        if (inv.items.Length == 0) yield return new ContentProblem(File(path), root.name, "Inventory.items", "is empty: blade 0 is granted at the first start");
        for (var i = 0; i < inv.items.Length; i++)
        {
            var item = inv.items[i];
            // Goes on to the next item, because the remaining tests read this one.
            if (item is null) { yield return new ContentProblem(File(path), root.name, $"Inventory.items[{i}]", "is missing"); continue; }
            if (item.id != i) yield return new ContentProblem(File(path), root.name, $"Inventory.items[{i}].id", $"is {item.id}; ownership is matched by id, choice by position, so they must agree");
            if (item.prefab is null) yield return new ContentProblem(File(path), root.name, $"Inventory.items[{i}].prefab", "is missing");
            if (item.price < 0) yield return new ContentProblem(File(path), root.name, $"Inventory.items[{i}].price", "is negative");
        }
        // Runs over the whole array after the item tests, so BladeTable.Check also receives any
        // null entries reported above.
        foreach (var p in BladeTable.Check(File(path), root.name, inv.items)) yield return p;
    }

    /// <summary>Degrees of yaw covered by the union of the ranges.</summary>
    static float Coverage(List<Vector2> ranges)
    {
        // Sorting by lower bound lets one pass merge overlaps; falling or empty ranges are dropped
        // beforehand.
        var sorted = ranges.Where(r => r.X < r.Y).Select(r => new Vector2(MathF.Max(0, r.X), MathF.Min(360, r.Y))).OrderBy(r => r.X).ToList();
        // end starts below any clamped lower bound, so the first range, even one from 0, is
        // counted in full.
        float total = 0, end = -1;
        foreach (var r in sorted)
        {
            // A range beyond end adds its full width, an overlapping one only the part past end.
            // For 0..90, 45..120 and 200..220 that gives 90 + 30 + 20 = 140.
            if (r.X > end) { total += r.Y - r.X; end = r.Y; }
            else if (r.Y > end) { total += r.Y - end; end = r.Y; }
        }
        return total;
    }

    /// <summary>Whether two range lists cover the same yaws (to a tenth of a degree).</summary>
    static bool SameYaws(List<Vector2> a, List<Vector2> b)
    {
        static bool In(List<Vector2> rs, float yaw) => rs.Any(r => r.X <= yaw && yaw < r.Y);
        // Samples the turn about 3600 times. Starting at 0.05 keeps the samples away from bounds
        // on whole tenths, where rounding could flip the result; a mismatch narrower than a step
        // can fall between two samples.
        for (var yaw = 0.05f; yaw < 360f; yaw += 0.1f)
            if (In(a, yaw) != In(b, yaw)) return false;
        return true;
    }

    /// <summary>
    /// Gives text such as "0..90, 270..360" for the mismatch message, with at most three decimals.
    /// </summary>
    static string Describe(List<Vector2> ranges) =>
        ranges.Count == 0 ? "no steel" : string.Join(", ", ranges.Select(r => $"{r.X:0.###}..{r.Y:0.###}"));
}

/// <summary>Runs the tower checks under --check-content.</summary>
internal sealed class TowerContentRule : IContentRule
{
    public IEnumerable<string> Check(ContentCheckContext ctx) => TowerContentRules.Check(ctx.Engine.Resources).Select(p => p.ToString());
}
