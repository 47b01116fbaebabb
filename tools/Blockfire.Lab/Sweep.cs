/*
 * Plays a grid of runs on worker processes and turns the results into files and an exit code. Run
 * builds the plans, hands them to Play, then passes what came back to Write. Play keeps a
 * WorkerPool busy on a background thread while the calling thread shows progress; the pool's
 * callbacks and the progress loops share two lists under one lock. Play needs the output directory
 * to exist, and Write must follow it, because both use the same runs file.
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

    public static int Run(LabOptions o)
    {
        Directory.CreateDirectory(o.OutDir);
        var plans = o.Grid();
        // No more workers than runs, and at least one: 8 jobs for 3 plans gives 3, and an empty
        // grid gives 1.
        int jobs = Math.Max(1, Math.Min(o.Jobs, plans.Count));
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl-C, and the writing after Play
            // would not happen.
            e.Cancel = true;
            if (!cancel.IsCancellationRequested) Console.Error.WriteLine("\nStopping: the runs that finished are kept.");
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "Blockfire lab: {0} runs on {1} workers into {2}", plans.Count, jobs, Path.GetFullPath(o.OutDir)));
            var (results, failures, wall) = Play(plans, jobs, o.OutDir, cancel.Token, showProgress: true);
            foreach (string f in failures.Take(10)) Console.Error.WriteLine("failed: " + f);
            var info = new Outputs.SweepInfo(plans.Count, failures.Count, cancel.IsCancellationRequested, jobs, wall, o.Fps);
            Write(o.OutDir, results, info);
            double game = results.Sum(r => (double)r.SimSeconds);
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} runs in {1:F1} s ({2:F0} game seconds per wall second); report: {3}",
                results.Count, wall, wall > 0 ? game / wall : 0, Path.Combine(o.OutDir, Outputs.ReportFile)));
            // Cancelling outranks failures: a stopped sweep returns 130 even if some runs failed.
            return cancel.IsCancellationRequested ? 130 : failures.Count > 0 ? 1 : 0;
        }
        finally
        {
            // Detached before the token source is disposed, so a late Ctrl-C can't reach a
            // disposed source.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>runs.csv in id order, summary.json, the plots and report.md from the finished runs.</summary>
    public static void Write(string dir, IReadOnlyList<RunResult> results, Outputs.SweepInfo info)
    {
        // Replaces the rows Play wrote in finishing order; Play's writer is closed by the time it
        // returns.
        Outputs.WriteRuns(Path.Combine(dir, Outputs.RunsFile), results);
        if (results.Count == 0) return;
        var analysis = new Analysis(results, PriceTables.FromShop());
        var plots = Outputs.WritePlots(analysis, dir);
        Outputs.WriteSummary(Path.Combine(dir, Outputs.SummaryFile), analysis, info);
        Outputs.WriteReport(Path.Combine(dir, Outputs.ReportFile), analysis, info, plots);
    }

    /// <summary>Plays the runs on the workers; the results come back in the order they finished.</summary>
    public static (List<RunResult> Results, List<string> Failures, double WallSeconds) Play(
        IReadOnlyList<RunPlan> plans, int jobs, string dir, CancellationToken cancel, bool showProgress)
    {
        var results = new List<RunResult>(plans.Count);
        var failures = new List<string>();
        // Guards both lists and the csv writer, since the pool calls back from several worker
        // threads.
        var gate = new object();
        string csvPath = Path.Combine(dir, Outputs.RunsFile);
        string logPath = Path.Combine(dir, WorkersLog);
        // The pool only appends to this log, so an earlier sweep's lines would otherwise stay in
        // it.
        File.Delete(logPath);
        using var csv = new StreamWriter(csvPath, append: false);
        csv.Write(RunResult.Header + "\n");
        csv.Flush();
        var pool = new WorkerPool(plans,
            r =>
            {
                lock (gate)
                {
                    results.Add(r);
                    csv.Write(r.ToCsv() + "\n");
                    // Flushed per row so that no finished run waits in the writer's buffer if the
                    // process is killed.
                    csv.Flush();
                }
            },
            f =>
            {
                lock (gate) failures.Add(f);
            },
            cancel, logPath);

        var wall = Stopwatch.StartNew();
        // The pool's Run blocks until its workers are through, so it gets its own thread.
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
                        // Read before the count: once the thread is dead no callback can follow,
                        // so the last pass shows the final number.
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
                // For example, 50 of 250 done in 10 s is 5 runs/s, so 200 / 5 gives about 40 s
                // left.
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}/{1} runs, {2:F1} runs/s, about {3:F0} s left",
                    done, plans.Count, rate, (plans.Count - done) / Math.Max(1e-3, rate)));
                // Counted from the current number, not from fixed tenths: a line at 31 of 250 puts
                // the next at 56.
                next = done + Math.Max(1, plans.Count / 10);
            }
        }

        // With showProgress off this is the only wait for the pool.
        runner.Join();
        wall.Stop();
        lock (gate) return ([.. results], [.. failures], wall.Elapsed.TotalSeconds);
    }
}
