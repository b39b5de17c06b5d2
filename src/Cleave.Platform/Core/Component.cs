using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Cleave.Platform.Dynamics;

namespace Cleave.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The platform calls the lifecycle methods that a subclass overrides:
/// Awake (creation), OnEnable, Start (once, before the first Update or FixedUpdate), Update, FixedUpdate,
/// LateUpdate, OnTriggerEnter, OnBecameVisible, OnDisable, OnDestroy.
/// </summary>
// Lifecycle methods, authored fields and button handlers are found on the component's class by reflection.
[DynamicallyAccessedMembers(ReflectedTypes.Members)]
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool awoken;
    internal bool started;
    internal bool enabledState = true;
    internal bool isEnabledCalled;   // OnEnable ran and OnDisable has not since
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1, visibleSlot = -1;
    internal List<Routine>? routines;

    /// <summary>Components without a switch (transforms) ignore it.</summary>
    public bool enabled
    {
        get => enabledState;
        set
        {
            if (enabledState == value) return;
            enabledState = value;
            if (gameObject is not null && gameObject.isLive) Engine.Current.Lifecycle.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => enabledState && gameObject is not null && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy made by instantiation, before it is registered; platform components reset native state here.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // Routines (coroutines): owned by this component, stopped when its object is deactivated or destroyed (not when merely disabled).
    public Routine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);
}
