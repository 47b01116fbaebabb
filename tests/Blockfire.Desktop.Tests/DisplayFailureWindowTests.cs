namespace Blockfire.Desktop.Tests;

/// <summary>
/// A display that answers but cannot give the window its OpenGL (an X server without GLX): raylib's
/// window set-up would fail and its GL set-up go on into a segmentation fault. The program asks first:
/// one line, exit 1, and the save left as it was.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DisplayFailureWindowTests
{
    [WindowFact]
    public void A_display_without_OpenGL_is_one_line_and_exit_1_not_a_crash()
    {
        using var screen = VirtualScreen.Own("-extension GLX");
        Assert.True(screen.Display != null, "no Xvfb of its own could be started");
        using var program = new DesktopProcess();
        Directory.CreateDirectory(program.DataDir);
        string save = Path.Combine(program.DataDir, "progress.json");
        File.WriteAllText(save, """{"format":1,"values":{"BestScore":{"int":271}}}""");

        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "5", "--mute");

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Single(result.StdErr.Split('\n'), l => l.StartsWith("cannot open a window: ", StringComparison.Ordinal) && l.Contains("no OpenGL", StringComparison.Ordinal));
        Assert.Equal("""{"format":1,"values":{"BestScore":{"int":271}}}""", File.ReadAllText(save));
    }
}
