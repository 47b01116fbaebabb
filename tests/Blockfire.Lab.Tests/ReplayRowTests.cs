namespace Blockfire.Lab.Tests;

/// <summary>
/// A runs.csv is a file like any other: a row edited by hand past what the lab plans (a frame rate of
/// a billion, a ship that names a path, a cap of nothing) is refused in one line with exit 2, never
/// played for minutes or answered "NOT the same run".
/// </summary>
public sealed class ReplayRowTests
{
    private const string Row = "1,autopilot,1,1,ship1,perspective,5,{cap},{fps},0,1.5,0,0,0,box,0,0.2,0.1,1.5," + Tuning.ShippedLabel;

    [Theory]
    [InlineData("ship1", "1000000000", "60", "fps=1000000000")]
    [InlineData("ship1", "0", "60", "fps=0")]
    [InlineData("ship1", "60", "-60", "cap=-60")]
    [InlineData("ship1", "60", "NaN", "cap=NaN")]
    [InlineData("../../etc/passwd", "60", "60", "no ship '../../etc/passwd'")]
    public void A_row_past_what_the_lab_plans_is_refused_in_one_line(string ship, string fps, string cap, string reason)
    {
        using var folder = new TempFolder();
        string csv = folder.File("runs.csv");
        File.WriteAllLines(csv, [RunResult.Header, Row.Replace("ship1", ship, StringComparison.Ordinal).Replace("{fps}", fps, StringComparison.Ordinal).Replace("{cap}", cap, StringComparison.Ordinal)]);

        var (code, output) = LabProcess.Run("replay", csv, "1");

        Assert.Equal(2, code);
        Assert.Equal($"{csv} run 1 is no run this lab plays: {reason}", output.Trim().Split('\n')[0].Split(" (")[0]);
        Assert.Single(output.Trim().Split('\n'));
    }

    [Fact]
    public void A_number_too_large_for_its_column_is_refused_in_one_line()
    {
        using var folder = new TempFolder();
        string csv = folder.File("runs.csv");
        File.WriteAllLines(csv, [RunResult.Header, Row.Replace("{fps}", "99999999999", StringComparison.Ordinal).Replace("{cap}", "60", StringComparison.Ordinal)]);

        var (code, output) = LabProcess.Run("replay", csv, "1");

        Assert.Equal(2, code);
        Assert.StartsWith($"cannot read {csv}: ", output.Trim(), StringComparison.Ordinal);
        Assert.Single(output.Trim().Split('\n'));
    }
}
