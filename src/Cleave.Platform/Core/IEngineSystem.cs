namespace Cleave.Platform.Core;

/// <summary>What a platform subsystem (physics, visibility, a renderer) hooks into the frame loop.</summary>
public interface IEngineSystem
{
    /// <summary>Once per frame, after input is read and before any physics step.</summary>
    void OnFrameStart() { }
    /// <summary>After the components' FixedUpdate of each physics step.</summary>
    void OnFixedStep(float dt) { }
    /// <summary>
    /// After LateUpdate and end-of-frame destruction, before the end-of-frame routines: the last look at the
    /// frame's scene (the visibility pass runs here). Nothing draws here; a window draws after Tick returns.
    /// </summary>
    void OnRender() { }
    void OnShutdown() { }
}
