/*
 * Runs the game screen headless and checks what spawn requests do to the pool's queues and to the
 * boosters' positions and pictures. Tests that need the game launch it into _h, take the pooler
 * from the kit, call SpawnRandomBooster and then advance frames or seconds by hand. A booster
 * leaves its kind's queue when placed and rejoins the end after its wait, so queue membership
 * tells free from placed. Flight also needs the action switched on with SetGameOn, which a fresh
 * launch leaves off.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using static Blockfire.Game.Tests.BoosterTestKit;

namespace Blockfire.Game.Tests;

/// <summary>The pool of pick-ups: the kind draw, placement, the 20 s return, and the boosters' flight.</summary>
public sealed class BoosterPoolerTests : IDisposable
{
    /// <summary>
    /// Stays null in the draw test, which calls a static method and launches nothing; Dispose
    /// allows for that. xUnit makes a new instance for each case, so no run is shared between
    /// cases.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// Both limits belong to the lower kind: 0.33 is still speed and 0.3301 is power, 0.66 is still
    /// power and 0.6601 is side gunners. The ends of the range, 0 and 1, are covered too.
    /// </summary>
    [Theory]
    [InlineData(0f, BoosterPooler.SpeedCode)]
    [InlineData(0.2f, BoosterPooler.SpeedCode)]
    [InlineData(0.33f, BoosterPooler.SpeedCode)]
    [InlineData(0.3301f, BoosterPooler.PowerCode)]
    [InlineData(0.5f, BoosterPooler.PowerCode)]
    [InlineData(0.66f, BoosterPooler.PowerCode)]
    [InlineData(0.6601f, BoosterPooler.SideGunnersCode)]
    [InlineData(1f, BoosterPooler.SideGunnersCode)]
    public void The_draw_chooses_the_kind_by_its_thresholds(float r, int code) =>
        Assert.Equal(code, BoosterPooler.QueueCodeOf(r));

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_request_places_the_next_booster_of_the_drawn_kind_on_the_spawn_line(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var pooler = Pooler;
        var b = pooler.Boosters;
        // The array lies in blocks of three per kind, and each queue starts in array order.
        Assert.Equal([b[0], b[1], b[2]], pooler.SpeedBoosters);
        Assert.Equal([b[3], b[4], b[5]], pooler.PowerBoosters);
        Assert.Equal([b[6], b[7], b[8]], pooler.SideGunBoosters);
        Assert.All(b, booster => Assert.False(Picture(booster).ActiveSelf));

        var spawn = Statics.BoxesSpawnPosition;
        var xs = new HashSet<float>();
        for (int i = 0; i < 6; i++)
        {
            // The heads are read before the request because placing takes the booster off its
            // queue. The array follows the kind codes, so the code of the draw picks the right
            // head afterwards.
            GameObject?[] heads = [Head(pooler.SpeedBoosters), Head(pooler.PowerBoosters), Head(pooler.SideGunBoosters)];
            int free = FreeCount(pooler);
            pooler.SpawnRandomBooster();
            var placed = heads[BoosterPooler.QueueCodeOf(pooler.rand)];
            // No head means the drawn kind was used up, as when a fourth speed draw comes among
            // the six. Such a request must leave the free count alone.
            if (placed == null)
            {
                Assert.Equal(free, FreeCount(pooler));
                continue;
            }

            Assert.Equal(free - 1, FreeCount(pooler));
            Assert.DoesNotContain(placed, pooler.SpeedBoosters.Concat(pooler.PowerBoosters).Concat(pooler.SideGunBoosters));
            Assert.InRange(pooler.randomPos_x, -2f, 2f);
            // Only X is drawn; height and depth come straight from the spawn position, so the
            // comparison can be exact.
            Assert.Equal(new Vector3(pooler.randomPos_x, spawn.Y, spawn.Z), placed.Transform.Position);
            Assert.True(Picture(placed).ActiveSelf);
            xs.Add(pooler.randomPos_x);
        }

        // No time passes in the loop, so nothing returns. Even if all six draws name one kind,
        // three boosters are placed, which leaves at least three positions to compare.
        Assert.True(xs.Count > 1, "every booster came to the same lateral position");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_placed_booster_returns_to_the_end_of_its_queue_after_20_s_of_game_time(bool pickedUp)
    {
        _h = GameLaunch.ToGameScreen();
        var pooler = Pooler;
        SetGameOn(true);
        pooler.SpawnRandomBooster();
        var booster = Assert.Single(Placed(pooler));
        // In the outer lane, clear of the ship in the middle, so that only the test picks it up.
        booster.Transform.Position = booster.Transform.Position with { X = 2f };
        if (pickedUp) Picture(booster).SetActive(false); // all that a pick-up does to the booster

        _h.StepSeconds(10f);
        // A pause holds the wait and the flight alike.
        Time.TimeScale = 0f;
        var held = booster.Transform.Position;
        // Thirty seconds is longer than the whole wait, so a timer that ignored the time scale
        // would have returned the booster by now.
        _h.StepSeconds(30f);
        Assert.Equal(held, booster.Transform.Position);
        Assert.Contains(booster, Placed(pooler));
        Time.TimeScale = 1f;

        // Game time now totals 10 + 9.9 = 19.9 s, just short of the return. The next 0.2 s brings
        // it to 20.1 s, and the paused 30 s count for nothing.
        _h.StepSeconds(9.9f);
        Assert.Contains(booster, Placed(pooler));
        _h.StepSeconds(0.2f);
        Assert.Empty(Placed(pooler));
        var queue = QueueOf(pooler, CodeOf(booster));
        // Joining at the end puts it behind the two of its kind that were never placed, so it is
        // the last of the three to be used again.
        Assert.Same(booster, queue.Last());

        // Back in the queue, it is neither hidden nor stopped: it flies on past the ship.
        Assert.Equal(!pickedUp, Picture(booster).ActiveSelf);
        float z = booster.Transform.Position.Z;
        Assert.True(z < ShipPosition("ship1").Z, "a missed booster flies on beyond the ship");
        _h.Step();
        Assert.True(booster.Transform.Position.Z < z);

        // Its next placement brings it back to the spawn line.
        for (int i = 0; i < 100 && !Placed(pooler).Contains(booster); i++) pooler.SpawnRandomBooster();
        // Two others of its kind go first, so the loop needs three draws of that kind; the cap of
        // 100 only stops an endless run.
        Assert.Equal(Statics.BoxesSpawnPosition.Z, booster.Transform.Position.Z);
        // Placement switches the picture on again, also in the case where the pick-up had switched
        // it off.
        Assert.True(Picture(booster).ActiveSelf);
    }

    [Fact]
    public void A_request_for_a_kind_with_all_three_out_places_nothing_and_starts_no_return()
    {
        _h = GameLaunch.ToGameScreen();
        var pooler = Pooler;
        // The kinds are random, so emptying all three queues takes an unknown number of requests,
        // at least nine. No frame runs here, so no booster comes back meanwhile.
        for (int i = 0; i < 60 && FreeCount(pooler) > 0; i++) pooler.SpawnRandomBooster();
        Assert.Equal(0, FreeCount(pooler));

        var positions = pooler.Boosters.Select(b => b.Transform.Position).ToArray();
        // Each wait is a running sequence in the scheduler, so an unchanged count shows that a
        // refused request started none.
        int sequences = _h.Runtime.Scheduler.RunningCount;
        for (int i = 0; i < 10; i++) pooler.SpawnRandomBooster();
        Assert.Equal(positions, pooler.Boosters.Select(b => b.Transform.Position).ToArray());
        Assert.Equal(sequences, _h.Runtime.Scheduler.RunningCount);

        // Only the nine returns that were started bring boosters back: each kind has its three again.
        _h.StepSeconds(20.1f);
        // The action was never switched on here, yet the boosters return: the wait depends on game
        // time, not on the action. An extra return would push a count above three.
        Assert.Equal((3, 3, 3), (pooler.SpeedBoosters.Count, pooler.PowerBoosters.Count, pooler.SideGunBoosters.Count));
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void Boosters_fly_towards_the_ship_only_while_the_action_is_on(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var pooler = Pooler;
        pooler.SpawnRandomBooster();
        var booster = Assert.Single(Placed(pooler));
        var start = booster.Transform.Position;

        // Before the first touch.
        _h.Step(30);
        Assert.Equal(start, booster.Transform.Position);

        SetGameOn(true);
        _h.Step();
        var moved = booster.Transform.Position - start;
        // One frame's travel, along negative Z, which is the way from the spawn line to the ship.
        float expected = Statics.instance!.MoveSpeed * _h.FrameTime;
        Assert.Equal(0f, moved.X, 5);
        Assert.Equal(0f, moved.Y, 5);
        Assert.Equal(-expected, moved.Z, 4);

        // After the run has ended.
        SetGameOn(false);
        var stopped = booster.Transform.Position;
        _h.Step(30);
        Assert.Equal(stopped, booster.Transform.Position);
    }

    [Fact]
    public void Inside_the_slow_zone_a_booster_flies_at_six_tenths_of_the_speed_even_once_picked_up()
    {
        _h = GameLaunch.ToGameScreen();
        var pooler = Pooler;
        pooler.SpawnRandomBooster();
        var booster = Assert.Single(Placed(pooler));
        // The mover sits on the booster itself and not on its picture, so hiding the picture stops
        // neither the flight nor the zone's effect.
        var move = booster.GetComponent<BoostersMove>()!;
        var at = booster.Transform.Position;
        _h.Build(_ =>
        {
            var zone = new GameObject(BoostersMove.SlowZoneName);
            // Centred 6 ahead and 6 deep, the zone reaches from 3 to 9 units ahead, so the booster
            // starts outside and has to fly in.
            zone.Transform.Position = at + new Vector3(0f, 0f, -6f);
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 4f, 6f) });
            // A thin volume of another name inside the zone: leaving it changes nothing.
            var fog = new GameObject("Fog");
            fog.Transform.Position = at + new Vector3(0f, 0f, -6f);
            fog.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 4f, 0.2f) });
        });
        SetGameOn(true);
        float full = Statics.instance!.MoveSpeed * _h.FrameTime;

        Assert.True(_h.StepUntil(() => move.UnderSlowEffect, 600), "the booster never entered the zone");
        // Read only once the effect is on, so that the frame measured next is flown wholly at the
        // reduced speed.
        float z = booster.Transform.Position.Z;
        _h.Step();
        Assert.Equal(-full * 0.6f, booster.Transform.Position.Z - z, 4);
        _h.StepSeconds(1f); // through the other volume, still in the zone
        Assert.True(move.UnderSlowEffect);

        // Picked up inside the zone: the booster still feels leaving it.
        Picture(booster).SetActive(false);
        Assert.True(_h.StepUntil(() => !move.UnderSlowEffect, 600), "the booster never left the zone");
        // Measured afresh after leaving: full speed must come back, not just the flag go down.
        z = booster.Transform.Position.Z;
        _h.Step();
        Assert.Equal(-full, booster.Transform.Position.Z - z, 4);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 1f)]
    [InlineData(GameMode.TwoDimensional, 0.5f)]
    public void In_the_flat_view_every_booster_is_half_as_large(GameMode mode, float scale)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var pooler = Pooler;
        for (int i = 0; i < 20; i++) pooler.SpawnRandomBooster();
        _h.Step(5);
        // Checks all nine, placed or still queued, since twenty random requests need not bring out
        // every one.
        Assert.All(pooler.Boosters, b => Assert.Equal(new Vector3(scale), b.Transform.LocalScale));
    }

    /// <summary>
    /// Peeks without removing, so looking at the head leaves the pool as it was; an empty queue
    /// gives null.
    /// </summary>
    private static GameObject? Head(Queue<GameObject> queue) => queue.Count > 0 ? queue.Peek() : null;

    /// <summary>
    /// Any code other than speed or power falls to the side gunners.
    /// </summary>
    private static Queue<GameObject> QueueOf(BoosterPooler pooler, int code) => code switch
    {
        BoosterPooler.SpeedCode => pooler.SpeedBoosters,
        BoosterPooler.PowerCode => pooler.PowerBoosters,
        _ => pooler.SideGunBoosters,
    };
}
