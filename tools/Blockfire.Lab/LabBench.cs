using System.Globalization;

namespace Blockfire.Lab;

/// <summary>
/// The lab's throughput: game seconds played per wall second over all workers, with one worker and
/// with the sweep's jobs count, each worker given the same share of runs (a mix of levels and pilots).
/// </summary>
public static class LabBench
{
    public const int RunsPerWorker = 16;
    public const float BenchCap = 120f;

    public static int Run(LabOptions o)
    {
        var inv = CultureInfo.InvariantCulture;
        string dir = Path.Combine(o.OutDir, "bench");
        Directory.CreateDirectory(dir);
        int[] levels = [1, 5, 10, 20];
        var pilots = new[] { PilotKind.Autopilot, PilotKind.Novice, PilotKind.Idle };
        List<RunSpec> Specs(int workers) =>
            [.. Enumerable.Range(0, workers * RunsPerWorker).Select(i =>
                new RunSpec(i, pilots[i % pilots.Length], levels[i / pilots.Length % levels.Length], levels[i / pilots.Length % levels.Length], "ship1",
                    Blockfire.Game.GameMode.ThreeDimensional, o.Seed + i, BenchCap, o.Fps))];

        Console.WriteLine(string.Format(inv, "Lab throughput, {0} runs a worker (levels 1, 5, 10, 20; three pilots; cap {1:F0} s), {2} cores:", RunsPerWorker, BenchCap, Environment.ProcessorCount));
        var one = Measure(Specs(1), 1, dir);
        var all = Measure(Specs(o.Jobs), o.Jobs, dir);
        Console.WriteLine(string.Format(inv, "  1 worker:   {0,8:F0} game s per wall s ({1} runs in {2:F1} s)", one.Rate, one.Runs, one.Wall));
        Console.WriteLine(string.Format(inv, "  {0} workers: {1,8:F0} game s per wall s ({2} runs in {3:F1} s)", o.Jobs, all.Rate, all.Runs, all.Wall));
        Console.WriteLine(string.Format(inv, "  speed-up {0:F1} x with {1} workers", all.Rate / Math.Max(1e-9, one.Rate), o.Jobs));
        // Workers share the cores with whatever else the machine runs: say how busy it was.
        if (File.Exists("/proc/loadavg")) Console.WriteLine("  load average after the runs: " + File.ReadAllText("/proc/loadavg").Trim());
        return 0;
    }

    private static (double Rate, int Runs, double Wall) Measure(List<RunSpec> specs, int jobs, string dir)
    {
        var (results, failures, wall) = Sweep.Play(specs, jobs, dir, CancellationToken.None, showProgress: false);
        if (failures.Count > 0) Console.Error.WriteLine($"  {failures.Count} runs failed: {failures[0]}");
        return (results.Sum(r => (double)r.SimSeconds) / wall, results.Count, wall);
    }
}
