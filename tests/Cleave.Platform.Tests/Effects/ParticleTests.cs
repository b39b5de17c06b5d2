/*
 * Checks particle emission by bursts, by rate and by direct Emit calls, and which random numbers
 * it draws. Each test boots an engine, takes a system from Sparks and changes only the settings it
 * is about. Time passes only through StepFrames, so counts, ages and lifetimes can be worked out
 * from the number of frames.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Effects;
using Cleave.Platform.Mathx;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Effects;

[Collection("engine")]
public class ParticleTests
{
    /// <summary>
    /// Gravity is off and the object stays where it was created, so a particle's path is a straight
    /// line from the origin.
    /// </summary>
    static ParticleSystem Sparks()
    {
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.material = new Material("spark", new Color(1f, 0.5f, 0f));
        ps.startLifetime = 1f;
        ps.startSpeed = 2f;
        ps.gravityModifier = 0f;
        return ps;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Own_dice_leave_the_games_seeded_draws_where_they_were(bool ownDice, bool same)
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 3 });
        GameRandom.Reset(11);
        // The first draw after seed 11. Seeding again below makes the next draw equal to it,
        // unless the emission in between takes numbers from the same sequence.
        var expected = GameRandom.Range(0, 1_000_000);
        GameRandom.Reset(11);
        var ps = Sparks();
        (ps.ownDice, ps.spreadAngle, ps.colorPalette) = (ownDice, 80f, new[] { Color.white, Color.black });
        ps.Emit(40);
        Assert.Equal(same, expected == GameRandom.Range(0, 1_000_000));
        // Its own draws still scatter: speeds, lifetimes and colours differ between particles.
        Assert.True(ps.Particles.ToArray().Select(p => p.velocity).Distinct().Count() > 30);
        Assert.True(ps.Particles.ToArray().Select(p => p.lifetime).Distinct().Count() > 30);
        Assert.Equal(2, ps.Particles.ToArray().Select(p => p.color).Distinct().Count());
    }

    [Fact]
    public void A_burst_flies_out_at_its_speed_in_the_material_colour_and_dies_within_its_lifetime()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 3 });
        var ps = Sparks();
        ps.burstCount = 12;
        ps.Play();
        Assert.Equal(12, ps.particleCount);
        e.StepFrames(12, 0.05f);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(new Color(1f, 0.5f, 0f), p.color);
            var speed = p.velocity.Length();
            // Start speeds are scattered from 60% to 100% of startSpeed, here 1.2 to 2, with a
            // little room for rounding.
            Assert.InRange(speed, 0.6f * 2f - 1e-4f, 2f + 1e-4f);
            Assert.Equal(speed * p.age, p.position.Length(), 3);
        }
        e.StepFrames(10, 0.05f); // 1.1 s: past the longest lifetime
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_rate_emits_while_playing_stops_on_Stop_or_at_the_end_of_a_single_run_and_is_capped()
    {
        var e = Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 3 });
        var ps = Sparks();
        ps.burstCount = 0;
        ps.rateOverTime = 100f;
        ps.startLifetime = 10f;
        ps.Play();
        e.StepFrames(10, 0.05f); // 0.5 s at 100 a second
        // Exactly 50 are due, but summed float time may fall just short of the last one. The 10 s
        // lifetime keeps any from dying during the count.
        Assert.InRange(ps.particleCount, 49, 50);
        ps.Stop();
        var count = ps.particleCount;
        e.StepFrames(10, 0.05f);
        Assert.Equal(count, ps.particleCount);

        ps.Clear();
        ps.loop = false;
        ps.duration = 0.2f;
        ps.Play();
        e.StepFrames(20, 0.05f);
        Assert.False(ps.isPlaying);
        // Twenty frames last 1 s, but emission ends after the 0.2 s duration: 100 × 0.2 = 20.
        Assert.InRange(ps.particleCount, 19, 20);

        ps.Clear();
        ps.maxParticles = 30;
        ps.burstCount = 100;
        ps.Play();
        // No frame has run since Play, so the burst itself has to respect the cap.
        Assert.Equal(30, ps.particleCount);
    }
}
