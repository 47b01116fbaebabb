/*
 * Holds the lab's two kinds of worker, processes and threads of one process, to the same
 * behaviour. Whole sweeps are compared through the files they write, and a WorkerPool is driven
 * directly to compare rows, failures and cancelling. Below the pool, LabRun.Play and Worker.Answer
 * are called on their own to see at which frame a cancel takes hold. The pool reports through two
 * callbacks, one for finished runs and one for failures, and the tests read the collected lists
 * only after Run has returned.
 */
using System.Text.Json.Nodes;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;

namespace Blockfire.Lab.Tests;

/// <summary>The workers as threads of the lab's own process: the worker processes' answers, failures and stops alike.</summary>
public sealed class InProcessTests
{
    [Fact]
    public void A_sweep_on_worker_threads_writes_the_results_files_of_worker_processes()
    {
        using var folder = new TempFolder("lab-in-process");
        string whatIf = folder.File("what-if.csv");
        File.WriteAllText(whatIf, "table,key,value\nspawn,line_seconds,1.5\nboosters,seconds,4\n");
        // Two levels, two pilots, the shipped tables against a what-if: eight cells, two rounds on shared seeds.
        string[] sweep = ["--levels", "1,5", "--pilots", "autopilot,novice", "--runs", "2", "--cap", "10", "--seed", "11", "--compare", "shipped", whatIf];
        string processes = folder.File("processes"), threads = folder.File("threads");

        var (code, said) = LabProcess.Run([.. sweep, "--out", processes, "--jobs", "3"]);
        Assert.True(code == 0, said);
        Assert.Contains("16 runs on 3 workers into", said);
        (code, said) = LabProcess.Run([.. sweep, "--out", threads, "--in-process", "--jobs", "3"]);
        Assert.True(code == 0, said);
        Assert.Contains("16 runs on 3 worker threads into", said);
        Assert.Contains("of one process", File.ReadAllText(Path.Combine(threads, "baseline", "report.md")));

        var rows = File.ReadAllLines(Path.Combine(processes, "runs.csv"));
        // Two levels, two pilots, two runs and two tunings make 16 rows, and the header is the
        // 17th line.
        Assert.Equal(17, rows.Length);
        // Rows must match in order too, although three workers finish in no fixed order.
        Assert.Equal(rows, File.ReadAllLines(Path.Combine(threads, "runs.csv")));
        // The what-if was played: its runs are not the baseline's.
        var runs = Outputs.ReadRuns(Path.Combine(threads, "runs.csv"));
        Assert.Equal(8, runs.Count(r => r.Plan.Tuning == "variant"));
        Assert.NotEqual(
            runs.Where(r => r.Plan.Tuning == "baseline").Select(r => (r.Score, r.RunSeconds)),
            runs.Where(r => r.Plan.Tuning == "variant").Select(r => (r.Score, r.RunSeconds)));
        // The comparison's summary and those of both sides are compared, so a difference in either
        // tuning's figures shows.
        foreach (string summary in new[] { "summary.json", Path.Combine("baseline", "summary.json"), Path.Combine("variant", "summary.json") })
            Assert.Equal(Figures(Path.Combine(processes, summary)), Figures(Path.Combine(threads, summary)));
    }

    /// <summary>A summary without what says how the runs were played (wall time, workers): what they came to.</summary>
    private static string Figures(string summaryPath)
    {
        var json = JsonNode.Parse(File.ReadAllText(summaryPath))!.AsObject();
        // Removing a key that is absent does nothing, so one list serves all the summaries. Only
        // top-level keys are dropped; everything nested must still match.
        foreach (string how in new[] { "wall_s", "game_s_per_wall_s", "jobs", "in_process" }) json.Remove(how);
        return json.ToJsonString();
    }

