using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave.Game.Flow;

public sealed class GameBootOptions
{
    public string ContentRoot = "content";
    /// <summary>Where preferences and analytics go; null keeps preferences in memory and writes no analytics file.</summary>
    public string? DataDir;
    /// <summary>The data folder opened once (by the executable's lock); the saves and analytics go through it rather than the path.</summary>
    public GuardedFolder? DataFolder;
    public int Seed;
    public bool ThrowExceptions;
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    /// <summary>The first scene; null is the scene at build index 0.</summary>
    public string? StartScene;
    /// <summary>Runs after the content generators and before the first scene loads (tests register stand-ins here).</summary>
    public Action<Engine>? BeforeFirstScene;
    /// <summary>
    /// Runs the physics warm-up at boot (about 0.3 s), so the window's first cuts don't compile physics code inside
    /// a frame. A headless run only wants its total time and leaves it out.
    /// </summary>
    public bool PhysicsWarmup = true;
    /// <summary>The preference store writes on a worker thread (a window's frames should not wait for the disk).</summary>
    public bool PreferencesWriteBehind;
    /// <summary>The window's size came from the command line (or the built-in player plays): the stored full-screen setting does not apply.</summary>
    public bool KeepWindowed;
}
