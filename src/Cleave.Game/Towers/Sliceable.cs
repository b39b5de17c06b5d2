/*
 * Answers whether the blade may cut a block at its present yaw, and throws the resulting pieces.
 * Start finds the components, takes a cut material and the shared force record, then draws a force
 * and torque into that record. An object named "right side" uses the right record and may throw
 * itself at once; others hold a left draw until AddForce or Force is called. SetMesh repeats the
 * left draw when a cut supplies a new mesh.
 */
using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>A cuttable block or piece: its materials, its steel yaw ranges and how it is thrown off.</summary>
internal sealed class Sliceable : Component
{
    public float materialDensity = 100f;
    public Material? mainMaterial;
    public Material? steelMaterial;
    public Material? currentMaterial;
    public Material? cutMaterial;
    public BreakData[] breakData = Array.Empty<BreakData>();
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public GameObject? obj;
    public Material[] materials = Array.Empty<Material>();
    public float mass;
    public Rigidbody? rb;
    public Transform? tr;
    public bool applyForce = true;
    public ForceSettings? forceSettings;
    public Collider? coll;
    public PhysicMaterial? physicMaterial;

    public Material? CutMaterial { get => cutMaterial; set => cutMaterial = value; }
    public float MaterialDensity { get => materialDensity; set => materialDensity = value; }

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>();
        obj = gameObject;
        // The mesh may sit on the parent while this component sits on a child; mesh, renderer and
        // body then come from the parent, but the collider still comes from this object.
        if (meshFilter is null && transform.parent is not null) obj = transform.parent.gameObject;

        meshFilter = obj.GetComponent<MeshFilter>();
        meshRenderer = obj.GetComponent<MeshRenderer>();
        rb = obj.GetComponent<Rigidbody>();
        tr = obj.transform;
        coll = GetComponent<Collider>();

        materials = meshRenderer?.sharedMaterials ?? Array.Empty<Material>();
        mass = rb?.mass ?? 0f;

        // Takes a material out of the shared bag, so each Start that gets here advances the deal
        // by one.
        if (GlobalSettings.current.IsAlive()) cutMaterial = GlobalSettings.current!.GetMaterial();
        // Must precede the draws below, which read forceSettings.
        SetSettings();

        if (obj.name == "right side")
        {
            // Replaces the left record that SetSettings has just assigned; the switch comes before
            // the draw so that the result lands in the right side's record.
            forceSettings = GlobalSettings.forceSettingsStaticR ?? forceSettings;
            if (forceSettings is not null)
            {
                forceSettings.force = GetForce(false);
                forceSettings.torque = GetTorqueForce(false);
            }
            if (applyForce) Force();
        }
        else if (forceSettings is not null)
        {
            forceSettings.force = GetForce(true);
            forceSettings.torque = GetTorqueForce(true);
        }
    }

    void SetSettings()
    {
        // A record already on the component is kept only while the global one does not exist yet.
        forceSettings = GlobalSettings.forceSettingsStaticL ?? forceSettings;
        physicMaterial = forceSettings?.physicMaterial;
        if (coll is not null) coll.sharedMaterial = physicMaterial;
    }

    /// <summary>False when the blade meets steel at the block's present yaw; the first matching steel range decides.</summary>
    public bool CanSlice()
    {
        // Reset on each call, so currentMaterial reports the surface met by the latest test.
        currentMaterial = mainMaterial;
        foreach (var b in breakData)
        {
            if (b is null || b.type != SurfaceType.Steel) continue;
            var yaw = (tr ?? transform).eulerAngles.Y;
            // A range of 0..90 matches yaw 0 and 89.9 but not 90. Steel across zero needs two
            // entries, such as 350..360 and 0..10.
            if (b.degreeRange.X <= yaw && yaw < b.degreeRange.Y)
            {
                currentMaterial = steelMaterial;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Needs a non-null forceSettings, which callers check first. The side matters only for fixed
    /// forces; a random draw uses the same ranges for both.
    /// </summary>
    public Vector3 GetForce(bool left)
    {
        var f = forceSettings!;
        if (f.randomForce)
        {
            var x = GameRandom.Range(f.randomForceX.X, f.randomForceX.Y);
            var y = GameRandom.Range(f.randomForceY.X, f.randomForceY.Y);
            var z = GameRandom.Range(f.randomForceZ.X, f.randomForceZ.Y);
            return new Vector3(x, y, z);
        }
        return left ? f.forceL : f.forceR;
    }

    /// <summary>
    /// Has its own random flag, so a fixed force can go with a random spin.
    /// </summary>
    public Vector3 GetTorqueForce(bool left)
    {
        var f = forceSettings!;
        if (f.randomTorqueForce)
        {
            var x = GameRandom.Range(f.randomTorqueForceX.X, f.randomTorqueForceX.Y);
            var y = GameRandom.Range(f.randomTorqueForceY.X, f.randomTorqueForceY.Y);
            var z = GameRandom.Range(f.randomTorqueForceZ.X, f.randomTorqueForceZ.Y);
            return new Vector3(x, y, z);
        }
        return left ? f.torqueForceL : f.torqueForceR;
    }

    /// <summary>The cut hands over the left piece's mesh; a fresh left draw goes with it.</summary>
    public void SetMesh(Mesh m)
    {
        if (forceSettings is not null)
        {
            forceSettings.force = GetForce(true);
            forceSettings.torque = GetTorqueForce(true);
        }
        if (meshFilter is not null) meshFilter.mesh = m;
    }

    public void AddForce()
    {
        if (applyForce) Force();
    }

    /// <summary>Frees the piece from the tower and throws it with the force last drawn for its side.</summary>
    public void Force()
    {
        var t = tr ?? transform;
        // Detaching happens even when there is no body or record to throw with.
        t.SetParent(null, true);
        if (rb is null || forceSettings is null) return;
        rb.useGravity = forceSettings.useGravity;
        // Cleared before the force is added, because a kinematic body does not respond to forces.
        rb.isKinematic = false;
        rb.AddForce(forceSettings.force, forceSettings.forceMode);
        rb.AddTorque(forceSettings.torque, forceSettings.forceMode);
    }

    public static void SetLayerRecursively(GameObject go, int layerNumber)
    {
        go.layer = layerNumber;
        foreach (var child in go.transform.Children) SetLayerRecursively(child.gameObject, layerNumber);
    }
}
