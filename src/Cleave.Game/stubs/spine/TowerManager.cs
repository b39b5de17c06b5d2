using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the tower lands.
public class TowerManager : Component
{
    public void DestroyTower() => Destroy(gameObject);
}
