using System.Text.RegularExpressions;
using Blockfire.Desktop;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The list of runs and the viewer in the real window, by keys only: R opens the list from the
/// main menu, Space watches the chosen run (its first picture is the run's first touch), → seeks,
/// 2 doubles the speed, Space pauses, Esc leaves back to the list and Esc closes it. A damaged file
/// in the folder is a row of its own. The screenshots are kept beside the tests.
/// </summary>
public sealed partial class ReplayViewerWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [GeneratedRegex(@"replay: run kept as (?<path>\S+) \(")]
    private static partial Regex KeptLine();

    [GeneratedRegex(@"replay: seek to (?<s>\d+\.\d) s")]
    private static partial Regex SeekLine();

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    public void The_list_opens_a_run_that_is_watched_seeked_and_left_by_keys(int width, int height)
    {
        using var program = new DesktopProcess();
        var played = program.Run(screen.Display,
            "--data-dir", program.DataDir, "--size=450x800", "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "14", "--mute", "--frames", "6000");
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.StdErr}");
        Assert.Matches(KeptLine(), played.StdErr);
        string replays = Path.Combine(program.DataDir, "replays");
        File.WriteAllText(Path.Combine(replays, "run-20200101-000000-000-000.replay"), "BFRP but nothing after it");

        string shots = Path.Combine(program.DataDir, "screenshots");
        string? failure = null;
        var result = program.Run(screen.Display, ("Screen game loaded", child =>
        {
            try
            {
                using var keys = XKeyboard.Open(screen.Display!, out string? why);
                if (keys == null)
                {
                    failure = why;
                    return;
                }
                // Each key once the program has said that the one before has done its part.
                keys.MovePointer(1, 1);
                child.WaitFor(StateLines.MenuTakesInput);
                keys.Tap("r");
                child.WaitFor("runs: the list opens");
                FramingWindowTests.Take(keys, child, "", default);
                keys.Tap("space");
                child.WaitFor("the first touch is frame");
                FramingWindowTests.Take(keys, child, "", default);
                keys.Tap("Right");
                child.WaitFor("replay: seek to");
                keys.Tap("2");
                child.WaitFor("replay: speed 2");
                keys.Tap("space");
                child.WaitFor("replay: paused");
                FramingWindowTests.Take(keys, child, "", default);
                keys.Tap("Left");
                child.WaitFor("replay: seek to", 2);
                keys.Tap("Escape");
                child.WaitFor("replay: the replay ends (left)");
                child.WaitFor("runs: the list opens", 2);
                keys.Tap("Escape");
            }
            catch (Exception e) when (e is TimeoutException or ArgumentException)
            {
                failure = e.Message;
            }
            finally
            {
                child.Signal(2);
            }
        }), "--data-dir", program.DataDir, $"--size={width}x{height}", "--mute", "--frames", "20000");

        Assert.True(failure == null, $"{failure}\n{result.StdErr}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        string log = result.StdErr;
        int At(string line)
        {
            int i = log.IndexOf(line, StringComparison.Ordinal);
            Assert.True(i >= 0, $"no \"{line}\" in\n{log}");
            return i;
        }
        // In this order: the list, the watched run from its first touch, a seek forward, speed, pause,
        // a seek back, left, and the list again.
        var seeks = SeekLine().Matches(log);
        Assert.True(seeks.Count == 2, log);
        double forth = double.Parse(seeks[0].Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture);
        double back = double.Parse(seeks[1].Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Five seconds on from where the picture stood, then five back from there (the run plays on in between).
        Assert.InRange(forth, 5.0, 12.0);
        Assert.InRange(back, forth - 5.01, forth - 2.0);
        int[] order =
        [
            At("runs: the list opens with 2 runs"),
            At("the first touch is frame"),
            seeks[0].Index,
            At("replay: speed 2"),
            At("replay: paused"),
            seeks[1].Index,
            At("replay: the replay ends (left)"),
        ];
        Assert.Equal(order.Order(), order);
        Assert.Contains("runs: the list opens with 2 runs", log[order[^1]..], StringComparison.Ordinal);
        Assert.DoesNotContain("replay: run kept", log, StringComparison.Ordinal);

        var taken = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, taken.Length);
        string keep = Path.Combine(AppContext.BaseDirectory, "replay-shots");
        Directory.CreateDirectory(keep);
        string[] names = ["list", "viewer", "viewer-paused"];
        for (int i = 0; i < taken.Length; i++)
        {
            var png = Png.Read(taken[i]);
            Assert.Equal((width, height), (png.Width, png.Height));
            File.Copy(taken[i], Path.Combine(keep, $"{names[i]}-{width}x{height}.png"), overwrite: true);
        }
    }
}
