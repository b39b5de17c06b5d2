/*
 * Feeds the same generated values to FrameHistogram and to the exact Percentiles.Of, then compares
 * the two at several percentiles and stream lengths.
 */
using Cleave.Autoplay;
using Cleave.Platform.Mathx;

namespace Cleave.Tests.Autoplay;

/// <summary>The autoplay report's percentiles in fixed memory agree with the exact ones over every kind of stream.</summary>
public class FrameHistogramTests
{
    public static TheoryData<string> Streams => new() { "frame ms", "whole bytes", "spiky", "all zero", "one value" };

    static double[] Make(string kind, Random r, int n) => kind switch
    {
        "frame ms" => Enumerable.Range(0, n).Select(_ => 0.2 + r.NextDouble() * 8).ToArray(),
        "whole bytes" => Enumerable.Range(0, n).Select(_ => (double)(r.Next(4) == 0 ? 0 : r.Next(0, 300) * 8)).ToArray(),
        "spiky" => Enumerable.Range(0, n).Select(_ => r.Next(100) == 0 ? 400 + r.NextDouble() * 1e4 : r.NextDouble()).ToArray(),
        "all zero" => new double[n],
        "one value" => Enumerable.Repeat(4.25, n).ToArray(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Percentiles_match_the_exact_ones_within_the_bucket_width(string kind)
    {
        // Seeding from the name's length repeats the same values on every run, which a string hash
        // code would not, as .NET varies it by process.
        var r = new Random(kind.Length * 31);
        foreach (var n in new[] { 1, 2, 7, 1000, 50_000 })
        {
            var values = Make(kind, r, n);
            var h = new FrameHistogram();
            foreach (var v in values) h.Add(v);
            foreach (var p in new[] { 0, 0.01, 0.5, 0.9, 0.99, 1 })
            {
                var exact = Percentiles.Of(values, p);
                var got = h.Percentile(p);
                // The histogram may only err downwards, by a factor of 1.0021 at most: for an
                // exact 8 it may answer from about 7.983 to 8. An exact 0 leaves no room, so the
                // answer must be 0.
                Assert.True(got <= exact && got >= exact / 1.0021, $"{kind}, {n} values, p{p}: {got} for {exact}");
                if (exact < 500 && exact == Math.Floor(exact)) Assert.Equal(exact, got);
            }
        }
        Assert.Equal(0, new FrameHistogram().Percentile(0.5));
    }
}
