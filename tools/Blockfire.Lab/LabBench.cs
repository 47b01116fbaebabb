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
        List<RunPlan> Plans(int workers) =>
            [.. Enumerable.Range(0, workers * RunsPerWorker).Select(i =>
                new RunPlan(i, pilots[i % pilots.Length], levels[i / pilots.Length % levels.Length], levels[i / pilots.Length % levels.Length], "ship1",
                    Blockfire.Game.GameMode.ThreeDimensional, o.Seed + i, BenchCap, o.Fps))];

        Console.WriteLine(string.Format(inv, "Lab throughput, {0} runs a worker (levels 1, 5, 10, 20; three pilots; cap {1:F0} s), {2} cores:", RunsPerWorker, BenchCap, Environment.ProcessorCount));
        // One worker, the jobs count, and the powers of two between: how the throughput scales.
        var counts = new SortedSet<int> { 1, o.Jobs };
        for (int n = 2; n < o.Jobs; n *= 2) counts.Add(n);
        double single = 0;
        foreach (int jobs in counts)
        {
            var m = Measure(Plans(jobs), jobs, dir);
            if (jobs == 1) single = m.Rate;
            Console.WriteLine(string.Format(inv, "  {0,3} worker{1}: {2,8:F0} game s per wall s ({3} runs in {4:F1} s), {5:F1} x one worker",
                jobs, jobs == 1 ? " " : "s", m.Rate, m.Runs, m.Wall, m.Rate / Math.Max(1e-9, single)));
        }

        // Workers share the cores with whatever else the machine runs: say how busy it was.
        if (File.Exists("/proc/loadavg")) Console.WriteLine("  load average after the runs: " + File.ReadAllText("/proc/loadavg").Trim());
        return 0;
    }

    private static (double Rate, int Runs, double Wall) Measure(List<RunPlan> plans, int jobs, string dir)
    {
        var (results, failures, wall) = Sweep.Play(plans, jobs, dir, CancellationToken.None, showProgress: false);
        if (failures.Count > 0) Console.Error.WriteLine($"  {failures.Count} runs failed: {failures[0]}");
        return (results.Sum(r => (double)r.SimSeconds) / wall, results.Count, wall);
    }
}
