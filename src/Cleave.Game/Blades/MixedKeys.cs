namespace Cleave.Game.Blades;

/// <summary>
/// Keys made of two numbers side by side: the plain hash of a long folds its halves together, so pairs like
/// (k, k + 1) crowd into a few buckets. This one mixes all the bits.
/// </summary>
internal sealed class MixedKeys : IEqualityComparer<long>
{
    public static readonly MixedKeys Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) ^ (int)h;
    }
}
