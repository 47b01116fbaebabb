/*
 * Runs the desktop program as a child process in awkward surroundings and judges it from outside,
 * by its exit code, its output and what it leaves in its data folder. Run takes a display,
 * optionally a text to wait for with a callback that acts on the live child, then the command
 * line. Tests that open a window use the display of the shared VirtualScreen; the others pass a
 * display string of their own. The expected exit codes are 0 for a normal run, 1 when the folder
 * is taken or no display answers, and 2 for a refused path. The last theory starts no process and
 * checks the size arithmetic directly.
 */
using System.Diagnostics;
using Blockfire.Desktop.Window;

namespace Blockfire.Desktop.Tests;

/// <summary>What the world can do to the program from outside: a second copy, a kill, no display, a bad path.</summary>
public class HostileWorldWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int SigKill = 9;

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_says_so_naming_the_folder_and_exits_1()
    {
        using var first = new DesktopProcess();
        using var second = new DesktopProcess();
        // Set inside the callback, so it stays null if the start-up text never appears; the null
        // check after the run catches that.
        DesktopProcess.Result? other = null;

        // The second copy starts while the first one is starting; the first then plays its frames out.
        var result = first.Run(screen.Display, ("Blockfire started", _ =>
            other = second.Run(screen.Display, "--data-dir", first.DataDir, "--frames", "5", "--mute")),
            "--data-dir", first.DataDir, "--frames", "120", "--mute");

        Assert.NotNull(other);
        Assert.True(other.ExitCode == 1, $"exit {other.ExitCode}\n{other.StdErr}");
        // Dropping empty pieces removes the one after the final newline, so this demands exactly
        // one line of error output.
        string line = Assert.Single(other.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy", line, StringComparison.Ordinal);
        Assert.Contains(first.DataDir, line, StringComparison.Ordinal);
        // The holder was not disturbed: it ran on and saved as it closed.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        // The refusal belongs on the second copy's error output and must not leak into the log in
        // the folder the holder owns.
        Assert.DoesNotContain("another copy", File.ReadAllText(Path.Combine(first.DataDir, "blockfire.log")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_start_after_the_holder_was_killed_outright_is_not_blocked()
    {
        using var program = new DesktopProcess();
        // The huge frame count keeps the child from finishing by itself before the signal arrives.
        var killed = program.Run(screen.Display, ("Blockfire started", child => child.Signal(SigKill)),
            "--data-dir", program.DataDir, "--frames", "100000", "--mute");
        // A child ended by a signal reports 128 plus the signal number: 128 + 9 = 137. Any other
        // code means the kill was not what ended it.
        Assert.Equal(137, killed.ExitCode);

        // The same data folder is used again, with whatever the killed run left in it.
        var next = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "5", "--mute");

        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.StdErr}");
        Assert.DoesNotContain("another copy", next.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")] // DISPLAY not set at all
    [InlineData(":254")] // a display no server listens on
    public void Without_a_display_one_line_says_so_and_the_exit_is_1(string display)
    {
        // An X server on display N normally listens on the socket /tmp/.X11-unix/XN. If 254 were
        // taken, the second row would find a display and prove nothing.
        Assert.False(File.Exists("/tmp/.X11-unix/X254"), "display :254 is in use here");
        using var program = new DesktopProcess();

        var result = program.Run(display, "--data-dir", program.DataDir, "--frames", "5", "--mute");

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Single(result.StdErr.Split('\n'), l => l.StartsWith("cannot open a window: ", StringComparison.Ordinal));
        // No other line may mention a window, so the failure is told once, without follow-up
        // messages. The match is case-sensitive.
        Assert.DoesNotContain(result.StdErr.Split('\n'), l => l.Contains("window", StringComparison.Ordinal) && !l.StartsWith("cannot open a window: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_is_refused_before_anything_opens()
    {
        using var program = new DesktopProcess();
        // A plain file used as a parent folder makes the path below it impossible to create.
        string blocker = program.PathFor("a-file");
        File.WriteAllText(blocker, "a file where a folder should be");

        // No display is given either. Exit 2 instead of 1 therefore shows that the path is checked
        // before the display.
        var result = program.Run("", "--data-dir", program.DataDir, "--screenshot", Path.Combine(blocker, "shot.png"));

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.StartsWith("blockfire: cannot write the screenshot to ", result.StdErr, StringComparison.Ordinal);
        // The refusal must also come before the program creates its data folder.
        Assert.False(Directory.Exists(program.DataDir));
    }

    [WindowFact]
    public void A_window_larger_than_the_monitor_opens_at_the_size_that_fits()
    {
        using var program = new DesktopProcess();
        var clock = Stopwatch.StartNew();

        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "10", "--mute", "--size", "16384x16384");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        // The virtual screen is 1920 × 1920.
        Assert.Contains("window: 16384x16384 is more than the monitor shows; opened at 1920x1920", result.StdErr, StringComparison.Ordinal);
        _ = clock;
    }

    [WindowFact]
    public void Muted_there_is_no_word_of_a_sound_device_and_raylib_says_nothing_below_a_warning()
    {
        using var program = new DesktopProcess();

        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "5", "--mute");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.DoesNotContain("sound device", result.StdErr, StringComparison.OrdinalIgnoreCase);
        // Both streams are joined, so the check holds whichever one the library's log goes to.
        Assert.DoesNotContain("INFO:", result.StdErr + result.StdOut, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the wanted size, the monitor and the expected size. In the first row the height
    /// decides: 1080/1920 = 0.5625, and 1080 × 0.5625 = 607.5 is cut to 607. In the last row 16384
    /// shrinks to 4096, a quarter; a quarter of 100 is 25, which is raised to 64.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]
    [InlineData(16384, 16384, 1920, 1920, 1920, 1920)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)] // exactly the monitor: kept
    [InlineData(450, 800, 0, 0, 450, 800)] // monitor unknown: a sane size is kept
    [InlineData(16384, 100, 0, 0, 4096, 64)] // monitor unknown: capped, never below the smallest window
    public void A_window_size_is_scaled_down_as_a_whole_to_fit_the_monitor(int w, int h, int mw, int mh, int fitW, int fitH)
    {
        Assert.Equal((fitW, fitH), GameWindow.FitToMonitor(w, h, mw, mh));
    }
}
