using Cleave.Game.Towers;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Bench;

/// <summary>Blocks for the micro-benchmarks, started as the game starts them, so a cut installs its pieces.</summary>
static class MicroBlocks
{
    public static GameObject FromTemplate(Engine engine, string folder, string name)
    {
        var template = engine.Resources.LoadAll<GameObject>(folder).FirstOrDefault(t => t.name == name);
        BenchCheckFailed.Unless(template is not null, $"no block {name} in {folder}");
        return Started(engine, Component.Instantiate(template!));
    }

    public static GameObject FromMesh(Engine engine, Mesh mesh)
    {
        var go = new GameObject("Block") { tag = "BlockSlice" };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("main", Color.white) };
        go.AddComponent<Sliceable>();
        return Started(engine, go);
    }

    /// <summary>Runs the block's start (it finds its mesh and materials there) without running a frame of the game.</summary>
    static GameObject Started(Engine engine, GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Sliceable>()) ((Component)c).Start();
        var s = go.GetComponent<Sliceable>();
        BenchCheckFailed.Unless(s is not null && s.meshFilter is not null && ReferenceEquals(s.obj, go), $"{go.name}: the block did not start");
        return go;
    }
}
