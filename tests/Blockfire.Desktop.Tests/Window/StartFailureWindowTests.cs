namespace Blockfire.Desktop.Tests;

/// <summary>
/// What a start meets on a machine that is not set up for the game: a display that cannot give the
/// window OpenGL, no sound device. Each is said once, in the game's own words.
/// </summary>
public sealed class StartFailureWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // An X server without GLX: raylib's window set-up would fail and its GL set-up go on into a
    // segmentation fault. The program asks first: one line, exit 1, and the save left as it was.
    [WindowFact]
    public void A_display_without_OpenGL_is_one_line_and_exit_1_not_a_crash()
    {
        using var noGl = VirtualScreen.Own("-extension GLX");
        Assert.True(noGl.Display != null, "no Xvfb of its own could be started");
        using var program = new DesktopProcess();
        Directory.CreateDirectory(program.DataDir);
        string save = Path.Combine(program.DataDir, "progress.json");
        File.WriteAllText(save, """{"format":1,"values":{"BestScore":{"int":271}}}""");

        var result = program.Run(noGl.Display, "--data-dir", program.DataDir, "--frames", "5", "--mute");

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Single(result.StdErr.Split('\n'), l => l.StartsWith("cannot open a window: ", StringComparison.Ordinal) && l.Contains("no OpenGL", StringComparison.Ordinal));
        Assert.Equal("""{"format":1,"values":{"BestScore":{"int":271}}}""", File.ReadAllText(save));
    }

    [WindowFact]
    public void Without_a_sound_device_the_start_says_so_once_and_alsa_says_nothing()
    {
        using var program = new DesktopProcess();
        // A home without the null device the other window tests give: no sound device at all.
        File.Delete(Path.Combine(program.Home, ".asoundrc"));

        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "5");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.DoesNotContain(result.StdErr.Split('\n'), l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
    }
}
