namespace Cleave.Desktop;

/// <summary>
/// Left-button presses counted from the window system's own events. raylib keeps only the button's state at each
/// poll, so a press and its release that both arrive between two polls (a quick click, a touchpad tap, a tool's
/// click) leave no trace there.
/// </summary>
interface IQuickButtons : IDisposable
{
    /// <summary>Presses of the left button that arrived since the last call.</summary>
    int TakeLeftPresses();
}
