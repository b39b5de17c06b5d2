namespace Cleave.Platform.Content;

/// <summary>
/// The values of an authored number the game can play. On a vector it holds for every component (the y component
/// may have its own); on an array or list, for every element. A value outside is a content problem to
/// --check-content; when the game loads it anyway, it is clamped into the range and the error logged once.
/// A number without its own range gets <see cref="AuthoredRanges.Default"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
    /// <summary>The y component's own lower bound (NaN: <see cref="Min"/>).</summary>
    public double YMin { get; set; } = double.NaN;
    /// <summary>The y component's own upper bound (NaN: <see cref="Max"/>).</summary>
    public double YMax { get; set; } = double.NaN;
}
