using Blockfire.Platform.Diagnostics;

namespace Blockfire.Lab;

/// <summary>
/// A worker: one run line in, one answer line out ("R " and the CSV row, or "E id message"). A worker
/// process reads its lines on standard input until it closes; started with a folder, it reads the
/// tunings its runs name from there. A worker thread (<c>--in-process</c>) hands its lines to
/// <see cref="Answer"/> directly, so both kinds answer with the same line.
/// </summary>
internal static class Worker
{
    public const string Command = "worker";

    public static int Run(string? tunings)
    {
        // The tunings the runs name are read from the sweep's folder, once each.
        Tuning.UseFolder(tunings);
        // Ctrl-C reaches the whole process group: the coordinator decides what stops, not us.
        Console.CancelKeyPress += (_, e) => e.Cancel = true;
        DevLog.Configure(toStdErr: false, filePath: null);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        // Anything else that writes to the console must not mix with the answers.
        Console.SetOut(Console.Error);
        var input = new StreamReader(Console.OpenStandardInput());
        output.WriteLine("READY");
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            output.WriteLine(Answer(line));
            output.Flush();
        }

        return 0;
    }

    /// <summary>
    /// Plays the run a line names and says how it went. A run that throws is answered as failed;
    /// only a cancelled one gives no answer (it throws <see cref="OperationCanceledException"/>, as a
    /// killed worker process says nothing).
    /// </summary>
    public static string Answer(string line, CancellationToken cancel = default)
    {
        try
        {
            return "R " + LabRun.Play(RunPlan.Parse(line), cancel: cancel).ToCsv();
        }
        catch (Exception ex) when (!(ex is OperationCanceledException && cancel.IsCancellationRequested))
        {
            string id = line.Split(' ', 2)[0];
            return $"E {id} {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}";
        }
    }
}
