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

public static class AutoPolicies
{
    /// <summary>Length of one tap of <see cref="AutoPolicy.Tap"/>, and of the gap after it, in game seconds.</summary>
    public const double TapSeconds = 0.3;

    public static string Name(AutoPolicy p) => p switch
    {
        AutoPolicy.Hold => "hold",
        AutoPolicy.Tap => "tap",
        _ => "timed",
    };

    public static AutoPolicy? Parse(string text) => text switch
    {
        "timed" => AutoPolicy.Timed,
        "hold" => AutoPolicy.Hold,
        "tap" => AutoPolicy.Tap,
        _ => null,
    };
}
