/*
 * Keeps the materials an object is drawn with and works out its world box. Shared and own access
 * go through one array. The first read of materials or material swaps in copies, and ownsMaterials
 * prevents a second copying.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>Draws the object's mesh, one material per submesh.</summary>
public class MeshRenderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    [NotCopied] bool ownsMaterials;
    /// <summary>
    /// VisibilitySystem keeps its last result here, so OnBecameVisible fires on the change from
    /// unseen to seen, not every frame.
    /// </summary>
    [NotCopied] internal bool wasVisible;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials (made on first use).</summary>
    public Material[] materials
    {
        get
        {
            if (!ownsMaterials)
            {
                sharedMaterials = sharedMaterials.Select(m => new Material(m)).ToArray();
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set { sharedMaterials = value; ownsMaterials = true; }
    }

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value }; ownsMaterials = true; }
    }

    /// <summary>World bounds of the mesh on this object.</summary>
    public Bounds bounds
    {
        get
        {
            var mf = GetComponent<MeshFilter>();
            // Reads sharedMesh because mesh would make a copy; without a filter or mesh, a
            // zero-size box lands at the object's position.
            var local = mf?.sharedMesh?.bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>
    /// A clone starts as not owning, so its first materials read makes copies rather than handing
    /// out the source's.
    /// </summary>
    protected internal override void OnCloned(Component source) { ownsMaterials = false; wasVisible = false; }
}
