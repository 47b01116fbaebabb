using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// Ten minutes of game time on the real game screen, with the real cameras and the starting stage,
/// at the first level and at the last, in both view modes: with the slow-field ship (lines crawl in
/// its zone and more of them are out at once) and with the ship that fires least (6.7 shots a
/// second: most boxes reach the back of the field unbroken and still in sight). The ship flies with
/// the trial steering, which boxes pass through, so the run lasts; no formation's queue may ever be
/// empty. 36 000 frames of 1/60 s a run; the eight runs take a few minutes, most of it in the
/// physics steps, which do not get cheaper with longer frames. One class per view mode, so that
/// the two halves run side by side.
/// </summary>
public abstract class StageSoakTests : IDisposable
{
    private const float Minutes = 10f;
    private const float FrameRate = 60f;
    private HeadlessRuntime? _h;

    protected abstract GameMode Mode { get; }

    public void Dispose()
    {
        _h?.Dispose();
        GC.SuppressFinalize(this);
    }

    public static TheoryData<int, int, string> Runs()
    {
        var runs = new TheoryData<int, int, string>();
        foreach (var (power, speed) in new[] { (1, 4), (50, 102) })
            foreach (var ship in new[] { "ship9", "ship8" })
                runs.Add(power, speed, ship);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs), MemberType = typeof(StageSoakTests))]
    public void Ten_minutes_of_play_never_empty_a_formations_queue(int power, int speed, string shipName)
    {
        var mode = Mode;
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.PowerUpgrade, power);
        store.SetInt(SavedProgress.SpeedUpgrade, speed);
        _h = StageTestKit.AtGameScreen(mode, store: store);
        _h.FrameTime = 1f / FrameRate;
        var ship = FlyWithTrialSteering(shipName);
        Assert.Equal(power == 1 ? 0 : 51, Statics.instance!.upgrade);

        var pooler = GameLaunch.Find<ObstaclePooling>();
        var stage = StageTestKit.Stage;
        var formations = Enum.GetValues<Patterns>();
        int stagedOver = 0;
        StartEnvMove.StagedOver += () => stagedOver++;

        _h.Tap(new Vector2(360f, 900f)); // the first touch, through the trial steering
        Assert.True(GameManager.GameOn);

        int frames = (int)(Minutes * 60f * FrameRate);
        int fewest = int.MaxValue;
        var drawable = new List<Patterns>(formations.Length);
        for (int frame = 0; frame < frames; frame++)
        {
            // Steer across the track and back every few seconds.
            _h.Stick = MathF.Sin(frame * 0.01f);
            _h.Step();
            Drawable(pooler, drawable);
            for (int i = 0; i < drawable.Count; i++)
            {
                int left = pooler.QueueOf(drawable[i])!.Count;
                if (left == 0) Assert.Fail($"the {drawable[i]} queue ran empty at {frame / FrameRate:F1} s ({pooler.PatternsGenerated} lines launched)");
                fewest = Math.Min(fewest, left);
            }
        }

        Assert.DoesNotContain(_h.Log, l => l.Contains("this launch is skipped", StringComparison.Ordinal));
        Assert.True(GameManager.GameOn && ship.ActiveInHierarchy, "the run did not last");
        Assert.Equal(1, stagedOver);
        Assert.False(stage.Moving);
        Assert.False(pooler.SpawningBigBoxes);
        Assert.True(pooler.PatternsGenerated > 100, $"only {pooler.PatternsGenerated} lines in ten minutes");
        Assert.True(fewest > 0);
    }

    /// <summary>
    /// The queues the next launch may draw from: at the first levels always the big boxes; from
    /// level 4 on the opening formation for the first line (it has one line, used once a run), then
    /// the big boxes while the starting stage passes, then every formation on offer.
    /// </summary>
    private static void Drawable(ObstaclePooling pooler, List<Patterns> into)
    {
        into.Clear();
        var tuning = Statics.instance!;
        if (tuning.upgrade <= 3) into.Add(Patterns.big);
        else if (pooler.PatternsGenerated == 0)
            into.Add(Statics.GameMode == GameMode.TwoDimensional || tuning.upgrade < 16 ? Patterns.firstThree : Patterns.firstFive);
        else if (pooler.SpawningBigBoxes) into.Add(Patterns.big);
        else
            foreach (int p in tuning.availablePatterns) into.Add((Patterns)p);
    }

    /// <summary>Chooses the ship for a run and swaps its steering for the trial one, which has no contacts.</summary>
    private GameObject FlyWithTrialSteering(string name)
    {
        var ship = TrialFlight.Choose(ShipTestKit.Hangar, name);
        _h!.Step();
        return ship;
    }
}

public sealed class PerspectiveStageSoakTests : StageSoakTests
{
    protected override GameMode Mode => GameMode.ThreeDimensional;
}

public sealed class FlatStageSoakTests : StageSoakTests
{
    protected override GameMode Mode => GameMode.TwoDimensional;
}
