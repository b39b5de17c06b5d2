namespace Cleave.Platform.Mathx;

/// <summary>The one seedable generator behind every random draw, so a run can be replayed.</summary>
public static class GameRandom
{
    static Random rng = new(Environment.TickCount);

    public static int Seed { get; private set; }

    public static void Reset(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Integer in [min, max); min when they are equal (or max is below min).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Float in [min, max], both bounds included.</summary>
    public static float Range(float min, float max)
    {
        if (max == min) return min;
        // Draw from 2^24 + 1 evenly spaced steps so both ends can come out.
        var step = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * step;
    }

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
