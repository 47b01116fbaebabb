using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// Whole runs of the real game, played by the autopilot through the player's input only, from a
/// fresh save in a real file: launch, main menu, Play, the first touch, the run, the loss, the
/// upgrade menu with the won score, purchases, and the next run. The save on disk is read back at
/// the end of the frame in which each run is banked (after the frame's save, before the reload).
/// Frames of 1/30 s, and every loop has a frame budget.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private const float FrameTime = 1f / 30f;
    // A run's loss and the menus around it take well under this.
    private const float SecondsBesidesTheRun = 60f;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File(ProgressFileStore.FileName);

    /// <summary>What one run left behind, as seen at its start, at its end and on the screen after it.</summary>
    private sealed record Run(int Score, Saved Before, Saved After, string? WonText, bool WonShown, float LevelProduct, int SavedProduct);

    private readonly record struct Saved(float Points, int Best, int NewRecord, string LastShip, int Power, int Speed);

    private Saved ReadSave()
    {
        var disk = new ProgressFileStore(SavePath);
        return new Saved(disk.GetFloat(SavedProgress.PTS), disk.GetInt(SavedProgress.BestScore), disk.GetInt(SavedProgress.NewRecord),
            disk.GetString(SavedProgress.LastPlayedShip), disk.GetInt(SavedProgress.PowerUpgrade), disk.GetInt(SavedProgress.SpeedUpgrade));
    }

    /// <summary>Plays <paramref name="count"/> runs and returns what each left.</summary>
    private List<Run> PlayRuns(int count, float runSeconds, out Autopilot pilot)
    {
        using var h = GameLaunch.Start(new ProgressFileStore(SavePath));
        h.FrameTime = FrameTime;
        var analytics = h.Analytics!;
        pilot = new Autopilot((IInputSource)h) { RunSeconds = runSeconds };
        h.Runtime.InputSource = pilot;

        var runs = new List<Run>();
        int seen = 0;
        Saved before = default;
        float levelProduct = 0f;
        int savedProduct = 0;
        Run? waitingForMenu = null;
        h.Runtime.FrameEnded += r =>
        {
            for (; seen < analytics.Events.Count; seen++)
            {
                var e = analytics.Events[seen];
                if (e.Status == ProgressionStatus.Start)
                {
                    before = ReadSave();
                    levelProduct = Statics.instance!.ASPOWERMULT;
                    savedProduct = before.Power * before.Speed;
                }
                else if (e.Status == ProgressionStatus.Complete)
                {
                    waitingForMenu = new Run(e.Score ?? -1, before, ReadSave(), null, false, levelProduct, savedProduct);
                }
            }

            // The first frame of the screen that follows the loss, once its menus are up.
            if (waitingForMenu != null && r.ActiveScreenIndex == GameScreens.Game
                && r.FindObjectOfType<UIManager>() is { upgradeMenu.ActiveSelf: true } menus)
            {
                var won = menus.RoundScoreInUpgradeMenu;
                runs.Add(waitingForMenu with
                {
                    WonText = won.GetComponentInChildren<Blockfire.Platform.UI.Text>(includeInactive: true)?.Value,
                    WonShown = won.ActiveInHierarchy,
                });
                waitingForMenu = null;
            }
        };

        h.Load(GameScreens.StartUp);
        int budget = (int)((runSeconds + SecondsBesidesTheRun) / FrameTime) * count;
        for (int frame = 0; frame < budget && runs.Count < count; frame++) h.Step();

        Assert.True(runs.Count == count, $"only {runs.Count} of {count} runs ended within {budget} frames (pilot {pilot.Phase})");
        Assert.Equal(count, pilot.RunsStarted);
        Assert.Equal(count, pilot.RunsLost);
        return runs;
    }

    [Fact]
    public void Three_runs_from_a_fresh_save_bank_every_score()
    {
        var runs = PlayRuns(3, runSeconds: 20f, out _);

        float points = 0f;
        int best = 0;
        foreach (var run in runs)
        {
            Assert.True(run.Score >= 0);
            // What the run started from: the last run's bank, less what was spent in the shop since.
            Assert.True(run.Before.Points <= points, $"points {run.Before.Points} at the start, {points} banked before");
            Assert.Equal(best, run.Before.Best);

            Assert.Equal(run.Before.Points + run.Score, run.After.Points);
            Assert.Equal(Math.Max(best, run.Score), run.After.Best);
            Assert.Equal(run.Score > best ? 1 : 0, run.After.NewRecord);
            Assert.Equal("ship1", run.After.LastShip);

            // The screen after the loss: the upgrade menu with the won score.
            Assert.True(run.WonShown);
            Assert.Equal("+ " + AbbrevationUtility.AbbreviateNumber(run.Score), run.WonText);

            // The run flew at the level saved when it started.
            Assert.Equal((float)run.SavedProduct, run.LevelProduct);

            points = run.After.Points;
            best = run.After.Best;
        }

        // The record's cue was shown on the screen after the record, which clears the flag.
        Assert.Equal(0, ReadSave().NewRecord);
    }

    [Fact]
    public void The_first_run_earns_an_upgrade_and_the_next_run_flies_at_the_new_level()
    {
        var runs = PlayRuns(2, runSeconds: 45f, out var pilot);

        // A run at the first level lasts its 45 s and is worth more than the cheapest upgrade (200 points).
        Assert.True(runs[0].Score >= UpgradePanel.FirstPowerPrice, $"the first run scored {runs[0].Score}");
        Assert.True(pilot.UpgradesBought >= 1);
        var second = runs[1];
        Assert.True(second.Before.Power * second.Before.Speed > runs[0].Before.Power * runs[0].Before.Speed);
        Assert.Equal((float)second.SavedProduct, second.LevelProduct);
        Assert.True(second.Before.Points < runs[0].After.Points, "nothing was spent between the runs");
    }
}
