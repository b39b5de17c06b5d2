using System.Collections;
using System.Numerics;
using Cleave.Game.Blades;
using Cleave.Game.Progress;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Dynamics;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Towers;

/// <summary>Builds the tower, turns it, keeps the cut bookkeeping and asks for the blade once the tower stands.</summary>
internal sealed class TowerManager : Component
{
    public static TowerManager? current;

    public Tower tower = new();
    [Range(0, 360)]
    public float speed = 30f;
    [Range(-5, 5)]
    public Vector3 bladeOffset;
    public bool rotate = true;
    public GameObject? middle;
    public Transform? blade;
    public Blade? bladeScript;
    public Vector3 pos;
    public GameObject? middleObject;
    public List<GameObject> objects = new();
    public Vector3 angle;
    public GameObject? bladeTarget;
    public static event Action<Vector3>? OnCreated;
    public List<Sliceable> slicedObjects = new();
    public bool bladePresed;
    public bool _learp;
    [Range(0.1, 60)]
    public float learpTime = 5f;
    public float currentLerpTime;
    public bool created;
    public TowerRandom? towerRandom;
    public List<Vector3> lastContactPoints = new();

    Transform? tr;

    protected override void Awake() => current = this;

    protected override void OnEnable()
    {
        Blade.OnPress += Blade_OnPress;
        Blade.OnComplete += StopRotation;
        Blade.OnGameOver += StopRotation;
        Inventory.OnCreated += BladeCreated;
    }

    protected override void OnDisable()
    {
        Blade.OnPress -= Blade_OnPress;
        Blade.OnComplete -= StopRotation;
        Blade.OnGameOver -= StopRotation;
        Inventory.OnCreated -= BladeCreated;
    }

    protected override void Start()
    {
        tr = transform;
        if (objects.Count > 0)
        {
            created = true;
        }
        else
        {
            created = false;
            if (towerRandom.IsAlive()) tower = towerRandom!.GetTower();
            else if (GetComponent<TowerGenerator>() is { } generator) generator.Apply(this);
            Create();
        }
        StartCoroutine(Wait());
    }

    /// <summary>A cut makes two pieces.</summary>
    public const int PiecesPerCut = 2;

    /// <summary>A block is cut by the blade's pass, and its pieces often once more as they fall across the blade.</summary>
    public const int CutsPerBlock = 2;

    /// <summary>Builds the blocks from <see cref="tower"/>, replacing any built before.</summary>
    public void Create()
    {
        tr = transform;
        angle = Vector3.Zero;
        pos = Vector3.Zero;
        if (middleObject.IsAlive()) DestroyImmediate(middleObject);
        middleObject = null;
        foreach (var o in objects) if (o.IsAlive()) DestroyImmediate(o);
        objects.Clear();

        var c = 0;
        foreach (var sector in tower.sectors ?? Array.Empty<TowerSektor>())
        {
            if (sector is null) continue;
            if (c == Tower.MaxBlocks) break;
            // A block that is itself a tower would build a tower in every block, without end.
            if (sector.block?.GetComponentInChildren<TowerManager>(true) is not null)
            {
                Debug.LogError($"tower \"{gameObject.name}\": the block \"{sector.block.name}\" is a tower itself; that sector is left out");
                continue;
            }
            angle.Y += sector.sectorRotate;
            for (var i = 0; i < sector.count; i++)
            {
                // A sector without a template (an empty random folder) builds nothing rather than failing mid-game.
                if (sector.block is null) break;
                if (c == Tower.MaxBlocks)
                {
                    Debug.LogError($"tower \"{gameObject.name}\" describes more than {Tower.MaxBlocks} blocks; the rest are left out");
                    break;
                }
                var block = Instantiate(sector.block);
                objects.Add(block);
                var p = GetNextBlockPosition(c == 0 ? null : objects[c - 1], block, tower.margins);
                block.transform.position = p;
                block.transform.eulerAngles = angle;
                angle.Y += sector.blockRotate;
                block.transform.SetParent(tr, true);
                c++;
            }
        }
        if (objects.Count == 0) Debug.LogError($"tower \"{gameObject.name}\" has no blocks to build");
        // Room for the level's whole pile now, while loading, not in the frames where it forms.
        PhysicsWorld.Current?.ReserveForPieces(objects.Count * PiecesPerCut * CutsPerBlock);

        pos += bladeOffset;
        if (middle is not null) middleObject = CreateCylinderBetweenPoints(Vector3.Zero, new Vector3(0f, pos.Y, 0f), 0.25f);
        created = true;
    }

