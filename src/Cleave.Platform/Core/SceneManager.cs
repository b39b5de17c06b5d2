/*
 * Forwards to the SceneState of Engine.Current and holds nothing itself, so a handler belongs to
 * the engine that was current when it was added.
 */
namespace Cleave.Platform.Core;

/// <summary>Static view of the running engine's scenes.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Engine.Current.Scenes.sceneLoaded += value;
        remove => Engine.Current.Scenes.sceneLoaded -= value;
    }

    public static Scene GetActiveScene() => Engine.Current.Scenes.ActiveScene;
    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.Current.Scenes.LoadAsync(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Engine.Current.Scenes.LoadAsync(Engine.Current.Scenes.BuildList[buildIndex]);
    /// <summary>
    /// Replaces the scene before returning, whereas LoadSceneAsync only queues the load.
    /// </summary>
    public static void LoadScene(string name) => Engine.Current.Scenes.Load(name);
}
