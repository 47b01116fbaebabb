namespace Blockfire.Game.Tests;

/// <summary>Line launches and booster spawns come all run long: once every line and booster has been out, they leave no garbage.</summary>
public sealed class SpawnAllocationTests : IDisposable
{
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    [Fact]
    public void Once_warm_a_line_launch_and_a_booster_spawn_allocate_nothing()
    {
        _f = ObstacleFixture.Start(touch: true);
        _f.HoldStartingPhase();
        _f.Pooler.SpawningBigBoxes = false;
        var pooler = _f.Pooler;
        // Warm-up: every line out and back in its queue, boosters placed and returned.
        _f.StepToLaunch(40);

        // Each window: a star cycle of launches, with the booster it asks for. Only the frames that
        // launch or spawn count; the quietest window is taken, as the tiered compiler sometimes
        // allocates a little on this thread.
        long quietest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            int requests = pooler.BoostersRequested, end = pooler.PatternsGenerated + pooler.PerBlockBooster;
            long allocated = 0;
            int frames = 0;
            while (pooler.PatternsGenerated < end || pooler.BoostersRequested == requests)
            {
                Assert.True(++frames < 60 * 60, "the spawner stalled");
                int lines = pooler.PatternsGenerated, asked = pooler.BoostersRequested;
                long before = GC.GetAllocatedBytesForCurrentThread();
                _f.H.Step();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (pooler.PatternsGenerated != lines || pooler.BoostersRequested != asked) allocated += spent;
            }

            quietest = Math.Min(quietest, allocated);
        }

        Assert.Equal(0, quietest);
        Assert.NotEmpty(BoosterTestKit.Placed(BoosterTestKit.Pooler)); // the requests did bring boosters out
    }
}
