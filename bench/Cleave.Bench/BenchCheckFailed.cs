namespace Cleave.Bench;

/// <summary>A benchmark found that its two sides did not do the same work: its figures compare nothing.</summary>
public sealed class BenchCheckFailed(string message) : Exception(message)
{
    /// <summary>Fails the benchmark unless the two sides were alike.</summary>
    public static void Unless(bool alike, string what)
    {
        if (!alike) throw new BenchCheckFailed(what);
    }
}
