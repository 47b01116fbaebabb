using Blockfire.Platform.Diagnostics;

namespace Blockfire.Lab;

/// <summary>
/// A worker process: one run line in on standard input, one result line out ("R " and the CSV row,
/// or "E id message"), until standard input closes. Started with a folder, it reads the tunings its
/// runs name from there. The game's runtime is one per process, so the
/// lab spreads its runs over processes like this one.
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
            string answer;
            try
            {
                answer = "R " + LabRun.Play(RunPlan.Parse(line)).ToCsv();
            }
            catch (Exception ex)
            {
                string id = line.Split(' ', 2)[0];
                answer = $"E {id} {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}";
            }

            output.WriteLine(answer);
            output.Flush();
        }

        return 0;
    }
}
