/*
 * Tracks the tower's remaining blocks and holds cut pieces back while the blade is pressed.
 * AddSlicedobjects queues a piece, and DropSliced releases the queue on the blade's release, or at
 * once if it is not pressed.
 */
using System.Numerics;
using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the tower lands: only what the blade uses.
public class TowerManager : Component
{
    public static TowerManager? current;
    public static event Action<Vector3>? OnCreated;
    public List<Vector3> lastContactPoints = new();
    public List<GameObject> objects = new();
    public List<Sliceable> slicedObjects = new();
    public Blade? bladeScript;
    public bool bladePresed;

    protected override void Awake() => current = this;
    protected override void OnEnable() => Blade.OnPress += Blade_OnPress;
    protected override void OnDisable() => Blade.OnPress -= Blade_OnPress;

    void Blade_OnPress(bool press)
    {
        bladePresed = press;
        if (!press) DropSliced();
    }

    void DropSliced()
    {
        foreach (var s in slicedObjects) s.AddForce();
        slicedObjects.Clear();
    }

    /// <summary>
    /// Throws when the list is empty; BladeCreated only gets here if OnCreated has a subscriber.
    /// </summary>
    public Vector3 GetLastContactPoint() => lastContactPoints[^1];

    public void BladeCreated(GameObject obj)
    {
        bladeScript = obj.GetComponent<Blade>();
        OnCreated?.Invoke(GetLastContactPoint());
    }

    public void AddSlicedobjects(Sliceable obj)
    {
        slicedObjects.Add(obj);
        // Both lists lose their last entry together, which keeps blocks and contact points paired.
        // The completion check below depends on this removal coming first.
        if (objects.Count > 0) objects.RemoveAt(objects.Count - 1);
        if (lastContactPoints.Count > 0) lastContactPoints.RemoveAt(lastContactPoints.Count - 1);
        if (!bladePresed) DropSliced();
        if (objects.Count == 0) bladeScript?.BladeLevelComplete();
    }
}
