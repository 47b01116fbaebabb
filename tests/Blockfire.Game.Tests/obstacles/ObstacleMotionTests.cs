/*
 * Checks how ObstacleMoves sways an obstacle along a guide path, and how slow volumes set and
 * clear a line's UnderSlowEffect flag. A test starts an ObstacleFixture in _f, builds its scene
 * through the fixture's runtime H, often with Sway or LineInTwoZones, then steps frames and reads
 * public state. Two tests call MoveArse by hand to see a single step from rest; elsewhere the
 * stepped frames drive the motion. ObstacleFixture.Start has to run before the helpers, because
 * they use _f without a null check.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Game.Tests;

/// <summary>Swaying obstacles and slow zones.</summary>
public sealed class ObstacleMotionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixture is not shared. It is
    /// still null if a test fails before Start, which Dispose allows for.
    /// </summary>
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>A swaying obstacle on a 4-unit path across the track (distance d is x = d − 2).</summary>
    private ObstacleMoves Sway(Action<ObstacleMoves> modes, float initPos)
    {
        // Filled in by the callback below, so Build has to run that callback before it returns;
        // otherwise the caller would get null.
        ObstacleMoves moves = null!;
        _f!.H.Build(_ =>
        {
            var track = new GameObject("Track");
            var path = track.AddComponent(new GuidePath { Points = [new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f)] });
            var o = new GameObject("Swayer");
            moves = new ObstacleMoves { swipePath = path, initPos = initPos };
            // The mode flags go on before AddComponent, so the component already has its mode when
            // it is attached.
            modes(moves);
            o.AddComponent(moves);
        });
        return moves;
    }

    /// <summary>Lowest and highest distance over <paramref name="seconds"/> after the first glide has begun.</summary>
    private (float Low, float High) Range(ObstacleMoves moves, float seconds, float settle = 2f)
    {
        // These frames are left out of the range, so that the jump or long glide from the start
        // distance does not widen it.
        _f!.H.StepSeconds(settle);
        float low = float.MaxValue, high = float.MinValue;
        // Frames are counted at 60 to the second, so 6 seconds give 360 samples.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            _f.H.Step();
            low = MathF.Min(low, moves.t_distance);
            high = MathF.Max(high, moves.t_distance);
            // Checked on each sampled frame: the distance and the transform must agree once the
            // glide runs. The jump from rest is the exception, and settling has passed it by now.
            Assert.Equal(moves.swipePath.PointAtDistance(moves.t_distance), moves.Transform.Position);
        }

        return (low, high);
    }

    /// <summary>
    /// The start distance 0 lies left of the mode's bounds 3 and 4, so the first leg is a glide
    /// right from outside. Later turns come a tenth inside the bounds, at 3.1 and 3.9, with 0.02
    /// allowed for the frame in which the turn is noticed.
    /// </summary>
    [Fact]
    public void Moving_4_from_0_starts_right_at_once_turns_near_4_and_then_sways_between_about_3_1_and_3_9()
    {
        _f = ObstacleFixture.Start();
        var moves = Sway(m => m.moving_4 = true, initPos: 0f);
        _f.H.Step(2);
        Assert.True(moves.movingRight);
        Assert.InRange(moves.t_distance, 0.01f, 3f);

        var (low, high) = Range(moves, 6f);
        Assert.InRange(low, 3.08f, 3.12f);
        Assert.InRange(high, 3.88f, 3.92f);
    }

    /// <summary>
    /// Each row gives a mode and its bounds. For moving_8 with 2.5 and 4, the lowest distance must
    /// fall in 2.58 to 2.62 and the highest in 3.88 to 3.92.
    /// </summary>
    [Theory]
    [InlineData(nameof(ObstacleMoves.moving_0), 0f, 1f)]
    [InlineData(nameof(ObstacleMoves.moving_6), 0f, 1.5f)]
    [InlineData(nameof(ObstacleMoves.moving_8), 2.5f, 4f)]
    [InlineData(nameof(ObstacleMoves.moving_10), 0f, 1f)]
    [InlineData(nameof(ObstacleMoves.moving_12_Whole), 0f, 4f)]
    [InlineData(nameof(ObstacleMoves.moving_12_Part), 0f, 1f)]
    [InlineData(nameof(ObstacleMoves.moving_14), 3f, 4f)]
    public void Each_mode_sways_between_its_bounds_turning_a_tenth_inside_them(string mode, float left, float right)
    {
        _f = ObstacleFixture.Start();
        // GetField finds public fields by name, so a mode turned into a property would give null
        // here and fail at SetValue.
        var field = typeof(ObstacleMoves).GetField(mode)!;
        var moves = Sway(m => field.SetValue(m, true), initPos: 2f);
        var (low, high) = Range(moves, 8f, settle: 3f);
        Assert.InRange(low, left + 0.08f, left + 0.12f);
        Assert.InRange(high, right - 0.12f, right - 0.08f);
    }

    [Theory]
    [InlineData(3f, 4f, 3.1f, "right")] // a tenth inside the left bound: the glide right starts
    [InlineData(3f, 4f, 3.2f, "jump")] // further in: the distance jumps to the left bound
    [InlineData(3f, 4f, 3.9f, "left")] // a tenth inside the right bound: the turn
    [InlineData(0f, 1f, 0.1f, "right")]
    [InlineData(0f, 1f, 0.9f, "left")]
    public void From_rest_the_turns_start_exactly_a_tenth_inside_the_bounds(float left, float right, float t, string expected)
    {
        _f = ObstacleFixture.Start();
        var moves = Sway(_ => { }, initPos: t);
        _f.H.Step(); // set-up at the start distance, no mode set
        Assert.Equal(t, moves.t_distance);

        // One call stands for one frame, with neither direction flag set beforehand, so the result
        // depends on the distance and the bounds alone.
        moves.MoveArse(left, right);
        switch (expected)
        {
            case "right":
                Assert.True(moves.movingRight && !moves.movingLeft);
                Assert.True(moves.t_distance > t);
                break;
            case "left":
                Assert.True(moves.movingLeft && !moves.movingRight);
                Assert.True(moves.t_distance < t);
                break;
            default:
                Assert.False(moves.movingLeft || moves.movingRight);
                Assert.Equal(left, moves.t_distance);
                break;
        }
    }

    /// <summary>
    /// The glide closes in on the far bound exponentially at rate 2.5. Between bounds 0 and 1 it
    /// runs from 0.1 to 0.9, so the gap to the bound shrinks from 0.9 to 0.1, a ratio of 9. Between
    /// 0 and 4 the gap shrinks from 3.9 to 0.1, a ratio of 39.
    /// </summary>
    [Theory]
    [InlineData(nameof(ObstacleMoves.moving_0), 0.88f)] // ln 9 / 2.5
    [InlineData(nameof(ObstacleMoves.moving_12_Whole), 1.47f)] // ln 39 / 2.5
    public void A_leg_of_the_sway_takes_the_time_its_glide_rate_gives(string mode, float seconds)
    {
        _f = ObstacleFixture.Start();
        var field = typeof(ObstacleMoves).GetField(mode)!;
        var moves = Sway(m => field.SetValue(m, true), initPos: 0f);
        // At 4 s both modes are on a rightward leg, so the wait below ends at the turn itself.
        // Landing in a leftward leg would end it at once and count just the rest of that leg.
        _f.H.StepSeconds(4f); // past the first leg, which starts at the bound itself

        // Frames from one turn at the right to the next turn at the left, and on to the right again.
        Assert.True(_f.H.StepUntil(() => moves.movingLeft, 600));
        int leftward = 0, rightward = 0;
        // The cap of 600 frames turns a direction flag that stays set into a failed time check
        // instead of an endless loop.
        while (moves.movingLeft && leftward < 600) { _f.H.Step(); leftward++; }
        while (moves.movingRight && rightward < 600) { _f.H.Step(); rightward++; }
        Assert.Equal(seconds, leftward / 60f, 0.05f);
        Assert.Equal(seconds, rightward / 60f, 0.05f);
    }

    [Fact]
    public void From_rest_between_the_bounds_the_first_step_jumps_to_the_left_bound_without_moving_the_obstacle()
    {
        _f = ObstacleFixture.Start();
        var moves = Sway(m => m.moving_12_Whole = true, initPos: 2f);
        moves.GetFirstPos(); // what set-up does: distance 2, the middle of the track
        var placed = moves.Transform.Position;
        Assert.Equal(new Vector3(0f, 0f, 0f), placed);

        // No frame is stepped between placing and this call, so a changed position could come from
        // MoveArse alone. The jump rewrites the distance and leaves the transform where it was.
        moves.MoveArse(0f, 4f);
        Assert.Equal(0f, moves.t_distance);
        Assert.Equal(placed, moves.Transform.Position);
        Assert.False(moves.movingLeft || moves.movingRight);
    }

    /// <summary>
    /// Both resets must take effect within the call, as no frame is stepped before the asserts.
    /// Start distance 1 on the path from x = −2 is x = −1, and the sway in between moves the
    /// obstacle away from it.
    /// </summary>
    [Fact]
    public void Resets_put_it_back_at_its_start_at_normal_or_enlarged_size()
    {
        _f = ObstacleFixture.Start();
        var moves = Sway(m => m.moving_12_Whole = true, initPos: 1f);
        _f.H.StepSeconds(1f);
        moves.GetBigger();
        Assert.Equal((1f, new Vector3(1.25f), new Vector3(-1f, 0f, 0f)), (moves.t_distance, moves.Transform.LocalScale, moves.Transform.Position));
        _f.H.StepSeconds(0.5f);
        moves.GetNormalSize();
        Assert.Equal((1f, Vector3.One, new Vector3(-1f, 0f, 0f)), (moves.t_distance, moves.Transform.LocalScale, moves.Transform.Position));
    }

    [Fact]
    public void A_particle_that_hits_the_obstacle_itself_is_named_in_the_log_and_the_obstacle_is_gone()
    {
        _f = ObstacleFixture.Start();
        // Bounds 0 and 1 keep the obstacle between x = −2 and x = −1, so a collider reaching 1.5
        // to either side contains x = −2 at both ends.
        var moves = Sway(m => m.moving_0 = true, initPos: 0f);
        // Wide enough to cover lane −2 wherever the obstacle is in its sway.
        moves.GameObject.AddComponent(new BoxCollider { Size = new Vector3(3f, 1f, 1f) });
        moves.GameObject.Layer = ObstacleLayers.Box;
        _f.H.Build(_ =>
        {
            // The name matters: the log line is expected to end with it.
            var gun = new GameObject("Bullets");
            gun.Transform.Position = new Vector3(-2f, 0f, -5f);
            var ps = new ParticleSystem();
            ps.Main.StartSpeed = 40f;
            ps.Main.StartLifetime = 1f;
            ps.Emission.RateOverTime = 30f;
            ps.Collision.Enabled = true;
            gun.AddComponent(ps);
        });
        Assert.True(_f.H.StepUntil(() => !moves.GameObject.ActiveSelf, 120));
        Assert.Contains(_f.H.Log, l => l.EndsWith("Bullets", StringComparison.Ordinal));
    }

    [Fact]
    public void Swaying_boxes_of_the_screen_stay_on_their_line_as_it_moves()
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.crazyHoles);
        _f.H.StepSeconds(1.5f);
        var holders = line.GetComponentsInChildren<ObstacleMoves>();
        Assert.Equal(4, holders.Length);
        foreach (var m in holders)
        {
            // The line travels in z while the holders sway in x, so a holder's world z must remain
            // the line's z plus its own local offset.
            Assert.Equal(line.Transform.Position.Z + m.Transform.LocalPosition.Z, m.Transform.Position.Z, 4);
            Assert.InRange(m.Transform.Position.X, -2f, 2f);
        }
    }

    /// <summary>A line at rest with its "Slowable" inside two slow volumes that overlap.</summary>
    private (ObsLine Line, GameObject ZoneA, GameObject ZoneB) LineInTwoZones()
    {
        var line = _f!.Launch(Patterns.single);
        // The line is stopped before it is placed, so contacts begin and end only when a test
        // moves a volume or switches something off.
        line.MovingLine = false;
        line.Transform.Position = new Vector3(0f, 1f, 10f);
        GameObject a = null!, b = null!;
        _f.H.Build(_ =>
        {
            // The volumes are 4 deep, so they span z 8 to 12 and 8.5 to 12.5, and the line at z =
            // 10 is inside both.
            a = Zone(new Vector3(0f, 1f, 10f));
            b = Zone(new Vector3(0f, 1f, 10.5f));
        });
        return (line, a, b);
    }

    private static GameObject Zone(Vector3 at)
    {
        var z = new GameObject(ObstacleSlower.SlowZoneName);
        z.Transform.Position = at;
        z.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 4f, 4f) });
        return z;
    }

    /// <summary>
    /// UnderSlowEffect is a plain flag and not a count of contacts: a zone's entry sets it and a
    /// zone's exit clears it, whatever else still touches the line.
    /// </summary>
    [Fact]
    public void The_first_of_two_overlapping_slow_contacts_to_end_clears_the_flag()
    {
        _f = ObstacleFixture.Start();
        var (line, a, b) = LineInTwoZones();
        _f.H.Step(2);
        Assert.True(line.UnderSlowEffect);

        a.Transform.Position += new Vector3(0f, 0f, 50f);
        _f.H.Step(2);
        Assert.False(line.UnderSlowEffect); // although b still touches it

        // A volume of any other name changes nothing; the zone is known by its name.
        GameObject fog = null!;
        _f.H.Build(_ => (fog = Zone(new Vector3(0f, 1f, 10f))).Name = "Fog");
        _f.H.Step(2);
        Assert.False(line.UnderSlowEffect);

        // Bringing the zone back makes a new contact, which sets the flag again; b has been
        // touching throughout and did not restore it.
        a.Transform.Position -= new Vector3(0f, 0f, 50f);
        _f.H.Step(2);
        Assert.True(line.UnderSlowEffect);
        Assert.True(b.ActiveSelf);

        // Nor does the end of its contact.
        fog.Transform.Position += new Vector3(0f, 0f, 50f);
        _f.H.Step(2);
        Assert.True(line.UnderSlowEffect);
    }

    /// <summary>
    /// Switching off the "Slowable" child does not count as leaving the zone, so the flag stays as
    /// it was.
    /// </summary>
    [Fact]
    public void A_line_switched_off_inside_the_zone_keeps_the_flag_it_had()
    {
        _f = ObstacleFixture.Start();
        var (line, _, _) = LineInTwoZones();
        _f.H.Step(2);
        line.Transform.Find(ObsLine.SlowableName)!.GameObject.SetActive(false);
        _f.H.Step(2);
        Assert.True(line.UnderSlowEffect);
    }
}
