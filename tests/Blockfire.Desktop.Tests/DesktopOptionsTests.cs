/*
 * Exercises the command-line parser without starting the program. Each test hands TryParse an
 * argument array and looks at its three results: the success flag, the options object and the
 * error text. Accepted lines are checked property by property, refused ones by their message
 * alone. The usage text is held to a fixed opening and a list of option names, so rewording either
 * the messages or the usage means changing these tests too.
 */
namespace Blockfire.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // A value may begin with one dash, as -4 does for --seed, while --fps is a bare switch, so
        // the --screen after it has to be read as the next option.
        string[] args =
        [
            "--frames", "30", "--screenshot", "/tmp/x.png", "--seed", "-4", "--data-dir", "/tmp/d",
            "--size", "601x999", "--fullscreen", "--mute", "--fps", "--screen", "showcase",
        ];
        // The parser's error is also the assertion's message, so a wrongly refused line reports
        // its reason.
        Assert.True(DesktopOptions.TryParse(args, out var o, out string error), error);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/x.png", o.ScreenshotPath);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((601, 999), (o.WindowWidth!.Value, o.WindowHeight!.Value));
        Assert.True(o.FullScreen && o.Mute && o.ShowFrameTime);
        Assert.Equal("showcase", o.Screen);
        Assert.False(o.Help);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign()
    {
        Assert.True(DesktopOptions.TryParse(["--frames=3", "--size=450x800"], out var o, out _));
        Assert.Equal(3, o.Frames);
        Assert.Equal(450, o.WindowWidth);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "1.5")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "450")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--screenshot needs a value", "--screenshot", "--fps")]
    [InlineData("--fullscreen takes no value, not 'no'", "--fullscreen=no")]
    [InlineData("--mute takes no value, not '0'", "--mute=0")]
    [InlineData("--fps takes no value", "--fps=1")]
    [InlineData("--dev takes no value", "--dev=")]
    [InlineData("--autoplay takes no value", "--autoplay=false")]
    [InlineData("--help takes no value", "--help=me")]
    [InlineData("--verify takes no value", "--verify=yes")]
    public void Bad_arguments_are_refused_with_a_clear_message(string message, params string[] args)
    {
        // In the row "--screenshot", "--fps" the second word is a known option, so it must not be
        // swallowed as the file name.
        Assert.False(DesktopOptions.TryParse(args, out _, out string error));
        // Only the start is compared: "--fps takes no value" also passes when the message goes on
        // to quote the value.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Help_is_asked_for_and_lists_every_option()
    {
        Assert.True(DesktopOptions.TryParse(["--help"], out var o, out _));
        Assert.True(o.Help);
        // The program's own name, as the package and the README call it; then the source tree's way.
        Assert.StartsWith("Usage: Blockfire [options]\n       (from the source tree: dotnet run --project src/Blockfire.Desktop -- [options]", DesktopOptions.Usage.ReplaceLineEndings("\n"));
        foreach (string name in new[] { "--frames", "--screenshot", "--seed", "--data-dir", "--size", "--fullscreen", "--mute", "--fps", "--help", "--screen" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}
