namespace Cleave.Platform.Core;

/// <summary>A scene load under way. Activation can be held back: it then waits at progress 0.9.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string sceneName;
    internal int framesWaited;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation = true;
    public event Action<SceneLoadOperation>? completed;
    internal SceneLoadOperation(string name) { sceneName = name; }
    internal void RaiseCompleted() => completed?.Invoke(this);
}
