using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

public enum SurfaceType { None = 0, Steel = 1 }

/// <summary>A yaw range (lower bound included, upper excluded) in which a block shows the given surface.</summary>
[DataRecord]
public sealed class BreakData
{
    public SurfaceType type;
    [Range(0, 360)]
    public Vector2 degreeRange;
}

/// <summary>How pieces are thrown off. Shared by reference: one record per side.</summary>
[DataRecord]
public sealed class ForceSettings
{
    public bool useGravity = true;
    public ForceMode forceMode = ForceMode.Impulse;
    public PhysicMaterial? physicMaterial;
    public Vector3 forceL;
    public Vector3 forceR;
    public Vector3 torqueForceL;
    public Vector3 torqueForceR;
    public bool randomForce;
    public Vector2 randomForceX;
    public Vector2 randomForceY;
    public Vector2 randomForceZ;
    public bool randomTorqueForce;
    public Vector2 randomTorqueForceX;
    public Vector2 randomTorqueForceY;
    public Vector2 randomTorqueForceZ;
    public Vector3 force;
    public Vector3 torque;

    /// <summary>For authored records.</summary>
    public ForceSettings() { }

    /// <summary>Copies the settings; the last drawn force and torque start at zero.</summary>
    public ForceSettings(ForceSettings other)
    {
        useGravity = other.useGravity;
        forceMode = other.forceMode;
        physicMaterial = other.physicMaterial;
        forceL = other.forceL;
        forceR = other.forceR;
        torqueForceL = other.torqueForceL;
        torqueForceR = other.torqueForceR;
        randomForce = other.randomForce;
        randomForceX = other.randomForceX;
        randomForceY = other.randomForceY;
        randomForceZ = other.randomForceZ;
        randomTorqueForce = other.randomTorqueForce;
        randomTorqueForceX = other.randomTorqueForceX;
        randomTorqueForceY = other.randomTorqueForceY;
        randomTorqueForceZ = other.randomTorqueForceZ;
    }
}

/// <summary>A cuttable block or piece: its materials, its steel yaw ranges and how it is thrown off.</summary>
public sealed class Sliceable : Component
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
        if (meshFilter is null && transform.parent is not null) obj = transform.parent.gameObject;

        meshFilter = obj.GetComponent<MeshFilter>();
        meshRenderer = obj.GetComponent<MeshRenderer>();
        rb = obj.GetComponent<Rigidbody>();
        tr = obj.transform;
        coll = GetComponent<Collider>();

        materials = meshRenderer?.sharedMaterials ?? Array.Empty<Material>();
        mass = rb?.mass ?? 0f;

        if (GlobalSettings.current.IsAlive()) cutMaterial = GlobalSettings.current!.GetMaterial();
        SetSettings();

        if (obj.name == "right side")
        {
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
        forceSettings = GlobalSettings.forceSettingsStaticL ?? forceSettings;
        physicMaterial = forceSettings?.physicMaterial;
        if (coll is not null) coll.sharedMaterial = physicMaterial;
    }

    /// <summary>False when the blade meets steel at the block's present yaw; the first matching steel range decides.</summary>
    public bool CanSlice()
    {
        currentMaterial = mainMaterial;
        foreach (var b in breakData)
        {
            if (b is null || b.type != SurfaceType.Steel) continue;
            var yaw = (tr ?? transform).eulerAngles.Y;
            if (b.degreeRange.X <= yaw && yaw < b.degreeRange.Y)
            {
                currentMaterial = steelMaterial;
                return false;
            }
        }
        return true;
    }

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
        t.SetParent(null, true);
        if (rb is null || forceSettings is null) return;
        rb.useGravity = forceSettings.useGravity;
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

/// <summary>A second cut-face material bag, like the global one.</summary>
internal sealed class SlicedColor : Component
{
    public Material[] sliceMaterials = Array.Empty<Material>();
    public List<Material> materialList = new();

    public Material? GetMaterial() => MaterialBag.Deal(sliceMaterials, materialList);
}

/// <summary>Data only.</summary>
internal sealed class SliceableObject : Component
{
    public bool isConvex = true;
    public AudioClip? sliceSound;
}

/// <summary>Test bench for piece forces: a follower that tracks a target's height, and a manual push.</summary>
internal sealed class Forcetest : Component
{
    public Transform? target;
    public Transform? follower;
    public Rigidbody[] rb = Array.Empty<Rigidbody>();
    public ForceSettings forceSettings = new();
    public float smoothTime = 1f;
    public float yVelocity;
    public bool action;

    protected override void Start() => StartCoroutine(Act());

    System.Collections.IEnumerator Act()
    {
        yield return new WaitForSeconds(5f);
        action = true;
    }

    protected override void Update()
    {
        if (!action || target is null || follower is null) return;
        var p = follower.position;
        p.Y = Mathf.SmoothDamp(p.Y, target.position.Y, ref yVelocity, smoothTime, Time.deltaTime);
        follower.position = p;
    }

    public void Force()
    {
        foreach (var body in rb) body?.AddForce(forceSettings.forceL, forceSettings.forceMode);
    }
}
