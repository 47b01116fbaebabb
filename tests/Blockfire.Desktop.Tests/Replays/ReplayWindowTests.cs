using System.Text.RegularExpressions;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// A run played in the real window, at real frame times, by the autopilot, is kept in the data
/// folder's replays/, holds when it is verified headless and plays in the window on a copy of its
/// start; a file that is no replay is refused in one line.
/// </summary>
public partial class ReplayWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [GeneratedRegex(@"replay: run kept as (?<path>\S+) \((?<frames>\d+) frames, score (?<score>\d+)\)")]
    private static partial Regex KeptLine();

    [WindowFact]
    public void A_run_played_in_the_window_is_kept_verifies_headless_and_plays_in_the_window()
    {
        using var program = new DesktopProcess();
        var played = program.Run(screen.Display,
            "--data-dir", program.DataDir, "--size=450x800", "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "1", "--frames", "3000");
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.StdErr}");
        var kept = KeptLine().Match(played.StdErr);
        Assert.True(kept.Success, played.StdErr);
        string file = kept.Groups["path"].Value;
        Assert.Equal(Path.Combine(program.DataDir, "replays"), Path.GetDirectoryName(file));
        Assert.True(File.Exists(file));

        // No window: the verdict is the only line.
        var verified = program.Run(null, "--replay", file, "--verify");
        Assert.True(verified.ExitCode == 0, $"exit {verified.ExitCode}\n{verified.StdOut}\n{verified.StdErr}");
        Assert.Equal($"replay ok: {kept.Groups["frames"].Value} frames, score {kept.Groups["score"].Value}", verified.StdOut.Trim());

        // Watched in the window, on a copy of its start: the save stays as it was.
        byte[] save = File.ReadAllBytes(Path.Combine(program.DataDir, "progress.json"));
        var watched = program.Run(screen.Display, "--data-dir", program.DataDir, "--size=450x800", "--replay", file, "--frames", "60");
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}\n{watched.StdErr}");
        Assert.Contains($"replay: watching {file}", watched.StdErr, StringComparison.Ordinal);
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(program.DataDir, "progress.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(program.DataDir, "replays")));
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_is_no_replay_is_refused_in_one_line(bool verify)
    {
        using var program = new DesktopProcess();
        string file = program.PathFor("notes.replay");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a run at all");
        var result = verify
            ? program.Run(null, "--replay", file, "--verify")
            : program.Run(screen.Display, "--data-dir", program.DataDir, "--replay", file);
        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"blockfire: {file} is not a replay", result.StdErr.Trim());
    }
}
