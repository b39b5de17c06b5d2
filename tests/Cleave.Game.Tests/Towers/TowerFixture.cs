/*
 * Builds engine state, templates and live objects in code, so tower, block and inventory tests
 * need no authored content. Boot comes first in a test, because Block and Middle load generated
 * meshes from the current engine's resources. Block supplies the templates that Description
 * arranges into sectors, and TowerTemplate wraps the result in a TowerManager. Shop joins
 * NewStorage with an Inventory for the purchase tests.
 */
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Game.Towers;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Tests.Towers;

/// <summary>Small scenes for the tower, block and inventory tests.</summary>
internal static class TowerFixture
{
    public static Engine Boot(int seed = 1)
    {
        var e = Engine.Boot(new EngineOptions
        {
            ThrowExceptions = true,
            Seed = seed,
            ResetStaticsOf = new[] { typeof(TowerManager).Assembly },
        });
        // Without the generators, the mesh paths used by Block and Middle would have nothing
        // behind them.
        ContentGeneratorAttribute.RunAll(e.Resources, new[] { typeof(BlockMeshes).Assembly });
        return e;
    }

    /// <summary>
    /// Shared by all blocks built here, so tests can compare materials by reference.
    /// </summary>
    public static readonly Material Main = new("main", Color.white);
    public static readonly Material Steel = new("steel", Color.black);

    /// <summary>A block template as the content authors it: mesh, two materials, collider, kinematic body, Sliceable, tag.</summary>
    public static GameObject Block(string shapePath = "box/0.5/1", BreakData[]? steel = null, float scaleY = 1f, string name = "block")
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = "BlockSlice";
        go.transform.localScale = new Vector3(1f, scaleY, 1f);
        go.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>(BlockMeshes.Prefix + shapePath);
        // Material order follows the submeshes: 0 is plain, 1 is steel.
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { Main, Steel };
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var s = go.AddComponent<Sliceable>();
        s.mainMaterial = Main;
        s.steelMaterial = Steel;
        // Break data is not derived from the shape path; a caller that draws steel on the mesh
        // must pass matching ranges, otherwise the block counts as plain.
        s.breakData = steel ?? Array.Empty<BreakData>();
        return go;
    }

    public static GlobalSettings Settings(ForceSettings? forces = null, int materials = 4)
    {
        var go = new GameObject("GlobalSettings");
        var g = go.AddComponent<GlobalSettings>();
        g.forceSettings = forces ?? new ForceSettings { forceL = new Vector3(-1, 0, 0), forceR = new Vector3(1, 0, 0) };
        g.sliceMaterials = Enumerable.Range(0, materials).Select(i => new Material("slice" + i, Color.white)).ToArray();
        return g;
    }

    /// <summary>
    /// Sectors keep the order given. The tuple (0, block, 1, 0) means one sector holding one block
    /// with no rotation.
    /// </summary>
    public static Tower Description(float margins, params (float sectorRotate, GameObject block, int count, float blockRotate)[] sectors) => new()
    {
        margins = margins,
        sectors = sectors.Select(s => new TowerSektor { sectorRotate = s.sectorRotate, block = s.block, count = s.count, blockRotate = s.blockRotate }).ToArray(),
    };

    public static GameObject TowerTemplate(Tower tower, GameObject? middle = null, Vector3? position = null)
    {
        var go = GameObject.CreateTemplate("Tower");
        if (position is { } p) go.transform.position = p;
        var tm = go.AddComponent<TowerManager>();
        tm.tower = tower;
        tm.middle = middle;
        tm.bladeOffset = new Vector3(0, 0.2f, 0);
        return go;
    }

    public static GameObject Middle()
    {
        var go = GameObject.CreateTemplate("middle");
        go.AddComponent<MeshFilter>().sharedMesh = Resources.Load<Mesh>(BlockMeshes.Prefix + "cyl/2/0.5");
        // One material is enough because the path names no steel sector, which leaves submesh 1
        // empty.
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { Main };
        return go;
    }

    /// <summary>Storage and inventory with one blade per price; blade 0 owned.</summary>
    public static Inventory Shop(int money, params int[] prices)
    {
        var storage = NewStorage();
        var inv = new GameObject("Inventory").AddComponent<Inventory>();
        inv.items = prices.Select((p, i) => new InventoryItem { id = i, price = p, unlocked = i == 0, prefab = BladeTemplate("blade" + i) }).ToArray();
        // The tick lets the new components go through their first frame before the money is set,
        // so start-up work cannot come after it.
        Engine.Current.Tick(0.01f);
        storage.SetMoney(money);
        return inv;
    }

    /// <summary>
    /// Keys are assigned right after AddComponent, before any frame runs, and each value needs its
    /// own key to be stored separately.
    /// </summary>
    public static Storage NewStorage()
    {
        var storage = new GameObject("Storage").AddComponent<Storage>();
        storage.money.key = "money";
        storage.best.key = "best";
        storage.blade.key = "blade";
        storage.level.key = "level";
        storage.blades.key = "blades";
        return storage;
    }

    /// <summary>Raises one of the blade's static events as the blade would.</summary>
    public static void Raise(string blade, params object[] args)
    {
        // A field-like event keeps its handlers in a private static field of the same name, which
        // only reflection can reach from here. With no subscriber the delegate is null and nothing
        // happens; a misspelt event name fails with a null reference.
        var f = typeof(Blade).GetField(blade, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        ((Delegate?)f.GetValue(null))?.DynamicInvoke(args);
    }

    /// <summary>
    /// Carries only the tag, with no Blade component.
    /// </summary>
    public static GameObject BladeTemplate(string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = "Blade";
        return go;
    }

    public static float Yaw(GameObject go) => go.transform.eulerAngles.Y;
}
