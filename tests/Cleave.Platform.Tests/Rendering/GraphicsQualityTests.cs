/*
 * Tests how GraphicsQuality settles on high or low from the game's request and the window's
 * measurement, both held in static state that Engine.Boot resets. A measurement counts only where
 * no request was made, and MeasureAgain reopens it only after a high result. KeepsHigh is a plain
 * calculation: at a target of 120 the limit is 1.1 / 120, about 9.17 ms, so with target 0 a mean
 * of 1 / 110 (9.09 ms) passes and 1 / 100 (10 ms) fails.
 */
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.Tests.Rendering;

[Collection("engine")]
public class GraphicsQualityTests
{
    static void Boot() => Engine.Boot(new EngineOptions { ThrowExceptions = true, Seed = 1 });

    // What is drawn: the game's choice wins; without one, the window's measurement (high until it has one).
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_choice_wins_over_the_measurement(bool? requested, bool? measuredHigh, bool high)
    {
        Boot();
        GraphicsQuality.Requested = requested;
        // Null stands for a window that has not measured yet, so nothing is reported and High
        // falls back to true.
        if (measuredHigh is { } m) GraphicsQuality.ReportMeasured(m);
        Assert.Equal(high, GraphicsQuality.High);
    }

    [Fact]
    public void A_new_engine_forgets_the_last_one_s_choice_and_measurement()
    {
        Boot();
        GraphicsQuality.Requested = false;
        GraphicsQuality.ReportMeasured(false);
        Boot();
        // The state is static, so without the reset in Boot a low pick would carry over into the
        // next engine.
        Assert.Equal((null, false, true), (GraphicsQuality.Requested, GraphicsQuality.Measured, GraphicsQuality.High));
    }

    [Fact]
    public void Measuring_again_only_reopens_a_pick_of_high_so_low_never_comes_back_up_by_itself()
    {
        Boot();
        GraphicsQuality.ReportMeasured(true);
        GraphicsQuality.MeasureAgain();
        Assert.False(GraphicsQuality.Measured);
        GraphicsQuality.ReportMeasured(false);
        // After a low result this call changes nothing: Measured stays true, so no new measurement
        // can raise the quality.
        GraphicsQuality.MeasureAgain();
        Assert.Equal((true, false), (GraphicsQuality.Measured, GraphicsQuality.High));
    }

    // The window's rule at the game's rates: a tenth over the target frame keeps high; uncapped is judged at 120.
    [Theory]
    [InlineData(1.0 / 120, 120, true)]
    [InlineData(1.09 / 120, 120, true)]
    [InlineData(1.12 / 120, 120, false)]
    [InlineData(1.0 / 90, 120, false)]
    [InlineData(1.0 / 90, 60, true)]
    [InlineData(1.0 / 110, 0, true)]
    [InlineData(1.0 / 100, 0, false)]
    public void The_window_keeps_high_while_its_mean_frame_is_within_a_tenth_of_the_target(double meanSeconds, int target, bool keeps) =>
        Assert.Equal(keeps, GraphicsQuality.KeepsHigh(meanSeconds, target));
}
