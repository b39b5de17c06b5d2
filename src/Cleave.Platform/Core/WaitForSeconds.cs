namespace Cleave.Platform.Core;

/// <summary>Yield to resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}
