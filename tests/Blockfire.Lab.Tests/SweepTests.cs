/*
 * Runs one small sweep through the lab program and checks what it leaves in its folder. SmallSweep
 * plays the sweep in its constructor, and the collection hands that one instance to both test
 * classes, so the cost is paid once and their tests do not run in parallel with each other.
 * SweepTests checks the rows, plots, report and summary, then plays each row again in this
 * process. SweepReplayTests has the lab save a row as a recording and lets the game's verifier
 * judge it.
 */
using System.Text.Json;

namespace Blockfire.Lab.Tests;

/// <summary>One small sweep through the real program and its worker processes, shared by the tests of its output.</summary>
public sealed class SmallSweep : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// A failed sweep does not throw here: the exit code and the output are kept, and each test
    /// asserts the code first, so that the failure shows the lab's own words. No pilots are named,
    /// so the lab's default set of three plays.
    /// </summary>
    public SmallSweep()
    {
        (Code, Output) = LabProcess.Run("--out", Dir, "--jobs", "2", "--levels", "1,2", "--runs", "1", "--cap", "8", "--seed", "40");
    }

    public string Dir => _folder.Path;
    public int Code { get; }
    public string Output { get; }

    /// <summary>
    /// xUnit calls this once, after the last test of the collection, so the folder must outlive
    /// both classes.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// The tests find the fixture through this name; a class marked with another name would not be
/// given the sweep in its constructor.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SweepCollection : ICollectionFixture<SmallSweep>
{
    public const string Name = "one small sweep";
}

[Collection(SweepCollection.Name)]
public sealed class SweepTests
{
    private readonly SmallSweep _sweep;

    public SweepTests(SmallSweep sweep) => _sweep = sweep;

    /// <summary>
    /// Read from disk on each use, header included, so callers skip the first line to get at the
    /// runs.
    /// </summary>
    private string[] Rows => File.ReadAllLines(Path.Combine(_sweep.Dir, "runs.csv"));

    [Fact]
    public void Runs_csv_has_one_row_a_run_in_its_columns_with_the_seed()
    {
        Assert.True(_sweep.Code == 0, _sweep.Output);
        var rows = Rows;
        Assert.Equal(
            "id,pilot,power,speed,ship,view,seed,cap_s,fps,score,run_s,boxes,stars,pickups,end,points_per_min,reaction_s,aim_error,sim_s,tuning",
            rows[0]);
        // Two levels, three pilots, one run each.
        Assert.Equal(7, rows.Length);
        var cells = rows.Skip(1).Select(r => r.Split(',')).ToList();
        Assert.All(cells, c => Assert.Equal(20, c.Length));
        Assert.Equal(["autopilot", "idle", "novice"], cells.Select(c => c[1]).Distinct().Order());
        Assert.Equal(["1", "2"], cells.Select(c => c[2]).Distinct().Order());
        // One run a cell: every cell plays the first seed given, so the pilots meet the same fields.
        Assert.All(cells, c => Assert.Equal("40", c[6]));
        Assert.All(cells, c => Assert.Equal("shipped", c[19]));
        Assert.All(cells, c => Assert.Contains(c[14], new[] { "box", "pushed", "timecap" }));
        // The cap is 8 s; the 0.02 above it leaves room for a run that ends on the frame that
        // crosses the cap.
        Assert.All(cells, c => Assert.InRange(float.Parse(c[10], System.Globalization.CultureInfo.InvariantCulture), 0.5f, 8.02f));
        // Only the novice has a reaction time.
        Assert.All(cells, c => Assert.Equal(c[1] == "novice", c[16] != "0.000"));
    }

