/*
 * Holds the game's folders to a fixed layer order, with the namespace after the root standing for
 * the folder. Crossings turns the references found by TypeReferences into folder-to-type pairs,
 * once for the tests that need them. Those pairs are checked against Layers and Upward in both
 * directions: an unlisted upward use fails, and so does a listed one that is no longer made. The
 * last test compares the same tables with the architecture document, so a change of layers has to
 * be made in both places.
 */
using System.Text.RegularExpressions;
using Cleave.Game.Flow;

namespace Cleave.Game.Tests.Architecture;

/// <summary>
/// The game's folders are layers: a folder may use anything of the folders below it, and of a folder above it only
/// the types listed by name here, each with the reason the game's design needs it (mostly a `current` instance or a
/// static event). Read from the compiled assembly, so a new reference upwards fails here until it is listed.
/// </summary>
public class LayeringTests
{
    /// <summary>
    /// The closing dot matters: a type directly in Cleave.Game does not match and so belongs to no
    /// folder.
    /// </summary>
    const string Root = "Cleave.Game.";

    /// <summary>Top first. A new folder has to be placed here.</summary>
    internal static readonly string[] Layers =
        { "Host", "Replay", "Flow", "Screens", "Progress", "Analytics", "Towers", "MeshTools", "Blades", "Cameras", "Sound", "Settings", "Util" };

    /// <summary>Why each folder sits where it does; docs/ARCHITECTURE.md shows the same table.</summary>
    internal static readonly Dictionary<string, string> Roles = new()
    {
        ["Host"] = "what the executable sees of the game: boot, replays, sounds, and the level and screens as plain values for the built-in player",
        ["Replay"] = "hashes the state of every subsystem to check that a replay runs as recorded",
        ["Flow"] = "boots, owns the screen loop and the level table",
        ["Screens"] = "draws what the others hold and calls the loop's actions; the shop screen",
        ["Progress"] = "money, inventory, stats and saved values",
        ["Analytics"] = "the level events it reports",
        ["Towers"] = "builds and turns the level's tower",
        ["MeshTools"] = "the plane slicer and mesh helpers",
        ["Blades"] = "the blade and the cutter",
        ["Cameras"] = "the camera and the time scale",
        ["Sound"] = "the music and the events' sounds, made in code",
        ["Settings"] = "the player's settings",
        ["Util"] = "small helpers",
    };

    /// <summary>The references upwards: (from folder, folder.Type above it, why).</summary>
    internal static readonly (string From, string To, string Why)[] Upward =
    {
        ("Screens", "Flow.CanvasManager", "`CanvasManager.current`: the screens show the loop's state and call its actions (play, restart, shop)"),
        ("Screens", "Flow.CanvasControl", "every screen is a `CanvasControl` the loop turns on and off"),
        ("Screens", "Flow.GameState", "the state the screens are drawn for"),
        ("Screens", "Flow.LevelController", "`LevelController.current`: the level number and world name on the HUD and the result"),
        ("Screens", "Flow.WorldData", "the world's name, accent and confetti colours on the menu, the HUD, the banner and the level map"),
        ("Screens", "Flow.PauseControl", "`PauseControl.current`: the pause screen's buttons resume or leave"),
        ("Progress", "Flow.CanvasManager", "`CanvasManager.current`: the shop opens from the menu, a restart is done when the stats are in"),
        ("Progress", "Screens.CanvasHUD", "`CanvasHUD.current.SetScore`: the score shown while playing"),
        ("Progress", "Screens.ScreenTemplates", "`ScreenTemplates.ShopName`: the shop table names the blades as the shop shows them"),
        ("Analytics", "Flow.CanvasManager", "`CanvasManager.OnGameStarted`: the level start it reports"),
        ("Analytics", "Flow.LevelController", "`LevelController.current`: the level the events name"),
        ("Analytics", "Screens.CanvasHUD", "`CanvasHUD.current.progressBar`: how far a failed level got"),
        ("Analytics", "Screens.ProgressBar", "`CanvasHUD.current.progressBar`: how far a failed level got"),
        ("Towers", "Flow.LevelController", "the content rule checks that every level of the table has its tower; `LevelController.current`: the number and world look of a generated level"),
        ("Towers", "Flow.LevelData", "the content rule checks that every level of the table has its tower"),
        ("Towers", "Flow.WorldData", "the content rule checks that every level of the table has its tower"),
        ("Towers", "Progress.Inventory", "`Inventory.current`: the tower is built with the chosen blade; the content rule checks the shop's items"),
        ("Towers", "Progress.InventoryItem", "the content rule checks the shop's items"),
        ("Towers", "Progress.BladeTable", "the content rule runs the shop table's checks"),
        ("Blades", "Flow.CanvasManager", "`CanvasManager.OnGameStarted`: a level's start arms the blade"),
        ("Blades", "Towers.Sliceable", "what the blade cuts: the block's materials, mass and forces"),
        ("Blades", "Towers.ForceSettings", "the forces a cut block's pieces fly off with"),
        ("Blades", "Towers.TowerManager", "`TowerManager.current`: the tower is told of every cut and keeps the contact points"),
        ("Blades", "Towers.BreakData", "a block's steel yaw ranges: the blade marks the steel about to meet it"),
        ("Blades", "Towers.SurfaceType", "which of a block's ranges are steel"),
    };