    [Fact]
    public void A_run_that_throws_is_a_failed_run_and_the_others_are_played_the_same_by_both_kinds_of_worker()
    {
        using var folder = new TempFolder("lab-in-process");
        // The seed is 30 plus the id, so runs 0 and 2 play different seeds and their rows cannot
        // be mistaken for each other.
        RunPlan Plan(int id, string tuning) => new(id, PilotKind.Novice, 2, 2, "ship1", GameMode.ThreeDimensional, 30 + id, 6f, Tuning: tuning);
        // Run 1 names tables that are not there.
        RunPlan[] plans = [Plan(0, Tuning.ShippedLabel), Plan(1, "absent"), Plan(2, Tuning.ShippedLabel)];

        (List<string> Rows, List<string> Failures) Play(bool inProcess)
        {
            var rows = new List<string>();
            var failures = new List<string>();
            // Both callbacks lock their list, as answers from two workers may arrive on different
            // threads.
            var pool = new WorkerPool(plans, r => { lock (rows) rows.Add(r.ToCsv()); }, f => { lock (failures) failures.Add(f); },
                CancellationToken.None, folder.File("workers.log"), folder.Path, inProcess);
            pool.Run(2);
            // Two workers answer in the order they finish.
            rows.Sort(StringComparer.Ordinal);
            return (rows, failures);
        }

        var processes = Play(inProcess: false);
        var threads = Play(inProcess: true);

        var failure = Assert.Single(threads.Failures);
        // The failure names the run, then gives the worker's answer line with the exception's type
        // and message.
        Assert.StartsWith("run 1: E 1 InvalidOperationException: ", failure);
        Assert.EndsWith("tuning-absent.csv: no such tuning file", failure);
        // Both pools read tunings from the same folder, so even the path inside the message is
        // equal.
        Assert.Equal(processes.Failures, threads.Failures);
        // Run 1 failing must not take its worker's other runs with it.
        Assert.Equal(["0", "2"], threads.Rows.Select(r => r.Split(',')[0]));
        Assert.Equal(processes.Rows, threads.Rows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_mid_run_stops_the_worker_and_the_run_gives_no_answer(bool inProcess)
    {
        using var folder = new TempFolder("lab-in-process");
        // The autopilot holds level 1 for many minutes of game time: this run is still going when the stop comes.
        RunPlan[] plans =
        [
            new(0, PilotKind.Idle, 1, 1, "ship1", GameMode.ThreeDimensional, 5, 3f),
            new(1, PilotKind.Autopilot, 1, 1, "ship1", GameMode.ThreeDimensional, 5, 86_400f),
            new(2, PilotKind.Idle, 1, 1, "ship1", GameMode.ThreeDimensional, 6, 3f),
        ];
        using var cancel = new CancellationTokenSource();
        var answered = new List<int>();
        var failures = new List<string>();
        var pool = new WorkerPool(plans,
            r =>
            {
                // The first answer starts the 300 ms timer, so the stop is timed from the end of
                // the short run and not from a worker's start, which may be slow.
                lock (answered) answered.Add(r.Plan.Id);
                // The worker goes on to the long run at once; the stop reaches it in flight.
                cancel.CancelAfter(TimeSpan.FromMilliseconds(300));
            },
            f => { lock (failures) failures.Add(f); },
            cancel.Token, folder.File("workers.log"), folder.Path, inProcess);

        // A single worker fixes the order: run 0 answers, run 1 with its cap of 86,400 s is under
        // way when the stop comes, and run 2 is still waiting.
        pool.Run(1);

        Assert.True(cancel.IsCancellationRequested);
        // The interrupted run gives neither a row nor a failure, and run 2 is not answered either.
        Assert.Equal([0], answered);
        Assert.Empty(failures);
    }

    [Fact]
    public void A_run_stops_at_the_frame_its_cancel_comes_and_a_worker_does_not_answer_it_as_failed()
    {
        using var cancel = new CancellationTokenSource();
        var plan = new RunPlan(4, PilotKind.Autopilot, 1, 1, "ship1", GameMode.ThreeDimensional, 8, 600f);
        int polled = 0;
        // The wrapper takes the place of the run's own pilot and passes each poll on to it,
        // counting as it goes.
        Assert.Throws<OperationCanceledException>(() => LabRun.Play(plan, (_, pilot) => new CancelAfter(pilot, cancel, 500, () => polled++), cancel: cancel.Token));
        // The frame that asked for the stop was the last one stepped.
        Assert.Equal(500, polled);

        // The token is already cancelled here. Answer must let the exception through, because an
        // answer starting with E would record the run as failed.
        Assert.Throws<OperationCanceledException>(() => Worker.Answer(plan.ToLine(), cancel.Token));
        // The same plan with a shorter cap and no cancelled token gives a row, so the throw above
        // came from the cancel and not from the plan.
        Assert.StartsWith("R 4,autopilot,1,1,ship1,perspective,8,2,60,", Worker.Answer((plan with { CapSeconds = 2f }).ToLine()));
    }

    /// <summary>A pilot that asks for the stop at its <c>frames</c>-th frame.</summary>
    private sealed class CancelAfter(IInputSource pilot, CancellationTokenSource cancel, int frames, Action polled)
        : IInputSource
    {
        /// <summary>
        /// Raised before it is compared, so the first poll counts as 1, and the equality asks for
        /// the stop once.
        /// </summary>
        private int _frame;

        public void Poll(InputState state, Runtime runtime)
        {
            polled();
            // The pilot still gives its input on the frame that asks for the stop.
            pilot.Poll(state, runtime);
            if (++_frame == frames) cancel.Cancel();
        }
    }

    [Fact]
    public void In_process_takes_its_thread_count_from_jobs_and_goes_with_a_resume()
    {
        var o = Options("--in-process", "--levels", "1-3");
        Assert.True(o.InProcess);
        // Without --jobs, a thread for each processor is the default.
        Assert.Equal(Environment.ProcessorCount, o.Jobs);
        Assert.Equal(5, Options("--in-process", "--jobs", "5").Jobs);
        Assert.False(Options("--levels", "1-3").InProcess);
        var resumed = Options("--resume", "lab-out", "--in-process");
        Assert.Equal(("lab-out", true), (resumed.Resume, resumed.InProcess));
        Assert.Contains("--in-process", LabOptions.Usage);
    }

    private static LabOptions Options(params string[] args)
    {
        // A refused command line fails the test with the parser's own message, so callers can use
        // the result unchecked.
        Assert.True(LabOptions.TryParse(args, out var o, out string error), error);
        return o;
    }
}