    [Fact]
    public void The_plots_and_the_report_are_there_and_not_empty()
    {
        Assert.True(_sweep.Code == 0, _sweep.Output);
        string[] plots =
        [
            "score-by-level.png", "run-length-by-level.png", "survival-autopilot.png", "survival-novice.png", "survival-idle.png", "run-ends.png",
            "pilots-paired.png", "prices-and-scores.png", "economy-runs.png", "economy-minutes.png", "climb-from-fresh-save.png", "ship-unlock-minutes.png",
        ];
        string report = File.ReadAllText(Path.Combine(_sweep.Dir, "report.md"));
        foreach (string plot in plots)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_sweep.Dir, plot));
            // The size guards against a blank or cut-off image, the four bytes are the start of
            // the PNG signature, and the last check wants the report to link to the plot by its
            // bare name, which works because both lie in the same folder.
            Assert.True(bytes.Length > 5_000, $"{plot} is {bytes.Length} bytes");
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            Assert.Contains($"]({plot})", report);
        }

        Assert.Contains("idle pilot", report);
        // Power and attack speed went together: no map over the two.
        Assert.False(File.Exists(Path.Combine(_sweep.Dir, "score-by-power-and-speed.png")));
        // Only the two levels played are reported on.
        Assert.Contains("Levels played: 1–2.", report);
        Assert.DoesNotContain("level 3", report);
        Assert.DoesNotContain("level 50", report);
        // Six runs are two levels times three pilots. The price lists have 49 entries, one for
        // each step between 50 levels, however few levels were played.
        using var summary = JsonDocument.Parse(File.ReadAllText(Path.Combine(_sweep.Dir, "summary.json")));
        Assert.Equal(6, summary.RootElement.GetProperty("runs").GetInt32());
        Assert.Equal(49, summary.RootElement.GetProperty("prices").GetProperty("next_power").GetArrayLength());
        Assert.Equal(200f, summary.RootElement.GetProperty("prices").GetProperty("next_power")[0].GetSingle());
        Assert.Equal(250f, summary.RootElement.GetProperty("prices").GetProperty("next_speed")[0].GetSingle());
    }

    [Fact]
    public void A_run_of_the_sweep_played_alone_with_its_seed_scores_the_same()
    {
        Assert.True(_sweep.Code == 0, _sweep.Output);
        // The workers played other runs before these; alone, in this process, each is played first.
        foreach (string row in Rows.Skip(1))
        {
            var inLab = RunResult.ParseCsv(row);
            // The plan read back from the row is the only input, so this also shows that a row
            // holds enough to repeat its run. Seconds get a tolerance because the csv keeps three
            // decimals; score, end and boxes must match exactly.
            var alone = LabRun.Play(inLab.Plan);
            Assert.Equal(inLab.Score, alone.Score);
            Assert.Equal(inLab.End, alone.End);
            Assert.Equal(inLab.RunSeconds, alone.RunSeconds, 0.002f);
            Assert.Equal(inLab.BoxesBurst, alone.BoxesBurst);
        }
    }
}

[Collection(SweepCollection.Name)]
public sealed class SweepReplayTests
{
    private readonly SmallSweep _sweep;

    public SweepReplayTests(SmallSweep sweep) => _sweep = sweep;

    [Theory]
    [InlineData("novice")]
    [InlineData("autopilot")]
    public void A_row_replayed_with_save_is_a_recording_the_game_verifies_at_the_rows_score(string pilot)
    {
        Assert.True(_sweep.Code == 0, _sweep.Output);
        string csv = Path.Combine(_sweep.Dir, "runs.csv");
        var row = Outputs.ReadRuns(csv).First(r => RunPlan.PilotName(r.Plan.Pilot) == pilot);
        // The id in the name keeps the two pilots' recordings apart in the shared folder.
        string file = Path.Combine(_sweep.Dir, $"run-{row.Plan.Id}.replay");

        var (code, output) = LabProcess.Run("replay", csv, row.Plan.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", file);

        Assert.True(code == 0, output);
        Assert.Contains("the same run", output);
        // The build is passed in because a recording is read against the game's own build; the
        // recording may be used only when the refusal is None.
        var refusal = Blockfire.Platform.Replay.ReplayFile.TryRead(file, Blockfire.Game.RunReplays.Instance.Build, out var recording, out string error);
        Assert.True(refusal == Blockfire.Platform.Replay.ReplayRefusal.None, error);
        using var h = Blockfire.Platform.HeadlessRuntime.Launch();
        // The screens have to be registered before the verifier runs, since it plays the recording
        // in this runtime.
        Blockfire.Game.GameScreens.Register(h.Runtime);
        var verdict = Blockfire.Platform.Replay.ReplayVerifier.Run(h.Runtime, recording!, Blockfire.Game.RunReplays.Instance, h.Clock);
        // On failure the message gives the damage if there is any, otherwise the point where the
        // replay diverged.
        Assert.True(verdict.Ok, verdict.Damage ?? verdict.Divergence?.ToString());
        // This ties three results together: the sweep's row, the lab's replay of it, and the score
        // the game reaches from the recording alone.
        Assert.Equal(row.Score, verdict.Score);
    }
}
