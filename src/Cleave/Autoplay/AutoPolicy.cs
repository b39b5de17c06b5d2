namespace Cleave.Autoplay;

/// <summary>How the built-in player uses the button in play.</summary>
public enum AutoPolicy
{
    /// <summary>Holds to cut and lets go before steel reaches the blade, missing some of it on purpose.</summary>
    Timed,
    /// <summary>Presses once per level and never lets go.</summary>
    Hold,
    /// <summary>Short taps with short gaps, whatever comes.</summary>
    Tap,
}
