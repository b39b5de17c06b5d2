using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Game.Flow;

/// <summary>The handle of one screen: switching on and off is whatever its two authored events do.</summary>
internal class CanvasControl : Component
{
    public AuthoredEvent onEnableEvent = new();
    public AuthoredEvent onDisableEvent = new();
    public int sortingOrder;
    public Camera? cam;
    public bool disableonInstantiate = true;
    public Component? canvas;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        canvas = InputEvents.FindCanvas(gameObject);
        if (disableonInstantiate) onDisableEvent.Invoke();
    }

    public void CanvasOn() => onEnableEvent.Invoke();

    public void CanvasOff() => onDisableEvent.Invoke();

    public void CloseWindow() { }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }

    /// <summary>The live screen of that name, made from its template "Common/&lt;name&gt;" the first time (named without "(Clone)").</summary>
    public static CanvasControl? Find(string name)
    {
        var go = GameObject.Find(name);
        if (go is null)
        {
            var template = Resources.TryLoad<GameObject>("Common/" + name);
            if (template is null) return null;
            go = EngineObject.Instantiate(template);
            go.name = name;
        }
        return go.GetComponent<CanvasControl>();
    }

    /// <summary>Whether the live screen of that name shows its content.</summary>
    public static bool IsOn(string name) =>
        GameObject.Find(name) is { } s && s.transform.Find("Content") is { } c && c.gameObject.activeInHierarchy;
}
