/*
 * Interrupts a real sweep part-way and then resumes it, once with worker processes and once with
 * the runs inside the lab itself. The sweep has 100 runs (50 levels, two each); the test waits for
 * a few rows, sends the interrupt, and checks that the rows and report left behind are whole. The
 * resumed lab must fill in the missing ids and leave the finished rows unchanged.
 */
using System.Diagnostics;

namespace Blockfire.Lab.Tests;

public sealed class StopTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Ctrl_C_stops_the_sweep_and_keeps_the_runs_that_finished(bool inProcess)
    {
        using var folder = new TempFolder();
        string csv = folder.File("runs.csv");
        string[] workers = inProcess ? ["--in-process", "--jobs", "2"] : ["--jobs", "2"];
        using var lab = LabProcess.Start(["--out", folder.Path, .. workers, "--levels", "1-50", "--runs", "2", "--cap", "5", "--pilots", "novice"]);
        // Reading starts before the wait, so that the lab cannot block on a full error pipe; the
        // text is awaited only after it has exited.
        var output = lab.StandardError.ReadToEndAsync();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && (!File.Exists(csv) || File.ReadAllLines(csv).Length < 4)) Thread.Sleep(100);
        Assert.True(File.Exists(csv) && File.ReadAllLines(csv).Length >= 4, "no run finished in a minute");

        // What a terminal's Ctrl-C sends, to the lab alone.
        using (var kill = Process.Start("kill", ["-INT", lab.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(lab.WaitForExit(TimeSpan.FromSeconds(60)), "the lab did not stop");

        // 130 is the shell convention for an interrupt, 128 + signal 2.
        Assert.Equal(130, lab.ExitCode);
        var rows = File.ReadAllLines(csv);
        // The header is not a run. At least the three rows waited for must survive, and 100 would
        // mean that the sweep finished before the stop took effect.
        Assert.InRange(rows.Length - 1, 3, 99);
        Assert.All(rows.Skip(1), r => RunResult.ParseCsv(r));
        string report = File.ReadAllText(folder.File("report.md"));
        Assert.Contains("stopped early", report);
        Assert.Contains($"{rows.Length - 1} runs", report);
        Assert.Contains("Stopping", await output);

        // Runs go out a round at a time: what was played is spread over the levels, one run each.
        var played = rows.Skip(1).Select(RunResult.ParseCsv).ToList();
        if (played.Count <= 50) Assert.Equal(played.Count, played.Select(r => r.Plan.Power).Distinct().Count());
        Assert.Contains("Levels played: ", report);

        // Resumed, it plays what was left and nothing twice.
        var (code, said) = LabProcess.Run(["--resume", folder.Path, .. workers]);
        // Levels, pilots and cap are not given again, so the lab has to take the plan from the
        // folder.
        Assert.True(code == 0, said);
        Assert.Contains($"{100 - played.Count} runs ({played.Count} done before)", said);
        var all = Outputs.ReadRuns(csv);
        Assert.Equal(Enumerable.Range(0, 100), all.Select(r => r.Plan.Id));
        // Rows are compared as text, so a finished run that was played again or rewritten with
        // other figures would show.
        Assert.Equal(played.Select(r => r.ToCsv()), all.Where(r => played.Any(p => p.Plan.Id == r.Plan.Id)).Select(r => r.ToCsv()));
        Assert.DoesNotContain("stopped early", File.ReadAllText(folder.File("report.md")));
    }
}
