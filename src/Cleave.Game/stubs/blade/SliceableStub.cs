/*
 * Holds what a block needs to be cut and to fall. GlobalSettings publishes shared force settings
 * and hands out cut materials; Sliceable.Start reads both, so the settings' Awake and Start must
 * come first. CanSlice then decides whether the blade may pass, and Force turns a piece over to
 * physics.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

public enum SurfaceType { None = 0, Steel = 1 }

[DataRecord]
public sealed class BreakData
{
    public SurfaceType type;
    /// <summary>
    /// A range of yaw in degrees, with X included and Y excluded.
    /// </summary>
    public Vector2 degreeRange;
}

[DataRecord]
public sealed class ForceSettings
{
    public bool useGravity = true;
    public ForceMode forceMode = ForceMode.Impulse;
    public PhysicMaterial? physicMaterial;
    public ForceSettings() { }
    /// <summary>
    /// Copies the two values but shares the physic material.
    /// </summary>
    public ForceSettings(ForceSettings other) { useGravity = other.useGravity; forceMode = other.forceMode; physicMaterial = other.physicMaterial; }
}

// Stand-ins until the tower lands: only what the cut uses.
public class GlobalSettings : Component
{
    public static GlobalSettings? current;
    public static ForceSettings? forceSettingsStaticL;
    public static ForceSettings? forceSettingsStaticR;
    public static bool initialized;
    public ForceSettings forceSettings = new();
    public Material[] sliceMaterials = Array.Empty<Material>();
    int next;

    protected override void Awake() => current = this;
    protected override void Start()
    {
        // Each side gets its own copy, so changing one affects neither the other side nor the
        // component's settings.
        forceSettingsStaticL = new ForceSettings(forceSettings);
        forceSettingsStaticR = new ForceSettings(forceSettings);
        initialized = true;
    }

    /// <summary>
    /// Hands the materials out in turn: with three, 0, 1, 2, then 0 again. The array must not be
    /// empty, as the remainder by zero throws.
    /// </summary>
    public Material GetMaterial() => sliceMaterials[next++ % sliceMaterials.Length];
}

public class Sliceable : Component
{
    public float materialDensity = 100f;
    public Material? mainMaterial;
    public Material? steelMaterial;
    public Material? currentMaterial;
    public Material? cutMaterial;
    public BreakData[] breakData = Array.Empty<BreakData>();
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public GameObject obj = null!;
    public Material[] materials = Array.Empty<Material>();
    public float mass;
    public Rigidbody? rb;
    public Transform? tr;
    public bool applyForce = true;
    public ForceSettings? forceSettings;
    public Collider? coll;
    public PhysicMaterial? physicMaterial;

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>();
        // Without a mesh filter of its own, the component stands for its parent, which must then
        // exist. The collider still comes from the component's own object.
        obj = meshFilter is null ? transform.parent!.gameObject : gameObject;
        meshFilter = obj.GetComponent<MeshFilter>();
        meshRenderer = obj.GetComponent<MeshRenderer>();
        rb = obj.GetComponent<Rigidbody>();
        tr = obj.transform;
        coll = GetComponent<Collider>();
        materials = meshRenderer?.sharedMaterials ?? Array.Empty<Material>();
        mass = rb?.mass ?? 1f;
        cutMaterial = GlobalSettings.current!.GetMaterial();
        // The name set by MeshCut.Cut picks the side; any other name, an uncut block's included,
        // gets the left settings.
        forceSettings = obj.name == "right side" ? GlobalSettings.forceSettingsStaticR : GlobalSettings.forceSettingsStaticL;
        physicMaterial = forceSettings?.physicMaterial;
        // A right side is released at once, while a left side waits for AddForce.
        if (obj.name == "right side" && applyForce) Force();
    }

    public bool CanSlice()
    {
        currentMaterial = mainMaterial;
        foreach (var b in breakData)
        {
            if (b.type != SurfaceType.Steel) continue;
            var yaw = tr!.eulerAngles.Y;
            // With a steel range of 90 to 180, a yaw of 90 blocks the cut and 180 lets it through.
            if (b.degreeRange.X <= yaw && yaw < b.degreeRange.Y) { currentMaterial = steelMaterial; return false; }
        }
        return true;
    }

    public void SetMesh(Mesh m) { if (meshFilter is not null) meshFilter.mesh = m; }

    public void AddForce() { if (applyForce) Force(); }

    public void Force()
    {
        // Detaches the piece but keeps its world pose, even when there is no rigidbody to release.
        tr!.SetParent(null, true);
        if (rb is null) return;
        rb.useGravity = forceSettings?.useGravity ?? true;
        rb.isKinematic = false;
    }
}
