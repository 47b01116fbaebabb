namespace Blockfire.Game.Tests;

/// <summary>
/// The pilot's choice of place on fields laid out by hand: a ship at the first level's speeds
/// (6 units/s scroll, 4.8 units/s across, 10 off a box per second, bullets reaching 20 units).
/// </summary>
public sealed class LanePlannerTests
{
    private static PilotShip Ship(float x = 0f, float firePower = 10f, float fireFrom = 0f) => new()
    {
        X = x,
        FrontZ = -2.05f,
        BackZ = -2.95f,
        HalfWidth = 0.35f,
        MinX = -2f,
        MaxX = 2f,
        LateralSpeed = 4.8f,
        FirePower = firePower,
        FireFrom = fireFrom,
        Range = 20f,
        ScrollSpeed = 6f,
    };

    private static PilotObstacle Box(float lane, float z, int value, bool star = false, bool shootable = true) => new()
    {
        MinX = lane - 0.45f,
        MaxX = lane + 0.45f,
        MinZ = z - 0.45f,
        MaxZ = z + 0.45f,
        Value = value,
        Shootable = shootable,
        Star = star,
    };

    /// <summary>A wall across the five lanes at depth z with these numbers, lane −2 first.</summary>
    private static PilotObstacle[] Wall(float z, params int[] values)
    {
        var wall = new PilotObstacle[values.Length];
        for (int i = 0; i < values.Length; i++) wall[i] = Box(i - 2f, z, values[i]);
        return wall;
    }

    [Theory]
    // The one box the guns can wear down in time, wherever it is.
    [InlineData(0f, new[] { 90, 90, 90, 90, 8 }, 2f)]
    [InlineData(2f, new[] { 9, 90, 90, 90, 90 }, -2f)]
    // The lowest number of a wall that can all be cleared in time is not needed: the nearest clearable box wins.
    [InlineData(-1f, new[] { 20, 25, 30, 30, 4 }, -1f)]
    public void It_heads_for_the_lane_it_can_clear(float shipX, int[] numbers, float expected)
    {
        var planner = new LanePlanner();
        var choice = planner.Choose(Ship(shipX), Wall(20f, numbers), []);

        Assert.Equal(expected, choice.TargetX, 1);
        Assert.True(float.IsPositiveInfinity(choice.SafeSeconds));
    }

    [Fact]
    public void An_open_lane_beats_a_box_it_cannot_clear()
    {
        // Lane 1 is open; every box is far too strong for the guns.
        var wall = new[] { Box(-2f, 15f, 500), Box(-1f, 15f, 500), Box(0f, 15f, 500), Box(2f, 15f, 500) };

        var choice = new LanePlanner().Choose(Ship(-2f), wall, []);

        Assert.Equal(1f, choice.TargetX, 1);
    }

    [Fact]
    public void A_box_too_close_to_cross_in_front_of_closes_the_way_to_the_far_side()
    {
        // The wall is under half a second away: lane 2 is open, but the ship cannot cross lanes −1 … 1
        // in time; its own box, a 1, the guns clear before it arrives.
        var field = new[] { Box(-2f, 1f, 1), Box(-1f, 1f, 500), Box(0f, 1f, 500), Box(1f, 1f, 500) };

        var choice = new LanePlanner().Choose(Ship(-2f), field, []);

        Assert.Equal(-2f, choice.TargetX, 1);
        Assert.True(float.IsPositiveInfinity(choice.SafeSeconds));
    }

    [Fact]
    public void Boxes_behind_one_another_in_a_lane_must_all_be_cleared_in_time()
    {
        // Lane 0 has a 6 and a 40 close behind it (too much before the second arrives); lane 1 has one 9.
        var field = new List<PilotObstacle>(Wall(12f, 90, 90, 6, 9, 90));
        field.Add(Box(0f, 16f, 40));

        var choice = new LanePlanner().Choose(Ship(0f), field.ToArray(), []);

        Assert.Equal(1f, choice.TargetX, 1);
    }

    [Theory]
    [InlineData(0f, false)]   // guns firing: lane 0's box is cleared in time
    [InlineData(10f, true)]   // guns paused for ten more seconds: nothing can be cleared
    public void Paused_guns_clear_nothing_until_they_fire(float fireFrom, bool doomed)
    {
        var choice = new LanePlanner().Choose(Ship(0f, fireFrom: fireFrom), Wall(20f, 90, 90, 8, 90, 90), []);

        Assert.Equal(doomed, !float.IsPositiveInfinity(choice.SafeSeconds));
    }

