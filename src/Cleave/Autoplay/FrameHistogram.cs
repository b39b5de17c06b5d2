namespace Cleave.Autoplay;

/// <summary>
/// Percentiles of a stream of non-negative values (frame times, bytes) in fixed memory, so a run of thousands of
/// levels costs no more than one of a few: each value is counted in a bucket 0.2% wide, and a percentile is the
/// smallest value seen in its bucket (exact for whole numbers below 500, within 0.2% above).
/// </summary>
public sealed class FrameHistogram
{
    const double Min = 1e-4, Growth = 1.002;
    // Min * Growth^Buckets is past 1e10: longer than any frame in milliseconds, more than any frame allocates.
    const int Buckets = 17_000;
    static readonly double logGrowth = Math.Log(Growth);

    readonly int[] counts = new int[Buckets + 1];
    readonly double[] lowest = new double[Buckets + 1];

    public long Count { get; private set; }

    /// <summary>Fixed, whatever was added.</summary>
    public const long Bytes = (Buckets + 1) * 12L;

    public void Add(double value)
    {
        if (!(value >= Min)) value = Math.Max(0, double.IsNaN(value) ? 0 : value);
        var i = value < Min ? 0 : Math.Min(Buckets, 1 + (int)(Math.Log(value / Min) / logGrowth));
        if (counts[i] == 0 || value < lowest[i]) lowest[i] = value;
        counts[i]++;
        Count++;
    }

    /// <summary>The p-th (0..1) value, ranked as <see cref="Cleave.Platform.Mathx.Percentiles.OfSorted"/> ranks; 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        if (double.IsNaN(p)) p = 0.5;
        var k = Math.Clamp((long)Math.Ceiling(Math.Clamp(p, 0, 1) * Count) - 1, 0, Count - 1);
        long seen = 0;
        for (var i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen > k) return lowest[i];
        }
        return lowest[Buckets];
    }
}
