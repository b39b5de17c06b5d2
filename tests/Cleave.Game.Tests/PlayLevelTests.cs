/*
 * Plays one whole level headlessly and judges it from outside, through blade events, the tower's
 * object list, stored progress and the names of the cut pieces. The fixtures go in as a callback
 * to the boot, so the game picks up a small tower, known settings and a single blade in place of
 * its own. Each test then waits for the tower, starts play, lets ten frames pass and only then
 * presses the pointer. One run ends in a win, the other in a game over on steel.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Flow;
using Cleave.Game.Progress;
using Cleave.Game.Tests.Towers;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests;

/// <summary>The real game, headless, with a small fixture tower: hold the finger until the blade has gone through it.</summary>
[Collection("engine")]
public class PlayLevelTests
{
    const int Blocks = 4;

    /// <summary>
    /// The one-argument form matches the boot callback, so the plain tower can be passed as a
    /// method group.
    /// </summary>
    static void Fixtures(Engine e) => Fixtures(e, "Blades/KitchenKnife", Blocks, steel: false);

    static void Fixtures(Engine e, string bladePath, int count, bool steel)
    {
        // The range from 0 to 360 covers the full circle, so no angle of approach finds a soft
        // spot. Null leaves the blocks without break data.
        var arc = steel ? new[] { new BreakData { type = SurfaceType.Steel, degreeRange = new Vector2(0, 360) } } : null;
        var block = TowerFixture.Block("box/0.5/1", arc);
        var tower = TowerFixture.TowerTemplate(TowerFixture.Description(0.05f, (0f, block, count, 25f)));
        e.Resources.Register("Towers/0/1", tower);

        var settings = GameObject.CreateTemplate("GlobalSettings");
        var g = settings.AddComponent<GlobalSettings>();
        g.forceSettings = new ForceSettings { forceL = new Vector3(-2, 1, 0), forceR = new Vector3(2, 1, 0), physicMaterial = new PhysicMaterial() };
        g.sliceMaterials = new[] { new Material("cut a", Color.red), new Material("cut b", Color.green) };
        e.Resources.Register("Common/GlobalSettings", settings);

        var inventory = GameObject.CreateTemplate("Inventory");
        inventory.AddComponent<Inventory>().items = new[]
        {
            new InventoryItem { id = 0, price = 0, unlocked = true, prefab = Resources.Load(bladePath) },
        };
        e.Resources.Register("Common/Inventory", inventory);
    }

    /// <summary>Waits until the level's tower, its blade and the screens are up, then lets it settle a few frames.</summary>
    static TowerManager ReadyTower(Engine e)
    {
        // The order of the conditions matters: the blade is read only once the tower is known to
        // be alive, so the null-forgiving access cannot fail while the level is still loading.
        Assert.True(e.StepUntil(() => TowerManager.current.IsAlive() && TowerManager.current!.bladeScript.IsAlive()
            && CanvasManager.current.IsAlive(), 600));
        e.StepFrames(5);
        return TowerManager.current!;
    }

    [Fact]
    public void Holding_the_finger_cuts_every_block_and_completes_the_level_once()
    {
        var e = GameFixture.Boot(before: Fixtures);
        var completes = 0;
        var overs = 0;
        var slices = 0;
        Blade.OnComplete += () => completes++;
        Blade.OnGameOver += () => overs++;
        Blade.OnSlice += () => slices++;

        var tower = ReadyTower(e);
        var blade = tower.bladeScript!;
        // A copy, because the tower's own list is empty by the end and the cut blocks still have
        // to be inspected.
        var blocks = tower.objects.ToArray();
        Assert.Equal(Blocks, blocks.Length);
        var level = Storage.current!.GetCurrentLevel();

        CanvasManager.current!.PlayAction();
        e.StepFrames(10);
        Assert.False(blade.blockInput);

        var centre = new Vector2(e.ScreenWidth / 2f, e.ScreenHeight / 2f);
        // Waiting for either event ends a lost run at once, and the counts below then tell which
        // ending came.
        e.Input.SetPointer(true, centre);
        // 5 units per second through a tower a little over 2 units tall.
        Assert.True(e.StepUntil(() => completes > 0 || overs > 0, 120 * 8));
        e.Input.SetPointer(false, centre);
        // The extra 600 frames give a second completion or a late game over time to show up, and
        // let the new level reach storage.
        e.StepFrames(120 * 5);

        Assert.Equal(1, completes);
        Assert.Equal(0, overs);
        Assert.Empty(tower.objects);
        Assert.All(blocks, b =>
        {
            Assert.Equal("left side", b.name);
            Assert.Equal(8, b.layer);
            Assert.NotNull(b.GetComponent<MeshCollider>());
        });
        // A cut keeps the block as the left side and adds one new object for the right, so four
        // blocks must give four right sides.
        Assert.Equal(Blocks, e.LiveObjects.Count(o => o.name == "right side"));
        Assert.Equal(Blocks, slices);
        // The blade counts as broken after a win too, so this flag alone does not mean a lost
        // level.
        Assert.True(blade.bladeBreak);
        Assert.Equal(level + 1, Storage.current!.GetCurrentLevel());
        Assert.False(CanvasManager.isGameOver);
    }

    [Fact]
    public void On_an_all_steel_tower_a_blade_without_a_broken_skin_spends_its_power_then_breaks_and_falls()
    {
        var e = GameFixture.Boot(before: x => Fixtures(x, "Blades/Katana", 8, steel: true));
        var overs = 0;
        var completes = 0;
        Blade.OnGameOver += () => overs++;
        Blade.OnComplete += () => completes++;
        var tower = ReadyTower(e);
        var blade = tower.bladeScript!;
        // Read before the first cut, as the number of blocks the blade should manage is measured
        // against its starting power.
        var power = blade.bladePower;
        // Every shop blade shatters now; the fall is what a template without a broken skin does.
        blade.brokenSkin = null;
        CanvasManager.current!.PlayAction();
        e.StepFrames(10);

        e.Input.SetPointer(true, new Vector2(270, 480));
        Assert.True(e.StepUntil(() => overs > 0, 120 * 8));
        var y = blade.tr.position.Y;
        e.StepFrames(60);
        e.Input.SetPointer(false, new Vector2(270, 480));
        e.StepFrames(60);

        Assert.Equal(1, overs);
        Assert.Equal(0, completes);
        // Each point of power pays for one steel block: a power of 3 would leave 3 right sides and
        // 5 of the 8 blocks standing. The tower must therefore hold more blocks than the blade has
        // power.
        Assert.Equal(power, e.LiveObjects.Count(o => o.name == "right side"));
        Assert.Equal(8 - power, tower.objects.Count);
        Assert.False(blade.rb!.isKinematic);
        Assert.All(blade.colliders, c => Assert.False(c.isTrigger));
        // A free body now: no longer driven down, it lands on the standing steel blocks instead of passing through them.
        Assert.True(blade.rb.useGravity);
        Assert.True(blade.tr.position.Y > tower.objects[^1].transform.position.Y);
        // The height was taken at the game over, and the finger stayed down for 60 frames after
        // it, so a blade still driven by input would have moved further than this.
        Assert.True(MathF.Abs(blade.tr.position.Y - y) < 0.5f);
    }
}
