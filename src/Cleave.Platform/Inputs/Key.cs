namespace Cleave.Platform.Inputs;

public enum Key
{
    Escape, Space, F3, F12, Enter, Other,
    P, M, F11, Alt, Up, Down, Left, Right,
    // A game pad: its south face button, the right trigger pulled past half way, Start, and the D-pad or left stick.
    PadA, PadTrigger, PadStart, PadUp, PadDown, PadLeft, PadRight,
}
