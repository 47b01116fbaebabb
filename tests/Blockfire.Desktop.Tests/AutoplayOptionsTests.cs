/*
 * Checks DesktopOptions.TryParse on the autoplay options, and DesktopOptions.Usage on their names,
 * with no window or child process. A good command line must return true and fill the options
 * object; a bad one must return false and give an error that starts with a known message.
 */
namespace Blockfire.Desktop.Tests;

public class AutoplayOptionsTests
{
    [Fact]
    public void Without_the_options_the_pilot_only_waits_as_the_attract_mode()
    {
        // An empty command line is valid. Null runs means that no count was given, which differs
        // from any number, as the smallest count accepted is 1.
        Assert.True(DesktopOptions.TryParse([], out var o, out _));
        Assert.False(o.Autoplay);
        Assert.Equal(120f, o.AutoplayRunSeconds);
        Assert.Null(o.AutoplayRuns);
    }

    /// <summary>
    /// The third row puts the run time before --autoplay and uses the equals form, so neither order
    /// nor form may matter: it gives 2.5 seconds and 3 runs.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, 120f, null)]
    [InlineData(new[] { "--autoplay", "--autoplay-run-seconds", "30" }, 30f, null)]
    [InlineData(new[] { "--autoplay-run-seconds=2.5", "--autoplay", "--autoplay-runs=3" }, 2.5f, 3)]
    [InlineData(new[] { "--autoplay", "--autoplay-runs", "1" }, 120f, 1)]
    public void The_autoplay_options_are_read(string[] args, float runSeconds, int? runs)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out string error), error);
        Assert.True(o.Autoplay);
        Assert.Equal(runSeconds, o.AutoplayRunSeconds);
        Assert.Equal(runs, o.AutoplayRuns);
    }

    /// <summary>
    /// In the last two rows the values are good and only --autoplay is missing. That can be judged
    /// only after the whole command line is read, since --autoplay may come last.
    /// </summary>
    [Theory]
    [InlineData("--autoplay-run-seconds needs a value", "--autoplay", "--autoplay-run-seconds")]
    [InlineData("--autoplay-run-seconds needs a number of seconds above 0", "--autoplay", "--autoplay-run-seconds", "0")]
    [InlineData("--autoplay-run-seconds needs a number of seconds above 0", "--autoplay", "--autoplay-run-seconds", "-5")]
    [InlineData("--autoplay-run-seconds needs a number of seconds above 0", "--autoplay", "--autoplay-run-seconds", "soon")]
    [InlineData("--autoplay-runs needs a whole number of runs of at least 1", "--autoplay", "--autoplay-runs", "0")]
    [InlineData("--autoplay-runs needs a whole number of runs of at least 1", "--autoplay", "--autoplay-runs", "1.5")]
    [InlineData("--autoplay-run-seconds and --autoplay-runs go with --autoplay", "--autoplay-runs", "2")]
    [InlineData("--autoplay-run-seconds and --autoplay-runs go with --autoplay", "--autoplay-run-seconds", "120")]
    public void Bad_autoplay_options_are_refused_with_a_clear_message(string message, params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out string error));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void The_help_lists_the_autoplay_options()
    {
        foreach (string name in new[] { "--autoplay", "--autoplay-run-seconds", "--autoplay-runs" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}
