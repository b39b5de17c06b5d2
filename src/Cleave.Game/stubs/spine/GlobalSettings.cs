/*
 * Publishes itself as the current settings object in Awake, survives scene loads and flags
 * initialization in Start.
 */
using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the tower's settings land.
public class GlobalSettings : Component
{
    public static GlobalSettings? current;
    public static bool initialized;
    protected override void Awake() { current = this; DontDestroyOnLoad(gameObject); }
    protected override void Start() => initialized = true;
}
