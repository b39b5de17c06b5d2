/*
 * Tests what the window's effects look like, and that sound reaches its output. Each test starts a
 * scenario in a child process, which leaves pictures and a result file in a folder of its own. The
 * result file names the pixels to look at, and a test compares those pixels with each other more
 * often than with fixed colours, so small differences in rendering do not fail it. Tests that go
 * through RunPassing have the exit code checked and the child's stderr logged there; the others
 * check the code themselves.
 */
using Xunit.Abstractions;

namespace Cleave.Desktop.Tests;

public sealed class EffectsWindowTests(ITestOutputHelper log)
{
    [WindowTheory]
    [InlineData("shadow")]
    [InlineData("shadow-low")]
    public void Shadows_fall_on_the_ground_away_from_the_light_and_overlapping_ones_do_not_darken_twice(string scenario)
    {
        var o = Child.Run(scenario);
        Assert.Equal(0, o.ExitCode);
        var png = o.Png();
        (byte r, byte g, byte b) At(string k) => png[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        var ground = At("ground");
        var single = At("single");
        Assert.True(single.r < ground.r - 30, $"shadow {single} on ground {ground}");
        // Exact equality in all three channels: on the side towards the light, the ground must not
        // be tinted at all.
        Assert.Equal(ground, At("wrongSide"));
        // The single shadow is the measure for the others. If ground 200 became 140 under one
        // shadow, a second darkening by the same factor would give 98, far outside the allowed 137
        // to 143.
        foreach (var k in new[] { "overlap", "highOnly" })
            Assert.InRange(At(k).r, single.r - 3, single.r + 3);
    }

    [WindowFact]
    public void The_shadow_map_puts_a_moving_piece_s_shadow_under_it_and_one_object_s_shadow_on_another()
    {
        var o = Child.RunPassing(log, "shadowmap");
        // Checked before any pixel, so a driver without shadow maps fails with this message and
        // not with a puzzling colour.
        Assert.True(o.Result.GetProperty("mapped").GetBoolean(), "the driver gave no shadow map");
        var left = Png.Load(Path.Combine(o.Dir, "left.png"));
        var right = Png.Load(Path.Combine(o.Dir, "right.png"));
        (byte r, byte g, byte b) At(Png p, string k) => p[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        // Under the piece darker than the same spot once the piece has gone, both ways.
        Assert.True(At(left, "underLeft").r < At(right, "underLeft").r - 30, $"left: {At(left, "underLeft")} then {At(right, "underLeft")}");
        // The mirror of the check above: each spot is dark only in the picture where the piece is
        // over it, so a shadow that stayed behind in both pictures would fail.
        Assert.True(At(right, "underRight").r < At(left, "underRight").r - 30, $"right: {At(right, "underRight")} then {At(left, "underRight")}");
        // The plate's shadow on the box below it, not only on the ground.
        var covered = At(right, "coveredTop");
        var open = At(right, "openTop");
        // Blue is compared between two tops in the same picture. The lower bound of 20 asks for a
        // shaded surface, not a black one.
        Assert.True(covered.b < open.b - 30 && covered.b > 20, $"covered top {covered}, open top {open}");
    }

    [WindowFact]
    public void Emissive_things_glow_beyond_their_outline_and_only_while_the_glow_is_on()
    {
        var o = Child.RunPassing(log, "glow");
        var on = Png.Load(Path.Combine(o.Dir, "on.png"));
        var off = Png.Load(Path.Combine(o.Dir, "off.png"));
        (byte r, byte g, byte b) At(Png p, string k) => p[(int)o.Result.GetProperty(k)[0].GetSingle(), (int)o.Result.GetProperty(k)[1].GetSingle()];
        // The picture without glow sets the baseline: the box is bright and the spot beyond its
        // edge is nearly black, so light found there in the other picture comes from the glow.
        Assert.True(At(off, "inside").r > 200, $"the box itself {At(off, "inside")}");
        Assert.True(At(off, "beyond").r < 10, $"without the glow, beyond the edge is the black background: {At(off, "beyond")}");
        var halo = At(on, "beyond");
        // Red must be more than twice blue, so a grey haze fails: (90, 60, 30) passes and (90, 60,
        // 50) does not.
        Assert.True(halo.r > 40 && halo.r > halo.b * 2, $"a warm glow just beyond the edge: {halo}");
        Assert.True(At(on, "far").r < 10, $"the glow fades out: {At(on, "far")}");
    }

    // Pixels of a slanted red edge between the red face and the black background: a smoothed edge has many.
    [WindowTheory]
    [InlineData("edges", "msaa4x")]
    [InlineData("edges-fxaa", "fxaa")]
    [InlineData("edges-low", "none")]
    [InlineData("edges-default", "fxaa")] // software GL here: the cheaper pass
    public void Slanted_edges_are_smoothed_by_multisampling_or_else_by_a_pass_over_the_picture_and_not_on_low(string scenario, string used)
    {
        var o = Child.RunPassing(log, scenario);
        Assert.Equal(used, o.Result.GetProperty("used").GetString());
        var smooth = used != "none";
        var png = o.Png();
        // The centre pixel must lie on the red face, since its red value scales the range counted
        // below.
        var face = png[png.Width / 2, png.Height / 2];
        var between = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                // With a face red of 200, this counts reds from 41 to 159. The face itself and the
                // black background both fall outside, which leaves the blended pixels.
                if (c.r > face.r * 0.2 && c.r < face.r * 0.8 && c.g < 60) between++;
            }
        log.WriteLine($"{scenario}: {between} edge pixels between face {face} and background");
        // The two limits lie far apart on purpose of telling the cases clearly: a count from 40 to
        // 200 fails whichever way the scenario was meant to go.
        if (smooth) Assert.True(between > 200, $"{scenario}: only {between} blended edge pixels");
        else Assert.True(between < 40, $"{scenario}: {between} blended edge pixels on low");
    }

    [WindowTheory]
    [InlineData("slow-auto", false)]
    [InlineData("slow-high", true)]
    public void A_window_too_slow_for_high_graphics_drops_to_low_unless_high_was_asked_for(string scenario, bool shadowMaps)
    {
        var o = Child.RunPassing(log, scenario);
        // The first flag must be true in both cases, so keeping shadow maps counts only if the
        // window did measure its speed.
        Assert.Equal((true, shadowMaps), (o.Result.GetProperty("measured").GetBoolean(), o.Result.GetProperty("shadowMaps").GetBoolean()));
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
        // The near box, which the fog leaves alone, gives the unfogged red: if it is 200, the far
        // one must lie between 80 and 120.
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
        // Logged before the exit code is checked, so the child's own messages are there when that
        // check fails.
        log.WriteLine(o.Stderr);
        Assert.Equal(0, o.ExitCode);
        Assert.True(o.Result.GetProperty("service").GetBoolean(), "the window registers its audio output");
        Assert.Equal(10, o.Result.GetProperty("played").GetInt32());
        Assert.DoesNotContain("ALSA lib", o.Stderr);
        // A ready output is demanded only where there is no card but the ALSA library exists at
        // this path; elsewhere the flag may be false.
        if (!AlsaFallback.HasSoundCard() && File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2"))
            Assert.True(o.Result.GetProperty("ready").GetBoolean(), "the null device opens where there is no card");
        // Without a ready device nothing pulls samples, so the test ends here, having still
        // checked the service and the ten sounds played.
        if (!o.Result.GetProperty("ready").GetBoolean()) return;
        // One stream, filled by the game's own mixer: the device took its samples, and the tones were in them.
        Assert.True(o.Result.GetProperty("rendered").GetInt64() >= 8192, "the device never pulled the mixer");
        // A device could pull thousands of silent samples and pass the count above; the peak shows
        // that there was a signal in them.
        Assert.True(o.Result.GetProperty("peak").GetSingle() > 0.1f, "the tones never reached the stream");
    }
}
