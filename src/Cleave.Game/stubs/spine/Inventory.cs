using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the blade inventory lands.
public class Inventory : Component
{
    public static Inventory? current;
    protected override void Awake() { current = this; DontDestroyOnLoad(gameObject); }
}
