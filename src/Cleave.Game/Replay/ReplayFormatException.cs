namespace Cleave.Game.Replay;

/// <summary>A replay file that cannot be played: unreadable, damaged, or made for other content or another format.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}
