using Cleave.Platform.Core;

namespace Cleave.Platform.Rendering;

/// <summary>
/// Tells renderers' objects when they come into the main camera's view (OnBecameVisible), headless too.
/// Only objects with a component that listens are tested.
/// </summary>
internal sealed class VisibilitySystem : IEngineSystem
{
    /// <summary>
    /// Only objects with an enabled component that overrides OnBecameVisible are looked at (the lifecycle keeps
    /// them in a list): walking every object and component each frame was a tenth of a headless run.
    /// </summary>
    public void OnRender()
    {
        var listeners = Engine.Current.Lifecycle.visibilityListeners;
        if (listeners.Count == 0) return;
        var cam = Camera.main;
        if (cam is null) return;
        var n = listeners.PassLength; // listeners made during the pass are looked at from the next frame
        for (var i = 0; i < n; i++)
        {
            if (listeners[i] is not { } listener || listener.IsDestroyed) continue;
            var go = listener.gameObject;
            if (!go.activeInHierarchy) continue;
            MeshRenderer? r = null;
            foreach (var c in go.components)
                if (c is MeshRenderer mr) { r = mr; break; }
            if (r is null) continue;
            var visible = r.enabled && cam.CanSee(r.bounds);
            if (visible && !r.wasVisible)
            {
                r.wasVisible = true;
                foreach (var c in go.components.ToArray())
                    if (c.isEnabledCalled) Engine.Current.Invoke(c, "OnBecameVisible", static x => x.OnBecameVisible());
            }
            else if (!visible) r.wasVisible = false;
        }
        listeners.EndPass();
    }
}
