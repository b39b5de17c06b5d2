using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the flow lands.
public class CanvasManager : Component
{
#pragma warning disable CS0067 // raised by the flow once it lands
    public static event Action? OnGameStarted;
#pragma warning restore CS0067
}
