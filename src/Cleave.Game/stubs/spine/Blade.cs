using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the blade lands: only the end events the flow listens to.
public class Blade : Component
{
    public static event Action? OnComplete;
    public static event Action? OnGameOver;
    internal static void RaiseComplete() => OnComplete?.Invoke();
    internal static void RaiseGameOver() => OnGameOver?.Invoke();
}
