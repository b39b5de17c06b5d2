namespace Cleave.Autoplay;

/// <summary>The policies' names on the command line and in the report.</summary>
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