    /// <summary>
    /// Gives the folder of a type from its namespace: Cleave.Game.Flow becomes "Flow". Types
    /// outside the root, or without a namespace, give an empty string, which the callers filter
    /// out. A deeper namespace keeps its dots, as in "Flow.Sub", and would need its own place in
    /// Layers.
    /// </summary>
    static string Folder(Type t) => t.Namespace is { } ns && ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..] : "";

    /// <summary>
    /// References between two different folders of the game, as the using folder, the used
    /// "Folder.Type" and a sentence for the failure message. A blade that reads a block's field
    /// gives ("Blades", "Towers.Sliceable", ...). Uses within one folder and of other assemblies
    /// drop out. It is lazy because reading the IL of the whole assembly is slow and two tests
    /// share the result.
    /// </summary>
    static readonly Lazy<List<(string From, string To, string Use)>> Crossings = new(() =>
        TypeReferences.Of(typeof(GameBoot).Assembly)
            .Select(u => (From: Folder(u.From), To: Folder(u.Target), u))
            .Where(x => x.From.Length > 0 && x.To.Length > 0 && x.From != x.To)
            .Select(x => (x.From, x.To + "." + x.u.Target.Name, $"{x.u.From.Name} uses {x.u.Target.Name}{(x.u.Member.Length > 0 ? "." + x.u.Member : "")}"))
            .ToList());

    [Fact]
    public void Every_folder_of_the_game_has_its_place_among_the_layers()
    {
        var folders = typeof(GameBoot).Assembly.GetTypes().Select(Folder).Where(f => f.Length > 0).Distinct().Order().ToList();
        // Compared both ways: a new folder without a place fails here, and a place whose folder
        // has gone fails on the next line.
        Assert.Empty(folders.Except(Layers));
        Assert.Empty(Layers.Except(folders));
        // Roles is a dictionary, so its keys are sorted before the comparison; just the set of
        // names has to agree.
        Assert.Equal(Layers.Order(), Roles.Keys.Order());
    }

    [Fact]
    public void A_folder_uses_a_folder_above_it_only_through_the_types_listed_with_their_reason()
    {
        // The reasons are left out, so that a crossing can be looked up by its folder and type
        // alone.
        var allowed = Upward.Select(u => (u.From, u.To)).ToHashSet();
        // A larger index is a lower layer, so Blades (8) using Towers (6) goes upwards and needs
        // an entry. IndexOf gives -1 for an unknown folder, which would upset the comparison; the
        // test of the folders above is what guarantees that each has an index.
        var wrong = Crossings.Value
            .Where(c => Array.IndexOf(Layers, c.From) > Array.IndexOf(Layers, c.To.Split('.')[0]))
            .Where(c => !allowed.Contains((c.From, c.To)))
            .Select(c => $"{c.From} -> {c.To}: {c.Use}")
            .Distinct().Order().ToList();
        Assert.True(wrong.Count == 0, "references upwards not listed:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_listed_reference_upwards_is_still_made_and_really_goes_upwards()
    {
        var made = Crossings.Value.Select(c => (c.From, c.To)).ToHashSet();
        // A listed reference the code no longer makes has to be deleted, or it would quietly
        // permit the same use later.
        Assert.Empty(Upward.Where(u => !made.Contains((u.From, u.To))).Select(u => $"{u.From} -> {u.To}"));
        // Catches an entry that needs no permission because it points to a lower layer. One within
        // a single folder is caught by the line before, as Crossings leaves those out.
        Assert.Empty(Upward.Where(u => Array.IndexOf(Layers, u.From) < Array.IndexOf(Layers, u.To.Split('.')[0])).Select(u => $"{u.From} -> {u.To} goes down"));
        Assert.All(Upward, u => Assert.False(string.IsNullOrWhiteSpace(u.Why)));
    }

    [Fact]
    public void The_architecture_document_shows_the_same_layers_and_references_upwards()
    {
        var doc = File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameFixture.ContentRoot)!, "docs", "ARCHITECTURE.md"));
        // Matches table rows of the form | `Folder/` | role | types above |. The first and third
        // cells are kept for comparison; rows of another shape are skipped.
        var rows = Regex.Matches(doc, @"^\| `(\w+)/` \| ([^|]*) \| ([^|]*) \|", RegexOptions.Multiline)
            .Select(m => (Folder: m.Groups[1].Value, Above: m.Groups[3].Value.Trim())).ToList();
        // The rows must come in layer order, top first, not merely name the same folders.
        Assert.Equal(Layers, rows.Select(r => r.Folder));
        foreach (var (folder, above) in rows)
        {
            // The document names types without their folder, so "Flow.CanvasManager" is expected
            // as `CanvasManager`, backticks included. Both lists are sorted, which leaves the
            // order within a cell free, but a name given twice counts twice. A folder with no
            // upward references, such as Sound, must show no backticked name.
            var expected = Upward.Where(u => u.From == folder).Select(u => "`" + u.To.Split('.')[1] + "`").Order().ToList();
            var shown = Regex.Matches(above, @"`(\w+)`").Select(m => m.Value).Order().ToList();
            Assert.True(expected.SequenceEqual(shown), $"docs/ARCHITECTURE.md, {folder}/: names above it {string.Join(", ", shown)}, the test lists {string.Join(", ", expected)}");
        }
    }
}
