using System.Globalization;

namespace Blockfire.Lab;

/// <summary>
/// The lab's throughput: game seconds played per wall second over all workers, with one worker and
/// with the sweep's jobs count, each worker given the same share of runs (a mix of levels and pilots).
/// With <c>--in-process</c> the workers are threads of this process, and the figures are theirs.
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

        Console.WriteLine(string.Format(inv, "Lab throughput{0}, {1} runs a worker (levels 1, 5, 10, 20; three pilots; cap {2:F0} s), {3} cores:",
            o.InProcess ? " of worker threads in one process" : " of worker processes", RunsPerWorker, BenchCap, Environment.ProcessorCount));
        // One worker, the jobs count, and the powers of two between: how the throughput scales.
        var counts = new SortedSet<int> { 1, o.Jobs };
        for (int n = 2; n < o.Jobs; n *= 2) counts.Add(n);
        // Worker threads share this process's compiled code: play one share first, unmeasured, or the
        // one-thread figure would carry the compiling that every later count is spared. A worker
        // process compiles its own in every count; that is its cost, and it stays in its figures.
        if (o.InProcess)
        {
            Measure(Plans(1), 1, dir, inProcess: true);
            Console.WriteLine("  (warmed up first on one worker's share)");
        }

        double single = 0;
        foreach (int jobs in counts)
        {
            var paused = GC.GetTotalPauseDuration();
            var m = Measure(Plans(jobs), jobs, dir, o.InProcess);
            paused = GC.GetTotalPauseDuration() - paused;
            if (jobs == 1) single = m.Rate;
            // The runtimes of worker threads live in this process: its memory and its collections are theirs.
            string memory = o.InProcess
                ? string.Format(inv, ", this process {0:F0} MB resident, collecting {1:F0} % of the time", Environment.WorkingSet / 1048576.0, 100 * paused.TotalSeconds / m.Wall)
                : "";
            Console.WriteLine(string.Format(inv, "  {0,3} {1,-14}: {2,8:F0} game s per wall s, {3,6:F2} runs/s ({4} runs in {5:F1} s), {6:F1} x one worker{7}",
                jobs, WorkerPool.Name(jobs, o.InProcess), m.Rate, m.Runs / m.Wall, m.Runs, m.Wall, m.Rate / Math.Max(1e-9, single), memory));
        }

        // Workers share the cores with whatever else the machine runs: say how busy it was.
        if (File.Exists("/proc/loadavg")) Console.WriteLine("  load average after the runs: " + File.ReadAllText("/proc/loadavg").Trim());
        return 0;
    }

    private static (double Rate, int Runs, double Wall) Measure(List<RunPlan> plans, int jobs, string dir, bool inProcess)
    {
        var (results, failures, wall) = Sweep.Play(plans, jobs, dir, CancellationToken.None, showProgress: false, inProcess: inProcess);
        if (failures.Count > 0) Console.Error.WriteLine($"  {failures.Count} runs failed: {failures[0]}");
        return (results.Sum(r => (double)r.SimSeconds) / wall, results.Count, wall);
    }
}
