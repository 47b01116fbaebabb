using Blockfire.Game;
using Blockfire.Platform.Replay;

namespace Blockfire.Lab;

/// <summary>
/// Plays one row of a runs.csv again, alone in this process, and says whether it came out the same;
/// with a file to save to, the run is also recorded as the game records a player's, so the desktop
/// program can show it (<c>--replay FILE</c>).
/// </summary>
public static class Replay
{
    public static int Run(string csv, int id, string? saveTo = null)
    {
        List<RunResult> rows;
        try
        {
            rows = Outputs.ReadRuns(csv);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException)
        {
            Console.Error.WriteLine($"cannot read {csv}: {ex.Message}");
            return 2;
        }

        var row = rows.FirstOrDefault(r => r.Plan.Id == id);
        if (row == null)
        {
            Console.Error.WriteLine($"{csv} has no run {id}");
            return 2;
        }

        if (RowProblem(row.Plan) is { } problem)
        {
            Console.Error.WriteLine($"{csv} run {id} is no run this lab plays: {problem}");
            return 2;
        }

        // A row of a what-if names its tuning, kept beside the runs.csv.
        Tuning.UseFolder(Path.GetDirectoryName(Path.GetFullPath(csv)));
        try
        {
            Tuning.Resolve(row.Plan.Tuning);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"cannot replay run {id}: {ex.Message}");
            return 2;
        }

        RunRecording? recording = null;
        ReplayRecorder? recorder = null;
        var again = LabRun.Play(row.Plan,
            (runtime, pilot) =>
            {
                recorder = new ReplayRecorder(runtime, pilot, RunReplays.Instance);
                recorder.Finished += r => recording ??= r;
                return recorder;
            },
            _ =>
            {
                // A run stopped at the cap has no reload to end its recording.
                recorder?.Finish();
                recorder?.Dispose();
            });
        Console.WriteLine(RunResult.Header);
        Console.WriteLine(row.ToCsv());
        Console.WriteLine(again.ToCsv());
        bool same = again.Score == row.Score && again.End == row.End;
        Console.WriteLine(same ? "the same run: same score, same end" : "NOT the same run");
        if (saveTo != null)
        {
            if (recording == null)
            {
                Console.Error.WriteLine("the run was not recorded");
                return 1;
            }

            try
            {
                ReplayFile.Write(saveTo, recording);
                Console.WriteLine($"recorded: {saveTo} (watch it: dotnet run --project src/Blockfire.Desktop -- --replay {saveTo})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write {saveTo}: {ex.Message}");
                return 2;
            }
        }

        return same ? 0 : 1;
    }

    /// <summary>The highest frame rate a row may ask for; a sweep's rows are at the game's 60.</summary>
    public const int MaxFps = 1000;

    /// <summary>A day of game time: far past any run, short of a row that would play for hours.</summary>
    public const float MaxCapSeconds = 86_400f;

    // A runs.csv is a file like any other: a row edited by hand is refused, not played for hours.
    private static string? RowProblem(RunPlan p)
    {
        if (!ShipsTable.Ships.Any(s => s.ObjectName == p.Ship)) return $"no ship '{p.Ship}'";
        if (p.Fps < 1 || p.Fps > MaxFps) return $"fps={p.Fps} (1 to {MaxFps})";
        if (!(p.CapSeconds > 0f && p.CapSeconds <= MaxCapSeconds)) return $"cap={p.CapSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} (above 0, at most {MaxCapSeconds} s)";
        if (p.Power < 1 || p.Power > 50) return $"power={p.Power} (1 to 50)";
        if (p.Speed < 1 || p.Speed > 50) return $"speed={p.Speed} (1 to 50)";
        return null;
    }
}
