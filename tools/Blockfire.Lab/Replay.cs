namespace Blockfire.Lab;

/// <summary>Plays one row of a runs.csv again, alone in this process, and says whether it came out the same.</summary>
public static class Replay
{
    public static int Run(string csv, int id)
    {
        List<RunResult> rows;
        try
        {
            rows = Outputs.ReadRuns(csv);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"cannot read {csv}: {ex.Message}");
            return 2;
        }

        var row = rows.FirstOrDefault(r => r.Spec.Id == id);
        if (row == null)
        {
            Console.Error.WriteLine($"{csv} has no run {id}");
            return 2;
        }

        var again = LabRun.Play(row.Spec);
        Console.WriteLine(RunResult.Header);
        Console.WriteLine(row.ToCsv());
        Console.WriteLine(again.ToCsv());
        bool same = again.Score == row.Score && again.End == row.End;
        Console.WriteLine(same ? "the same run: same score, same end" : "NOT the same run");
        return same ? 0 : 1;
    }
}
