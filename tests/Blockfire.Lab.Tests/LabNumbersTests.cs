using Blockfire.Game;

namespace Blockfire.Lab.Tests;

/// <summary>The lab's bookkeeping of runs, on runs made up by hand, with the numbers pinned, and the labels it refuses.</summary>
public sealed class LabNumbersTests
{
    // Every field its own value, so that two fields read back into each other's place show.
    private static RunResult Run(int id, int score = 4321) => new(
        new RunPlan(id, PilotKind.Novice, 7, 12, "ship3", GameMode.TwoDimensional, 9001 + id, 150.5f, 50),
        score, RunSeconds: 61.25f, BoxesBurst: 87, Stars: 3, PickUps: 5, RunEnd.Pushed,
        SimSeconds: 0.875f, ReactionSeconds: 0.375f, AimError: 0.125f);

    [Fact]
    public void A_row_of_runs_csv_reads_back_as_the_run_it_was_written_from()
    {
        var run = Run(17);
        string row = run.ToCsv();

        Assert.Equal("17,novice,7,12,ship3,flat,9018,150.5,50,4321,61.250,87,3,5,pushed,4232.8,0.375,0.125,0.875,shipped", row);
        Assert.Equal(run, RunResult.ParseCsv(row));
    }

    [Fact]
    public void Runs_csv_lists_the_runs_by_id_whatever_order_they_finished_in()
    {
        using var folder = new TempFolder("lab-rows");
        string path = folder.File("runs.csv");
        // As the workers hand them back: out of order.
        Outputs.WriteRuns(path, [Run(3, 30), Run(1, 10), Run(12, 120), Run(2, 20)]);

        var lines = File.ReadAllLines(path);
        Assert.Equal(RunResult.Header, lines[0]);
        Assert.Equal(["1", "2", "3", "12"], lines.Skip(1).Select(l => l.Split(',')[0]));
        Assert.Equal([10, 20, 30, 120], Outputs.ReadRuns(path).Select(r => r.Score));
    }

    [Theory]
    // A tuning's label names a file beside the runs: what would reach outside the folder, or name
    // nothing, is refused; the edges of what is taken are taken.
    [InlineData("a", true)]
    [InlineData("z9-_0", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)] // 32
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)] // 33
    [InlineData("", false)]
    [InlineData("../up", false)]
    [InlineData("a/b", false)]
    [InlineData("Shipped", false)]
    [InlineData("a b", false)]
    [InlineData("a.json", false)]
    public void A_tuning_label_is_a_plain_file_name_or_refused(string label, bool taken)
    {
        if (taken) Assert.Equal(label, RunPlan.ParseTuningLabel(label));
        else Assert.Throws<FormatException>(() => RunPlan.ParseTuningLabel(label));
    }
}
