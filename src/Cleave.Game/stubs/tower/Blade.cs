using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the blade lands: only what the tower uses.
public class Blade : Component
{
    public static event Action<bool>? OnPress;
    public static event Action? OnComplete;
    public static event Action? OnGameOver;

    public void BladeLevelComplete() => OnComplete?.Invoke();
    internal static void RaisePress(bool press) => OnPress?.Invoke(press);
    internal static void RaiseGameOver() => OnGameOver?.Invoke();
}
