/*
 * Drives a sweep from options to finished report. Run either starts a new folder or rebuilds the
 * options and finished runs of an old one, then hands the plans still missing to Play. Play runs a
 * WorkerPool on a background thread while the calling thread draws progress, and appends each
 * result to runs.csv under a lock. Once Play has returned and closed that file, Write rewrites it
 * from old and new results together and builds an analysis per tuning. Write takes finished
 * results only, so it can also be called without Run.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Blockfire.Lab;

/// <summary>
/// A sweep: every run of the grid over the workers, with a progress bar; runs.csv grows a row per
/// finished run (so a hard kill still leaves them), then the summary, the plots and the report.
/// Ctrl-C stops handing out runs and writes everything from the runs that finished.
/// </summary>
public static class Sweep
{
    public const string WorkersLog = "workers.log";

    /// <summary>
    /// Returns the process exit code: 2 when a resume is refused, 130 after Ctrl-C, 1 when some run
    /// failed, otherwise 0. Cancellation wins over failures.
    /// </summary>
    public static int Run(LabOptions o)
    {
        var done = new List<RunResult>();
        if (o.Resume != null)
        {
            if (!SweepFile.TryRead(o.Resume, out _, out var resumed, out string error))
            {
                Console.Error.WriteLine("cannot resume: " + error);
                return 2;
            }

            // The folder decides what is played; only how it is played (worker count, processes or
            // threads) comes from the new command line.
            resumed.Jobs = o.Jobs;
            resumed.InProcess = o.InProcess;
            o = resumed;
            string csvPath = Path.Combine(o.OutDir, Outputs.RunsFile);
            if (File.Exists(csvPath))
            {
                try
                {
                    // With tornTail set the reader is told that the last row may be cut short,
                    // which a kill in the middle of a write can leave behind.
                    done = Outputs.ReadRuns(csvPath, tornTail: true);
                }
                catch (FormatException ex)
                {
                    Console.Error.WriteLine("cannot resume: " + ex.Message);
                    return 2;
                }
            }

            var grid = o.Plans().ToDictionary(p => p.Id);
            // An id alone is not enough: a row whose plan differs from the grid's plan of the same
            // id would mix another sweep's results into this one, so it stops the resume.
            var stray = done.FirstOrDefault(r => !grid.TryGetValue(r.Plan.Id, out var p) || p != r.Plan);
            if (stray != null)
            {
                Console.Error.WriteLine($"cannot resume: run {stray.Plan.Id} of {csvPath} is not this sweep's");
                return 2;
            }

            // Keeps the first row of each id, so a run listed twice counts once in the statistics
            // and in the count of finished runs.
            done = [.. done.DistinctBy(r => r.Plan.Id)];
        }
        else
        {
            Directory.CreateDirectory(o.OutDir);
            // Written before the first run starts, so a sweep killed at any later point can be
            // resumed from its folder.
            SweepFile.Write(o.OutDir, o);
        }

        Tuning.UseFolder(o.OutDir);
        var all = o.Plans();
        var doneIds = done.Select(r => r.Plan.Id).ToHashSet();
        var plans = all.Where(p => !doneIds.Contains(p.Id)).ToList();
        // Never more workers than runs left, and never fewer than one: 16 jobs with 3 runs left
        // gives 3, and with none left gives 1.
        int jobs = Math.Max(1, Math.Min(o.Jobs, Math.Max(1, plans.Count)));
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Cancelling the event keeps the process alive, so the finished runs can still be
            // written; only the token tells the pool to stop.
            e.Cancel = true;
            if (!cancel.IsCancellationRequested) Console.Error.WriteLine("\nStopping: the runs that finished are kept.");
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            string shard = o.Shard is { } sh ? string.Format(CultureInfo.InvariantCulture, ", shard {0}/{1}", sh.K, sh.N) : "";
            string resumed = done.Count > 0 ? string.Format(CultureInfo.InvariantCulture, " ({0} done before)", done.Count) : "";
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "Blockfire lab: {0} runs{1}{2} on {3} {4} into {5}",
                plans.Count, resumed, shard, jobs, WorkerPool.Name(jobs, o.InProcess), Path.GetFullPath(o.OutDir)));
            var (results, failures, wall) = Play(plans, jobs, o.OutDir, cancel.Token, showProgress: true, done, o.InProcess);
            foreach (string f in failures.Take(10)) Console.Error.WriteLine("failed: " + f);
            // The third value marks the sweep as incomplete. Of 100 planned runs, 40 done before
            // and 59 finished now make 99, so it is true even without Ctrl-C; failed runs are
            // missing from the results and set it the same way.
            var info = new Outputs.SweepInfo(all.Count, failures.Count, cancel.IsCancellationRequested || results.Count + done.Count < all.Count, jobs, wall, o.Fps, o.MenuSeconds, o.Seed, InProcess: o.InProcess);
            var every = done.Concat(results).ToList();
            Write(o.OutDir, every, info, o);
            // Counts this session's runs only, because the wall time covers only this session;
            // adding resumed runs would inflate the speed.
            double game = results.Sum(r => (double)r.SimSeconds);
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} runs in {1:F1} s ({2:F0} game seconds per wall second); report: {3}",
                results.Count, wall, wall > 0 ? game / wall : 0, Path.Combine(o.OutDir, Outputs.ReportFile)));
            return cancel.IsCancellationRequested ? 130 : failures.Count > 0 ? 1 : 0;
        }
        finally
        {
            // The event is static and would keep the handler. It is removed here, before the token
            // source it uses is disposed.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>runs.csv in id order, summary.json, the plots and report.md from the finished runs (for a comparison, a folder for each tuning too).</summary>
    public static void Write(string dir, IReadOnlyList<RunResult> results, Outputs.SweepInfo info, LabOptions o)
    {
        Outputs.WriteRuns(Path.Combine(dir, Outputs.RunsFile), results);
        // Without results there is nothing to analyse, so runs.csv is the only thing written.
        if (results.Count == 0) return;
        Tuning.UseFolder(dir);
        var analyses = new List<Analysis>();
        foreach (var t in o.Tunings)
        {
            var mine = results.Where(r => r.Plan.Tuning == t.Label).ToList();
            var a = new Analysis(mine, PriceTables.FromShop(t), o.MenuSeconds);
            // Added before the check for an empty tuning so that analyses keeps the order and
            // length of o.Tunings; the comparison below pairs them by index.
            analyses.Add(a);
            string into = o.Compare ? Path.Combine(dir, t.Label) : dir;
            Directory.CreateDirectory(into);
            if (mine.Count == 0) continue;
            var plots = Outputs.WritePlots(a, into);
            Outputs.WriteSummary(Path.Combine(into, Outputs.SummaryFile), a, info, t);
            Outputs.WriteReport(Path.Combine(into, Outputs.ReportFile), a, info, t, plots,
                o.Compare ? $"Balance lab report: tuning '{t.Label}' of a comparison" : null);
        }

        // A comparison needs runs on both sides. An interrupted sweep may have played only one
        // tuning, and then only that one's own report is written.
        if (o.Compare && analyses.All(a => a.Results.Count > 0))
            Outputs.WriteComparison(dir, new Comparison(analyses[0], analyses[1], o.Tunings[0].Label, o.Tunings[1].Label), info, o.Tunings[0], o.Tunings[1]);
    }

    /// <summary>Plays the runs on the workers (processes, or threads of this one); the results come back in the order they finished.</summary>
    public static (List<RunResult> Results, List<string> Failures, double WallSeconds) Play(
        IReadOnlyList<RunPlan> plans, int jobs, string dir, CancellationToken cancel, bool showProgress, IReadOnlyList<RunResult>? before = null,
        bool inProcess = false)
    {
        var results = new List<RunResult>(plans.Count);
        var failures = new List<string>();
        // Guards results, failures and the csv writer, which the pool's callbacks and the progress
        // loop reach from different threads.
        var gate = new object();
        string csvPath = Path.Combine(dir, Outputs.RunsFile);
        string logPath = Path.Combine(dir, WorkersLog);
        File.Delete(logPath);
        using var csv = new StreamWriter(csvPath, append: false);
        csv.Write(RunResult.Header + "\n");
        // A resumed sweep keeps what it had; a hard kill now still leaves them all.
        foreach (var r in before ?? []) csv.Write(r.ToCsv() + "\n");
        csv.Flush();
        var pool = new WorkerPool(plans,
            r =>
            {
                lock (gate)
                {
                    results.Add(r);
                    csv.Write(r.ToCsv() + "\n");
                    // Flushed per row, so a finished run does not wait in this process's buffer
                    // where a kill would lose it.
                    csv.Flush();
                }
            },
            f =>
            {
                lock (gate) failures.Add(f);
            },
            cancel, logPath, dir, inProcess);

        var wall = Stopwatch.StartNew();
        // The pool gets its own thread so that this one is free to draw; as a background thread it
        // cannot keep the process alive by itself.
        var runner = new Thread(() => pool.Run(jobs)) { IsBackground = true, Name = "lab pool" };
        runner.Start();
        int Done()
        {
            lock (gate) return results.Count + failures.Count;
        }

        if (showProgress && AnsiConsole.Profile.Capabilities.Interactive && !Console.IsErrorRedirected && !Console.IsOutputRedirected)
        {
            AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("runs", maxValue: plans.Count);
                    while (true)
                    {
                        // Read before the count: if the pool has ended by now, the count that
                        // follows is final, and the last pass shows the true total before leaving
                        // the loop.
                        bool finished = !runner.IsAlive;
                        int done = Done();
                        double rate = done / Math.Max(1e-3, wall.Elapsed.TotalSeconds);
                        task.Value = done;
                        task.Description = string.Format(CultureInfo.InvariantCulture, "{0}/{1} runs, {2:F1} runs/s", done, plans.Count, rate);
                        if (finished) break;
                        Thread.Sleep(200);
                    }

                    // A stopped sweep leaves its bar where it stopped.
                    task.StopTask();
                });
        }
        else if (showProgress)
        {
            // Not a terminal: a line every tenth of the way.
            int next = Math.Max(1, plans.Count / 10);
            while (runner.IsAlive)
            {
                Thread.Sleep(200);
                int done = Done();
                if (done < next) continue;
                double rate = done / Math.Max(1e-3, wall.Elapsed.TotalSeconds);
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}/{1} runs, {2:F1} runs/s, about {3:F0} s left",
                    done, plans.Count, rate, (plans.Count - done) / Math.Max(1e-3, rate)));
                // Counted from the current total, not the old mark, so a burst prints one line:
                // with 95 runs the step is 9, and a line at 20 sets the next at 29.
                next = done + Math.Max(1, plans.Count / 10);
            }
        }

        // Waits for the pool in the silent case too, where no loop has watched it; after this no
        // more results can arrive.
        runner.Join();
        wall.Stop();
        lock (gate) return ([.. results], [.. failures], wall.Elapsed.TotalSeconds);
    }
}
