namespace Cleave.Platform.Mathx;

/// <summary>
/// Nearest-rank percentiles: the smallest value with at least p of the values at or below it, always one of
/// the values themselves (a p99 of 100 frames is the worst but one, never an average of two). One definition for
/// every figure the game and its benchmarks print.
/// </summary>
public static class Percentiles
{
    /// <summary>The p-th (0..1) value of already sorted values; 0 when there are none.</summary>
    public static double OfSorted(ReadOnlySpan<double> sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        if (double.IsNaN(p)) p = 0.5;
        var k = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(k, 0, sorted.Length - 1)];
    }

    /// <summary>The p-th (0..1) value; the input is left as it is.</summary>
    public static double Of(ReadOnlySpan<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return OfSorted(sorted, p);
    }

    public static double Of(IEnumerable<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return OfSorted(sorted, p);
    }

    public static double Of(IEnumerable<float> values, double p) => Of(values.Select(static v => (double)v), p);
    public static double Of(IEnumerable<long> values, double p) => Of(values.Select(static v => (double)v), p);

    public static double Median(ReadOnlySpan<double> values) => Of(values, 0.5);
    public static double Median(IEnumerable<double> values) => Of(values, 0.5);

    /// <summary>Median, p99 and maximum of one set of values, sorted once.</summary>
    public static (double median, double p99, double max) Summary(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? (0, 0, 0) : (OfSorted(sorted, 0.5), OfSorted(sorted, 0.99), sorted[^1]);
    }
}