    /// <summary>Where <paramref name="currentObj"/> sits when stacked on <paramref name="previosObj"/> (or on the world origin).</summary>
    public Vector3 GetNextBlockPosition(GameObject? previosObj, GameObject currentObj, float marg)
    {
        if (previosObj is not null)
        {
            pos = previosObj.transform.position;
            pos.Y += HalfHeight(previosObj);
        }
        else
        {
            pos = Vector3.Zero;
        }
        pos.Y += marg;
        pos.Y += HalfHeight(currentObj);
        return pos;
    }

    // Block meshes are centred on their pivot vertically, so the top of the bounds is also the way down to the bottom.
    static float HalfHeight(GameObject go)
    {
        var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return 0f;
        return mesh.bounds.max.Y * go.transform.localScale.Y;
    }

    public GameObject CreateCylinderBetweenPoints(Vector3 start, Vector3 end, float width)
    {
        var offset = end - start;
        var length = offset.Length();
        var cylinder = Instantiate(middle!, start + offset * 0.5f, Quaternion.Identity);
        if (length > 1e-6f) cylinder.transform.up = offset;
        cylinder.transform.localScale = new Vector3(width, length * 0.5f, width);
        return cylinder;
    }

    IEnumerator Wait()
    {
        while (!GlobalSettings.current.IsAlive()) yield return null;
        while (!GlobalSettings.initialized) yield return null;
        while (!created) yield return null;

        foreach (var o in objects) lastContactPoints.Add(o.transform.position);
        if (objects.Count > 0)
        {
            var top = objects[objects.Count - 1];
            lastContactPoints.Add(GetNextBlockPosition(top, top, tower.margins));
        }
        else
        {
            // Rejected by the content check; if one slips through, the blade still gets a resting point.
            pos = new Vector3(0f, tower.margins, 0f) + bladeOffset;
            lastContactPoints.Add(pos);
        }
        if (Inventory.current.IsAlive()) Inventory.current!.InstantiateItem();
    }

    public void BladeCreated(GameObject obj)
    {
        blade = obj.transform;
        bladeScript = obj.GetComponent<Blade>();
        OnCreated?.Invoke(pos);
    }

    protected override void Update()
    {
        if (!rotate) return;
        if (_learp)
        {
            currentLerpTime += Time.deltaTime;
            if (currentLerpTime > learpTime)
            {
                rotate = false;
                _learp = false;
            }
            else
            {
                var t = currentLerpTime / learpTime;
                var s = t * t * t * (t * (6f * t - 15f) + 10f);
                speed *= 1f - s;
            }
        }
        (tr ?? transform).Rotate(Vector3.UnitY, speed * Time.deltaTime, Space.Self);
    }

    public void StopRotation()
    {
        _learp = true;
        currentLerpTime = 0f;
    }

    public void Blade_OnPress(bool press)
    {
        bladePresed = press;
        if (!press) DropSliced();
    }

    public void DropSliced()
    {
        foreach (var s in slicedObjects) if (s.IsAlive()) s.AddForce();
        slicedObjects.Clear();
    }

    public Vector3 GetLastContactPoint() => lastContactPoints.Count > 0 ? lastContactPoints[lastContactPoints.Count - 1] : pos;

    public void AddSlicedobjects(Sliceable obj)
    {
        slicedObjects.Add(obj);
        if (objects.Count > 0) objects.RemoveAt(objects.Count - 1);
        if (lastContactPoints.Count > 0) lastContactPoints.RemoveAt(lastContactPoints.Count - 1);
        if (!bladePresed) DropSliced();
        if (objects.Count == 0 && bladeScript.IsAlive()) bladeScript!.BladeLevelComplete();
    }

    public int GetTowerLenght() => objects.Count;

    public void DestroyTower()
    {
        if (blade.IsAlive()) Destroy(blade!.gameObject);
        if (bladeTarget.IsAlive()) Destroy(bladeTarget);
        foreach (var s in GameObject.FindObjectsOfType<Sliceable>()) Destroy(s.gameObject);
        // The cylinder is a root object: without this every restart would leave one more behind.
        if (middleObject.IsAlive()) Destroy(middleObject);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (middleObject.IsAlive()) Destroy(middleObject);
    }
}
