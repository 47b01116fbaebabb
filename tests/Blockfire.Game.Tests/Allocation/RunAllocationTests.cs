using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// Every run builds the game screen anew. Once the first run of a launch has been played, a later
/// run leaves no garbage from its start on: the frames after the ship is chosen, the first touch,
/// the field filling up, star bursts, bonuses and colour changes, and the ship's destruction.
/// </summary>
public sealed class RunAllocationTests : IDisposable
{
    // The busiest level on the ship that fires most: the most bullets, hits and bursts a frame can see.
    private const string Ship = "ship5";
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    [Fact]
    public void A_later_run_from_its_start_to_the_ship_s_destruction_allocates_nothing()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 50);
        store.SetInt("SpeedUpgrade", 102);
        store.SetInt(Ship, 1);
        store.SetString("LastPlayedShip", Ship);
        _h = GameLaunch.ToGameScreen(store);
        _h.FrameTime = 1f / 60f;

        // The first run does everything once: code compiled, caches and pools filled.
        Play(_h);
        Destroy(_h);

        // Each later run from the frame after its screen's first one to the frame before the lose
        // flow loads the next screen; the quietest is taken, as the tiered compiler sometimes
        // allocates a little on this thread.
        long quietest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            GameLaunch.StepToGameScreen(_h);
            var (bytes, bonuses, colourChanges) = Play(_h);
            Assert.True(bonuses >= 3, "fewer than three bonuses in the run");
            Assert.True(colourChanges > 0, "no colour change in the run");
            quietest = Math.Min(quietest, bytes + Destroy(_h));
        }

        Assert.Equal(0, quietest);
    }

    /// <summary>
    /// Chooses the ship (its contacts off, so that it flies on), starts the action with a touch and
    /// plays, sweeping the lanes, until three bonuses (star bursts, perfect lines) have popped up,
    /// then three seconds more. Only the frames count: the choice itself, between two frames, saves
    /// the ship, records the run's start and swaps in the steering without contacts.
    /// </summary>
    private static (long Bytes, int Bonuses, int ColourChanges) Play(HeadlessRuntime h)
    {
        TrialFlight.Choose(GameLaunch.Find<SelectSpaceship>(), Ship);
        var popUp = GameLaunch.Find<ScoreManager>().PerfectScoreAnimator;
        var colours = GameLaunch.Find<ColorManager>();
        long bytes = Frame(h);
        h.TouchDown(new Vector2(360f, 900f));
        bytes += Frame(h);
        h.TouchUp();
        bytes += Frame(h);

        int colourChanges = 0, frames = 0, after = -1, firstPopUps = popUp.TriggerCount;
        while (after < 3 * 60)
        {
            Assert.True(++frames < 90 * 60, "the run brought no bonuses");
            int theme = colours.ColorIndex;
            h.Stick = MathF.Sin(frames * 0.01f);
            bytes += Frame(h);
            if (after >= 0) after++;
            else if (popUp.TriggerCount - firstPopUps >= 3) after = 0;
            if (colours.ColorIndex != theme) colourChanges++;
        }

        return (bytes, popUp.TriggerCount - firstPopUps, colourChanges);
    }

    /// <summary>
    /// The ship is destroyed (as by a fatal contact, here between two frames, and counted): the spin,
    /// the burst and the wait up to the lose flow. The frame that brings up the lose flow, which
    /// banks the run and loads the next screen, does not count.
    /// </summary>
    private static long Destroy(HeadlessRuntime h)
    {
        var blast = ShipTestKit.On<ShipBlast>(GameLaunch.Find<SelectSpaceship>().selected!);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        blast.InvokeSpaceShipBlast();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        for (int frames = 0; ; frames++)
        {
            Assert.True(frames < 10 * 60, "the lose flow never came");
            long spent = Frame(h);
            if (Statics.Reload) return bytes;
            bytes += spent;
        }
    }

    private static long Frame(HeadlessRuntime h)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
