/*
 * Gives a cut its two objects without dividing any geometry: both sides carry a full copy of the
 * victim's mesh, and the anchor point, normal and cap material go unused.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the mesh cutter lands: renames and duplicates, no real split.
public static class MeshCut
{
    public static GameObject[] Cut(Sliceable victim, Vector3 anchorPoint, Vector3 normalDirection, Material? capMaterial)
    {
        // Needs obj and meshFilter, which Sliceable fills in its Start.
        var obj = victim.obj!;
        var mesh = victim.meshFilter!.sharedMesh!.Copy();
        obj.name = "left side";
        victim.SetMesh(mesh);
        var right = new GameObject("right side");
        right.transform.position = obj.transform.position;
        right.transform.rotation = obj.transform.rotation;
        right.transform.localScale = obj.transform.localScale;
        right.AddComponent<MeshFilter>().mesh = mesh.Copy();
        right.AddComponent<MeshRenderer>().sharedMaterials = victim.materials;
        return new[] { obj, right };
    }
}
