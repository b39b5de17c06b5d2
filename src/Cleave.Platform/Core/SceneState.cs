using Cleave.Platform.Content;

namespace Cleave.Platform.Core;

/// <summary>
/// The ordered scene list and the loaded scene. A scene is the template at "Scenes/" + name: its root's
/// children become the scene's root objects (named as authored). Loading replaces every object that is
/// not marked to survive scene changes.
/// </summary>
public sealed class SceneState
{
    readonly Engine engine;
    readonly List<string> buildList;
    readonly List<SceneLoadOperation> loads = new();
    public Scene ActiveScene { get; private set; } = new("", -1);
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    internal SceneState(Engine engine, IReadOnlyList<string> scenes)
    {
        this.engine = engine;
        buildList = scenes.ToList();
    }

    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>Loads at once (used at boot).</summary>
    public void Load(string name)
    {
        var index = CheckScene(name);
        Activate(name, index);
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        CheckScene(name);
        var op = new SceneLoadOperation(name);
        loads.Add(op);
        return op;
    }

    int CheckScene(string name)
    {
        var index = buildList.IndexOf(name);
        if (index < 0) throw new ResourceException($"scene \"{name}\" is not in the scene list");
        return index;
    }

    /// <summary>Called at the start of every frame: loads take two frames to get ready, then activate when allowed.</summary>
    internal void AdvanceLoads()
    {
        if (loads.Count == 0) return;
        var op = loads[0];
        op.framesWaited++;
        op.progress = op.framesWaited >= 2 ? 0.9f : 0.45f;
        if (op.framesWaited < 2 || !op.allowSceneActivation) return;
        loads.RemoveAt(0);
        Activate(op.sceneName, buildList.IndexOf(op.sceneName));
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
    }

    void Activate(string name, int index)
    {
        var template = engine.Resources.Load<GameObject>("Scenes/" + name);
        engine.DestroySceneObjects();
        ActiveScene = new Scene(name, index);
        foreach (var child in template.transform.Children.ToArray())
        {
            Instantiator.Instantiate(child.gameObject, null, null, null, keepName: true);
        }
        var handlers = sceneLoaded;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene, LoadSceneMode>)h)(ActiveScene, LoadSceneMode.Single); }
            catch (Exception e) { engine.ReportException(e); }
        }
    }
}