    [Fact]
    public void A_pick_up_in_a_safe_place_is_collected()
    {
        var pickups = new[] { new PilotPickup { X = 1.3f, MinZ = 14f } };

        var choice = new LanePlanner().Choose(Ship(0f), [], pickups);

        Assert.True(choice.ForPickup);
        Assert.Equal(1.3f, choice.TargetX, 1);
    }

    [Fact]
    public void A_pick_up_behind_a_box_that_cannot_be_cleared_is_left()
    {
        var pickups = new[] { new PilotPickup { X = 2f, MinZ = 20f } };
        var field = new[] { Box(2f, 12f, 900) };

        var choice = new LanePlanner().Choose(Ship(0f), field, pickups);

        Assert.False(choice.ForPickup);
        Assert.True(float.IsPositiveInfinity(choice.SafeSeconds));
    }

    [Fact]
    public void A_star_it_can_clear_is_preferred_to_an_empty_lane()
    {
        var field = new[] { Box(-1f, 18f, 6, star: true) };

        var choice = new LanePlanner().Choose(Ship(0f), field, []);

        Assert.True(choice.ForStar);
        Assert.Equal(-1f, choice.TargetX, 1);
    }

    [Fact]
    public void Having_given_up_it_flies_where_the_wall_ends_the_run()
    {
        // Every lane but one can be cleared in time; the 900 cannot, nor can the gaps between the boxes.
        var field = Wall(10f, 5, 5, 5, 900, 5);
        var planner = new LanePlanner();

        var choice = planner.Choose(Ship(0f), field, [], giveUp: true);

        float wallArrives = (10f - 0.45f + 2.05f) / 6f;
        Assert.Equal(wallArrives, choice.SafeSeconds, 2);
        Assert.True(float.IsPositiveInfinity(planner.Choose(Ship(0f), field, []).SafeSeconds), "without giving up it would live");
    }

    [Fact]
    public void Something_the_guns_cannot_number_is_flown_round()
    {
        var field = new[] { Box(0f, 15f, 0, shootable: false) };

        var choice = new LanePlanner().Choose(Ship(0f), field, []);

        Assert.NotEqual(0f, choice.TargetX, 1);
        Assert.True(float.IsPositiveInfinity(choice.SafeSeconds));
    }

    /// <summary>A swaying box now at x 0 whose pass, 1 s from now, happens at <paramref name="passX"/>.</summary>
    private static (PilotObstacle[] Field, PilotSwayPoint[] Path) Swayer(float passX)
    {
        var path = new PilotSwayPoint[8];
        for (int i = 0; i < path.Length; i++) path[i] = new PilotSwayPoint { Time = 1f + i * 0.05f, X = passX };
        // Its front reaches the ship's front in 1 s at 6 units/s.
        var box = Box(0f, 6f - 2.05f + 0.45f, 30);
        box.Sways = true;
        box.PathStart = 0;
        box.PathCount = path.Length;
        box.HalfWidth = 0.46f;
        return ([box], path);
    }

    [Theory]
    [InlineData(1.5f, true)]   // it will be over on the right when it passes: the ship stays
    [InlineData(0f, false)]    // it will sweep through the middle: the ship gets out of its way
    public void A_swaying_box_is_dodged_where_it_will_pass_not_where_it_is(float passX, bool stays)
    {
        var (field, path) = Swayer(passX);
        var planner = new LanePlanner();

        var choice = planner.Choose(Ship(0f), field, [], path);

        Assert.True(float.IsPositiveInfinity(choice.SafeSeconds));
        if (stays) Assert.Equal(0f, choice.TargetX, 1);
        else Assert.True(MathF.Abs(choice.TargetX) >= 0.9f, $"heads for {choice.TargetX}");
        Assert.False(float.IsPositiveInfinity(planner.SafeSeconds(Ship(0f), field, path, passX, out _)));
    }

    [Theory]
    // Up to the lists' first size, the pilot's choice allocates nothing, however full the field.
    [InlineData(65)]
    [InlineData(128)]
    public void A_full_field_is_planned_without_allocating(int boxes)
    {
        var field = new PilotObstacle[boxes];
        for (int i = 0; i < boxes; i++) field[i] = Box(i % 5 - 2f, 10f + (i / 5) * 1.5f, 5 + i);
        // Two fresh planners, the quieter taken: a collection started by another test's thread may land on one.
        long least = long.MaxValue;
        for (int round = 0; round < 2; round++)
        {
            var planner = new LanePlanner();
            long before = GC.GetAllocatedBytesForCurrentThread();
            planner.Choose(Ship(), field, []);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
