using System.Collections.Concurrent;
using System.Diagnostics;

namespace Blockfire.Lab;

/// <summary>
/// Spreads runs over worker processes (this program started again with <c>worker</c>). Each worker
/// takes the next run as soon as it has answered the last one, so long and short runs even out.
/// Cancelling stops handing out runs and ends the workers; the runs already answered are kept.
/// </summary>
internal sealed class WorkerPool
{
    private readonly ConcurrentQueue<RunPlan> _queue;
    private readonly Action<RunResult> _done;
    private readonly Action<string> _failed;
    private readonly CancellationToken _cancel;
    private readonly string? _logPath;
    private readonly object _logGate = new();
    private readonly string? _tunings;

    public WorkerPool(IEnumerable<RunPlan> plans, Action<RunResult> done, Action<string> failed, CancellationToken cancel, string? logPath, string? tunings = null)
    {
        _tunings = tunings;
        _queue = new ConcurrentQueue<RunPlan>(plans);
        _done = done;
        _failed = failed;
        _cancel = cancel;
        _logPath = logPath;
    }

    /// <summary>Runs every queued plan on <paramref name="jobs"/> workers; returns when all are answered or the sweep is cancelled.</summary>
    public void Run(int jobs)
    {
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

                if (answer.StartsWith("R ", StringComparison.Ordinal)) _done(RunResult.ParseCsv(answer[2..]));
                else _failed($"run {plan.Id}: {answer}");
            }

            p.StandardInput.Close();
            if (!p.WaitForExit(5000)) Kill(p);
        }
        catch (IOException) when (_cancel.IsCancellationRequested)
        {
            // The worker was ended under us: what it answered is kept.
        }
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
