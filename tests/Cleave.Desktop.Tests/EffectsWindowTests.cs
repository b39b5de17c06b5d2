using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

public sealed class EffectsWindowTests(ITestOutputHelper log)
{
    [WindowFact]
    public void Shadows_fall_on_the_ground_away_from_the_light_and_overlapping_ones_do_not_darken_twice()
    {
        var o = Child.Run("shadow");
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        (byte r, byte g, byte b) At(string k) => png[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        var ground = At("ground");
        var single = At("single");
        Assert.True(single.r < ground.r - 30, $"shadow {single} on ground {ground}");
        Assert.Equal(ground, At("wrongSide"));
        foreach (var k in new[] { "overlap", "highOnly" })
            Assert.InRange(At(k).r, single.r - 3, single.r + 3);
    }

    [WindowFact]
    public void Fog_covers_far_geometry_by_its_alpha_and_leaves_near_geometry_alone()
    {
        var o = Child.Run("fog");
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        (byte r, byte g, byte b) At(string k) => png[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        var near = At("near");
        var far = At("far");
        Assert.True(near.r > 150 && near.g < 80, $"near box unfogged: {near}");
        // Past the fog's end: half its own red, half the fog's green.
        Assert.InRange(far.g, 127, 170);
        Assert.InRange(far.r, near.r / 2 - 20, near.r / 2 + 20);
    }

    [WindowFact]
    public void Particles_are_drawn_in_their_material_colour()
    {
        var o = Child.Run("particles");
        Assert.Equal(0, o.ExitCode);
        var p = o.Result.GetProperty("origin");
        var c = o.Png()[(int)p[0].GetSingle(), (int)p[1].GetSingle()];
        Assert.True(c.r > 200 && c.g > 150 && c.b < 100, $"spark colour {c}");
    }

    [WindowFact]
    public void Sounds_play_through_the_service_and_a_missing_sound_card_stays_quiet()
    {
        var o = Child.Run("audio");
        log.WriteLine(o.Stderr);
        Assert.Equal(0, o.ExitCode);
        Assert.True(o.Result.GetProperty("service").GetBoolean(), "the window registers its audio output");
        Assert.Equal(10, o.Result.GetProperty("played").GetInt32());
        Assert.DoesNotContain("ALSA lib", o.Stderr);
        if (!AlsaFallback.HasSoundCard() && File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2"))
            Assert.True(o.Result.GetProperty("ready").GetBoolean(), "the null device opens where there is no card");
    }
}
