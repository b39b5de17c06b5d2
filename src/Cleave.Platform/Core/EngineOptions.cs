using System.Reflection;
using Cleave.Platform.Content;

namespace Cleave.Platform.Core;

public sealed class EngineOptions
{
    public int Seed = Environment.TickCount;
    /// <summary>Scene names in build order (build index = position).</summary>
    public IReadOnlyList<string> Scenes = Array.Empty<string>();
    public IContentSource? Content;
    /// <summary>Tests want a failing callback to fail the test; players want the game to go on.</summary>
    public bool ThrowExceptions;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Assemblies whose component statics (current instances, static events) are cleared at boot.</summary>
    public IReadOnlyList<Assembly> ResetStaticsOf = Array.Empty<Assembly>();
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
}
