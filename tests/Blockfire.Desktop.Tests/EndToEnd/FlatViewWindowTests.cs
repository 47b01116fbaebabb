using System.Diagnostics;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The flat view is a build of its own: this builds it beside the tests, in a folder of its own, and
/// lets the autopilot play a whole run of it in the real window.
/// </summary>
public class FlatViewWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static bool IsPlayGreen((byte R, byte G, byte B) p) => p.G > 140 && p.G > p.R + 50 && p.G > p.B + 30;

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Blockfire.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>Builds the flat program into <paramref name="artifacts"/>; the path of its program file.</summary>
    private static string BuildFlatProgram(string artifacts)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        foreach (string a in new[] { "build", "src/Blockfire.Desktop", "--artifacts-path", artifacts, "-p:BlockfireFlatView=true", "-nologo", "-v:q" })
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var build = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            build.Kill(entireProcessTree: true);
            throw new TimeoutException("the flat build did not finish within five minutes");
        }
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, $"the flat build failed:\n{output.Result}\n{errors.Result}");
        string program = Path.Combine(artifacts, "bin", "Blockfire.Desktop", "debug", "Blockfire.dll");
        Assert.True(File.Exists(program), $"the flat build left no program at {program}");
        return program;
    }

    // Built once for the tests that need it, beside them.
    private static readonly Lazy<string> FlatProgram = new(() => BuildFlatProgram(Path.Combine(AppContext.BaseDirectory, "flat-build")));

    [WindowFact]
    public void The_flat_build_keeps_the_ship_whole_in_the_picture_at_both_ends_of_its_path()
    {
        var w = new FramingWindowTests.Window(450, 800);
        // Keys go to the window that has the focus: a screen of its own, so no other test's window takes it.
        using var own = VirtualScreen.Own();
        var shots = FramingWindowTests.Steer(own.Display ?? screen.Display!, w, Blockfire.Game.GameMode.TwoDimensional, FlatProgram.Value);
        var problems = new List<string>();
        foreach (var shot in shots) FramingWindowTests.Check(w, shot, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [WindowFact]
    public void The_flat_build_plays_a_whole_run_and_shows_the_upgrade_menu()
    {
        string program = FlatProgram.Value;
        using var flat = new DesktopProcess { Program = program };
        string shot = flat.PathFor("flat-upgrade.png");

        var result = flat.Run(screen.Display,
            "--data-dir", flat.DataDir, "--screenshot", shot, "--seed", "7", "--size=450x800",
            "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "10", "--frames", "6000");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Contains("Blockfire started: flat view", result.StdErr);
        Assert.Contains("autoplay: 1 run played; quitting", result.StdErr);
        Assert.DoesNotContain("fatal", result.StdErr);
        Assert.True(File.Exists(Path.Combine(flat.DataDir, "progress.json")), "the run was not saved");

        // The upgrade menu after the run: its play-again button fills the lower middle of the picture.
        var png = Png.Read(shot);
        int green = 0;
        for (int y = png.Height / 2; y < png.Height; y++)
            for (int x = png.Width / 4; x < png.Width * 3 / 4; x++)
                if (IsPlayGreen(png[x, y])) green++;
        Assert.True(green > png.Width * png.Height / 100, "no play-again button on the flat build's upgrade menu");
    }

    [WindowFact]
    public void The_default_build_says_it_is_the_perspective_view()
    {
        using var program = new DesktopProcess();
        var result = program.Run(screen.Display, "--data-dir", program.DataDir, "--frames", "3", "--mute");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Contains("Blockfire started: perspective view", result.StdErr);
    }
}
