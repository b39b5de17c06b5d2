/*
 * Checks the ranges and repeatability of GameRandom: integer draws leave out the upper bound,
 * float draws can hit both, and one seed gives one sequence. The generator is static state shared
 * by the whole process, so the tests seed it themselves, through Reset or Engine.Boot, before they
 * draw. The shared collection keeps xunit from running these tests in parallel with others that
 * use the engine.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Mathx;

namespace Cleave.Platform.Tests.Mathx;

[Collection("engine")]
public class RandomTests
{
    [Fact]
    public void Integer_draws_lie_in_a_to_b_exclusive_and_reach_both_ends()
    {
        GameRandom.Reset(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = GameRandom.Range(3, 7);
            Assert.InRange(n, 3, 6);
            seen.Add(n);
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen.OrderBy(n => n));
        // An empty or reversed range gives back its first argument instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(5, GameRandom.Range(5, 2));
    }

    [Fact]
    public void Float_draws_lie_in_a_to_b_inclusive()
    {
        GameRandom.Reset(7);
        for (var i = 0; i < 20000; i++) Assert.InRange(GameRandom.Range(-2f, 3f), -2f, 3f);
        Assert.Equal(1.5f, GameRandom.Range(1.5f, 1.5f));
        // Both ends come out: the draw is over 2^24 + 1 evenly spaced points, 0 and 1 among them.
        var lo = false;
        var hi = false;
        GameRandom.Reset(1);
        // One given point comes up about once in 16.8 million draws, so the cap leaves room for
        // both ends and the loop stops early once they are seen.
        for (var i = 0; i < 60_000_000 && !(lo && hi); i++)
        {
            var f = GameRandom.Range(0f, 1f);
            lo |= f == 0f;
            hi |= f == 1f;
        }
        Assert.True(lo && hi);
    }

    [Fact]
    public void One_seed_replays_the_same_draws_and_boot_seeds_the_generator()
    {
        Engine.Boot(new EngineOptions { Seed = 42 });
        var a = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Engine.Boot(new EngineOptions { Seed = 42 });
        var b = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.Equal(42, GameRandom.Seed);
    }
}
