namespace Cleave.Platform.Core;

/// <summary>Base of everything that lives in a scene or is loaded as a resource.</summary>
public abstract class EngineObject
{
    public string name = "";

    /// <summary>True once the object was destroyed (at the end of the frame or immediately).</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{name} ({GetType().Name})";

    public static GameObject Instantiate(GameObject original) => Instantiator.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) => Instantiator.Instantiate(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Instantiator.Instantiate(original, position, rotation, parent);

    /// <summary>Copies the component's whole object and returns the copy of the component.</summary>
    public static T Instantiate<T>(T original) where T : Component => (T)Instantiator.InstantiateComponent(original);

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.survivesSceneChange = true;
    }
}
