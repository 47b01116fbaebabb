using Blockfire.Desktop.Rendering;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>The automatic quality: High until the frames keep falling short of the chosen rate, then Low for good.</summary>
public sealed class QualityGovernorTests
{
    /// <summary>Feeds <paramref name="seconds"/> of frames of <paramref name="frameSeconds"/> each; the glow of the last.</summary>
    private static bool Run(QualityGovernor governor, GraphicsQuality choice, float rate, ref double now, double seconds, double frameSeconds)
    {
        bool glow = true;
        for (double end = now + seconds; now < end; now += frameSeconds) glow = governor.Glow(choice, rate, now);
        return glow;
    }

    [Theory]
    // frames a second the machine draws, the rate chosen, glow after 10 s of that
    [InlineData(60.0, 60f, true)]
    [InlineData(55.0, 60f, true)]    // just within nine tenths of the rate
    [InlineData(53.0, 60f, false)]   // just below
    [InlineData(53.0, 0f, false)]    // never chosen: the game's 60
    [InlineData(40.0, 30f, true)]
    [InlineData(80.0, 100f, false)]
    public void Auto_steps_down_only_when_the_frames_keep_falling_short(double drawn, float rate, bool glow)
    {
        var governor = new QualityGovernor();
        double now = 5.0;
        Assert.Equal(glow, Run(governor, GraphicsQuality.Auto, rate, ref now, 10.0, 1.0 / drawn));
    }

    [Fact]
    public void A_hitch_of_one_window_keeps_the_glow_and_a_step_down_is_for_good()
    {
        var governor = new QualityGovernor();
        double now = 0.0;
        Run(governor, GraphicsQuality.Auto, 60f, ref now, 3.0, 1.0 / 60);
        // A screen load: half a second without a frame, then smooth again.
        now += 0.5;
        Assert.True(Run(governor, GraphicsQuality.Auto, 60f, ref now, 10.0, 1.0 / 60));

        // Slow for a few seconds: down; fast again afterwards: still down.
        Assert.False(Run(governor, GraphicsQuality.Auto, 60f, ref now, 5.0, 1.0 / 30));
        Assert.False(Run(governor, GraphicsQuality.Auto, 60f, ref now, 10.0, 1.0 / 120));
        Assert.True(governor.SteppedDown);
    }

    [Theory]
    [InlineData(GraphicsQuality.High, true)]
    [InlineData(GraphicsQuality.Low, false)]
    public void High_and_low_are_kept_however_slow_the_frames(GraphicsQuality choice, bool glow)
    {
        var governor = new QualityGovernor();
        double now = 0.0;
        Assert.Equal(glow, Run(governor, choice, 60f, ref now, 10.0, 1.0 / 10));
        Assert.False(governor.SteppedDown);
    }

    [Fact]
    public void The_step_down_comes_with_the_end_of_the_second_slow_window_in_a_row()
    {
        // 30 frames a second against the chosen 60, from a first frame at 10 s: the windows close at
        // 12 s and 14 s, and the frame that closes the second one draws without the glow.
        var governor = new QualityGovernor();
        double firstLow = double.NaN;
        for (int frame = 0; frame < 30 * 20 && double.IsNaN(firstLow); frame++)
        {
            double now = 10.0 + frame / 30.0;
            if (!governor.Glow(GraphicsQuality.Auto, 60f, now)) firstLow = now;
        }
        // That very frame: not the one after it (a thirtieth of a second on).
        Assert.InRange(firstLow, 14.0 - 1e-9, 14.0 + 0.5 / 30.0);
    }

    [Fact]
    public void Slow_windows_between_smooth_ones_never_step_down()
    {
        // Every other two-second window falls short: never two in a row.
        var governor = new QualityGovernor();
        double now = 0.0;
        for (int window = 0; window < 12; window++)
            Assert.True(Run(governor, GraphicsQuality.Auto, 60f, ref now, 2.0, window % 2 == 0 ? 1.0 / 30 : 1.0 / 60), $"window {window}");
        Assert.False(governor.SteppedDown);
    }
}
