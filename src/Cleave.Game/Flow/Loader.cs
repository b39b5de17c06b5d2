/*
 * Asks LevelController to load the world when the component becomes visible, and separately offers
 * a load by build index. LoadByIndex starts a routine that fills ao, which ActivateLoadedScene
 * later reads to let the scene activate.
 */
using System.Collections;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Flow;

/// <summary>Loads the current world's scene whenever its renderer comes into view.</summary>
internal class Loader : Component
{
    public SceneLoadOperation? ao;
    public Routine? aLoad;
    public int currentLevel = 1;

    protected override void OnBecameVisible()
    {
        currentLevel = Prefs.HasKey("currentLevel") ? Prefs.GetInt("currentLevel") : 1;
        // LevelController.current must be set before this component becomes visible, or the call
        // throws.
        LevelController.current!.LoadWorld();
    }

    /// <summary>Two-step load by build index with activation held back until the load is ready.</summary>
    public void LoadByIndex(int buildIndex) => aLoad = StartCoroutine(LoadRoutine(buildIndex));

    IEnumerator LoadRoutine(int buildIndex)
    {
        yield return null;
        ao = SceneManager.LoadSceneAsync(buildIndex);
        ao.allowSceneActivation = false;
        while (!ao.isDone)
        {
            // Progress of 0.9 is taken as loaded; this routine then allows activation itself,
            // without waiting for ActivateLoadedScene.
            if (ao.progress >= 0.9f)
            {
                ao.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    public void ActivateLoadedScene() => StartCoroutine(ActivateRoutine());

    IEnumerator ActivateRoutine()
    {
        // LoadRoutine sets ao only after its first yield, so on a fresh Loader an earlier call
        // ends here and activates nothing.
        if (ao is null) yield break;
        while (ao.progress < 0.9f) yield return null;
        ao.allowSceneActivation = true;
    }
}
