using System.Collections.Concurrent;
using System.Diagnostics;

namespace Blockfire.Lab;

/// <summary>
/// Spreads runs over workers: processes (this program started again with <c>worker</c>), or threads of
/// this process that each drive their own headless runtime. Each worker takes the next run as soon
/// as it has answered the last one, so long and short runs even out; both kinds answer with the
/// worker's line, read here in one place. Cancelling stops handing out runs and ends the workers
/// (a thread at its next frame); the runs already answered are kept.
/// </summary>
internal sealed class WorkerPool
{
    /// <summary>What the workers are called in what the lab says: "4 workers", "1 worker thread".</summary>
    public static string Name(int jobs, bool inProcess) => (inProcess ? "worker thread" : "worker") + (jobs == 1 ? "" : "s");

    private readonly ConcurrentQueue<RunPlan> _queue;
    private readonly Action<RunResult> _done;
    private readonly Action<string> _failed;
    private readonly CancellationToken _cancel;
    private readonly string? _logPath;
    private readonly object _logGate = new();
    private readonly string? _tunings;
    private readonly bool _inProcess;

    public WorkerPool(IEnumerable<RunPlan> plans, Action<RunResult> done, Action<string> failed, CancellationToken cancel, string? logPath,
        string? tunings = null, bool inProcess = false)
    {
        _tunings = tunings;
        _inProcess = inProcess;
        _queue = new ConcurrentQueue<RunPlan>(plans);
        _done = done;
        _failed = failed;
        _cancel = cancel;
        _logPath = logPath;
    }

    /// <summary>Runs every queued plan on <paramref name="jobs"/> workers; returns when all are answered or the sweep is cancelled.</summary>
    public void Run(int jobs)
    {
        // What a worker process is told when it starts.
        if (_inProcess) Tuning.UseFolder(_tunings);
        var threads = new List<Thread>();
        for (int i = 0; i < jobs; i++)
        {
            int n = i;
            var t = new Thread(() => Serve(n)) { IsBackground = true, Name = "lab worker " + n };
            threads.Add(t);
            t.Start();
        }

        foreach (var t in threads) t.Join();
    }

    /// <summary>This program again as a worker; <paramref name="tunings"/> is the folder of the tunings its runs may name.</summary>
    public static ProcessStartInfo WorkerStart(string? tunings = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under `dotnet Blockfire.Lab.dll` the host needs the program's path again.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        info.ArgumentList.Add(Worker.Command);
        if (tunings != null) info.ArgumentList.Add(Path.GetFullPath(tunings));
        return info;
    }

    private void Serve(int n)
    {
        if (_inProcess) ServeHere();
        else ServeProcess(n);
    }

    /// <summary>A worker thread: the runs played here, on this thread's own runtime, one after another.</summary>
    private void ServeHere()
    {
        while (!_cancel.IsCancellationRequested && _queue.TryDequeue(out var plan))
        {
            string answer;
            try
            {
                answer = Worker.Answer(plan.ToLine(), _cancel);
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                // Stopped mid-run, as a worker process is killed: the run gives no answer.
                return;
            }

            Answered(plan, answer);
        }
    }

    private void ServeProcess(int n)
    {
        if (_queue.IsEmpty || _cancel.IsCancellationRequested) return;
        Process? started;
        try
        {
            started = Process.Start(WorkerStart(_tunings));
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            _failed($"worker {n} did not start: {ex.Message}");
            return;
        }

        if (started == null)
        {
            _failed($"worker {n} did not start");
            return;
        }

        using var p = started;
        p.ErrorDataReceived += (_, e) => Log(n, e.Data);
        p.BeginErrorReadLine();
        using var stop = _cancel.Register(() => Kill(p));
        try
        {
            if (p.StandardOutput.ReadLine() != "READY")
            {
                if (!_cancel.IsCancellationRequested) _failed($"worker {n} ended before it was ready (see {Sweep.WorkersLog})");
                return;
            }
            while (!_cancel.IsCancellationRequested && _queue.TryDequeue(out var plan))
            {
                p.StandardInput.WriteLine(plan.ToLine());
                p.StandardInput.Flush();
                string? answer = p.StandardOutput.ReadLine();
                if (answer == null)
                {
                    if (!_cancel.IsCancellationRequested) _failed($"worker {n} ended during run {plan.Id}");
                    return;
                }

                Answered(plan, answer);
            }

            p.StandardInput.Close();
            if (!p.WaitForExit(5000)) Kill(p);
        }
        catch (IOException) when (_cancel.IsCancellationRequested)
        {
            // The worker was ended under us: what it answered is kept.
        }
    }

    /// <summary>A worker's answer to <paramref name="plan"/>: its row, or why it failed.</summary>
    private void Answered(RunPlan plan, string answer)
    {
        if (answer.StartsWith("R ", StringComparison.Ordinal)) _done(RunResult.ParseCsv(answer[2..]));
        else _failed($"run {plan.Id}: {answer}");
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void Log(int worker, string? line)
    {
        if (line == null || _logPath == null) return;
        lock (_logGate) File.AppendAllText(_logPath, $"[{worker}] {line}\n");
    }
}
