/*
 * Represents one scene node and holds its components, its Transform among them. Attaching a
 * component or flipping the active switch on a live object is handed on to the engine's Lifecycle,
 * which sends the callbacks; on a template the same calls only record state. Lookups on an
 * instance walk its component list and the transform tree, while the static queries go to the
 * engine's registry. The tag setter keeps that registry's tag index in step.
 */
using System.Diagnostics.CodeAnalysis;

namespace Cleave.Platform.Core;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    string tagValue = "Untagged";

    /// <summary>The object's tag; a live object's change is seen by the registry's tag index at once.</summary>
    public string tag
    {
        get => tagValue;
        set
        {
            // Null falls back to the default tag, so the registry's dictionary is not handed a
            // null key.
            value ??= "Untagged";
            if (value == tagValue) return;
            var old = tagValue;
            tagValue = value;
            // The old tag goes along because tagSlot is a position within that tag's set. An
            // unregistered object has no registry and only stores the value.
            registry?.Retag(this, old, value);
        }
    }

    public int layer;

    /// <summary>Slots in the engine's registry and its tag index; -1 when not registered.</summary>
    internal int registrySlot = -1, tagSlot = -1;
    internal ObjectRegistry? registry;

    /// <summary>
    /// The constructor puts the Transform first and AttachComponent appends, so GetComponent
    /// returns the earliest attached match.
    /// </summary>
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal bool isTemplate;
    internal bool isLive;
    internal bool survivesSceneChange;
    internal bool destroyQueued;
    /// <summary>
    /// The parent's state combined with activeSelf, as Lifecycle.Refresh last computed it; readers
    /// need not climb the tree.
    /// </summary>
    internal bool activeInHierarchyCache;

    public Transform transform { get; }

    /// <summary>A new empty live object in the scene.</summary>
    public GameObject(string name = "GameObject") : this(name, live: Engine.HasCurrent) { }

    /// <summary>
    /// With a current engine the object is live before the loop starts, so one component may get
    /// its Awake before the next type in the array is attached.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(ReflectedTypes.ComponentClass(t));
    }

    internal GameObject(string name, bool live)
    {
        this.name = name;
        transform = new Transform();
        transform.gameObject = this;
        components.Add(transform);
        if (live)
        {
            isLive = true;
            activeInHierarchyCache = true;
            // Registration comes last, once the transform, the component list and the flags are in
            // place.
            Engine.Current.Register(this);
        }
        else
        {
            isTemplate = true;
        }
    }

    /// <summary>A detached object tree that never runs: the stuff templates are made of.</summary>
    public static GameObject CreateTemplate(string name) => new(name, live: false);

    public bool IsTemplate => isTemplate;
    public bool ActiveSelf => activeSelf;
    public bool activeInHierarchy => isLive && activeInHierarchyCache && !IsDestroyed;
    /// <summary>
    /// The root's flag decides; a child's own flag is not read while it has a parent.
    /// </summary>
    public bool SurvivesSceneChange => transform.root.gameObject.survivesSceneChange;
    public ListView<Component> Components => new(components);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // A template only remembers the flag, which Instantiator then carries over to its copies.
        if (isLive) Engine.Current.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // The constructor already supplies the Transform, so a second one is refused along with
        // abstract and non-component types.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"cannot add component of type {type.Name}");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Owner and list entry come first because ComponentAdded may run Awake and OnEnable at
        // once, and those may look up sibling components.
        c.gameObject = this;
        components.Add(c);
        if (isLive) Engine.Current.Lifecycle.ComponentAdded(c);
    }

    public T GetOrAddComponent<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive live object is passed over but its children are still visited. A tree that
        // is not live has no hierarchy state, so it is searched whatever its flags say.
        if (includeInactive || !isLive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Ends the whole branch, because an object below an inactive one is inactive in the
        // hierarchy too.
        if (!includeInactive && isLive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // The climb does not check active state, so a match on an inactive parent counts.
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // Scene queries. They see live, active objects only, like the game expects.
    public static GameObject? Find(string name) => Engine.Current.Registry.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Engine.Current.Registry.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.Registry.FindAllByTag(tag);
    public static T? FindObjectOfType<T>() where T : Component => Engine.Current.Registry.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : Component => Engine.Current.Registry.FindObjectsOfType<T>();
    /// <summary>The same as <see cref="FindObjectsOfType{T}()"/> into a list the caller keeps: no allocation.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : Component => Engine.Current.Registry.FindObjectsOfType(results);
}
