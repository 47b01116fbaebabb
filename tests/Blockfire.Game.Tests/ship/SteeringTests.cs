/*
 * Checks how the chosen ship turns stick and touch input into a distance along its path, a roll
 * and an engine volume. Most cases call Fly, which launches a headless game, picks a ship and
 * returns its SwipeControlls; the case then sets Stick or a touch, steps frames and reads the
 * steering's fields. The runtime is kept in _h, so it must be launched before a case uses it, and
 * Dispose ends it afterwards. Expected values are worked out from the frame time, so another step
 * length needs other numbers.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;

namespace Blockfire.Game.Tests;

/// <summary>The chosen ship's steering: the stick, the ends of the path, the roll and the engine's volume.</summary>
public sealed class SteeringTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The frame time is set before the ship is chosen, so every frame stepped from the choice on
    /// has the length the case calculates with.
    /// </summary>
    private (GameObject Ship, SwipeControlls Steering) Fly(string ship = "ship1", float frameTime = 1f / 60f)
    {
        _h = ShipTestKit.Launch();
        _h.FrameTime = frameTime;
        var chosen = ShipTestKit.Choose(_h, ship);
        var steering = ShipTestKit.On<SwipeControlls>(chosen);
        Assert.True(steering.IsActiveAndEnabled);
        return (chosen, steering);
    }

    /// <summary>
    /// Folds the angle into signed degrees so that a roll to the negative side compares directly:
    /// 358.5 comes back as −1.5.
    /// </summary>
    private static float Roll(GameObject ship)
    {
        float z = ship.Transform.EulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void The_chosen_ship_starts_in_the_middle_of_the_track_and_stops_the_hangar()
    {
        var (ship, steering) = Fly();
        Assert.Equal(new Vector3(0f, 0.5f, -2.5f), ship.Transform.Position);
        Assert.Equal(4f, steering.swipePath.Length, 4);
        Assert.True(ShipTestKit.Hangar.shopOver);
        Assert.True(ShipTestKit.On<ShipBlast>(ship).IsActiveAndEnabled);
        Assert.True(steering.MyshipSound!.IsPlaying);
        Assert.All(ShipTestKit.Hangar.Spaceships, s => Assert.Equal(s == ship, s.ActiveSelf));
    }

    [Fact]
    public void At_rest_the_ship_levels_out_at_90_degrees_a_second_and_still_glides_to_its_point()
    {
        var (ship, steering) = Fly();
        _h!.Stick = 0f;
        ship.Transform.Rotation = MathX.Euler(0f, 0f, 20f);
        ship.Transform.Position = new Vector3(0.5f, 0.5f, -2.5f);

        _h.Step();

        Assert.Equal(0f, steering.direction);
        Assert.Equal(Quaternion.Identity, steering.TargetRotation);
        // One frame at 90 degrees a second takes off 1.5 degrees, so 18.5 remain.
        Assert.Equal(20f - 90f / 60f, Roll(ship), 3);
        // The glide covers 8/60 of the gap to the steering's point at x 0 in one frame: 0.5
        // shrinks to about 0.433.
        Assert.Equal(0.5f * (1f - 8f / 60f), ship.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(1f, 3.99f)]
    [InlineData(-1f, 0.01f)]
    public void Held_against_an_end_the_ship_stays_there_and_flies_level(float stick, float end)
    {
        var (ship, steering) = Fly();
        _h!.Stick = stick;
        _h.StepSeconds(2f);

        // The distance stops 0.01 short of either end of the 4-unit path, whatever the stick still
        // asks for.
        Assert.Equal(end, steering.t_distance, 5);
        Assert.Equal(0f, steering.direction);
        Assert.Equal(Quaternion.Identity, steering.TargetRotation);
        Assert.Equal(0f, Roll(ship), 3);
        // Distance 2 is x 0, so the ends lie at x 1.99 and −1.99. Two decimals are enough because
        // the ship glides towards its point.
        Assert.Equal(end - 2f, ship.Transform.Position.X, 2);
    }

    // The stick moves the distance per frame, not per second: half a second at 60 frames a
    // second goes twice as far as at 30.
    [Theory]
    [InlineData(30, 15)]
    [InlineData(60, 30)]
    public void The_stick_moves_the_ship_per_frame(int framesPerSecond, int framesInHalfASecond)
    {
        var (_, steering) = Fly(frameTime: 1f / framesPerSecond);
        _h!.Stick = 0.5f;
        _h.StepSeconds(0.5f);

        // The 2 is the middle of the path, where the choice leaves the ship. At half stick 15
        // frames add 7.5 times TouchSpeed and 30 frames add 15 times.
        Assert.Equal(2f + framesInHalfASecond * 0.5f * steering.TouchSpeed, steering.t_distance, 4);
        Assert.Equal(0.5f * steering.TouchSpeed, steering.direction, 5);
    }

    [Theory]
    [InlineData(1f, -1f)] // moving right rolls towards Left, a negative roll
    [InlineData(-1f, 1f)]
    public void A_deflection_of_half_a_unit_turns_the_ship_by_one_and_a_half_times_the_rest_speed(float stick, float sign)
    {
        var (ship, steering) = Fly();
        // With this speed a single frame of full stick gives a deflection of exactly 0.5. The turn
        // is then 1.5 × 90 = 135 degrees a second, or 2.25 degrees in the frame.
        steering.TouchSpeed = 0.5f;
        _h!.Stick = stick;
        _h.Step();

        Assert.Equal(0.5f * -sign, steering.direction, 5);
        Assert.Equal(sign * 1.5f * 90f / 60f, Roll(ship), 3);
        Assert.Equal(sign > 0f ? steering.Right : steering.Left, steering.TargetRotation);
    }

    [Fact]
    public void A_full_roll_is_about_22_6_degrees()
    {
        var (ship, _) = Fly();
        // The stick is pushed so lightly that the ship does not reach the end of its path within
        // the second; there it would level out and lose the roll.
        _h!.Stick = -0.05f;
        _h.StepSeconds(1f);
        Assert.Equal(22.62f, Roll(ship), 1);
    }

    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(0.3f, 0.7f)]
    [InlineData(-0.3f, 0.7f)] // banking left sounds like banking right
    [InlineData(10f, 1f)]
    [InlineData(-10f, 1f)]
    public void The_engine_is_at_0_4_level_and_louder_as_the_ship_banks(float roll, float volume)
    {
        // The rows fit 0.4 plus the size of the roll in degrees, capped at 1. A resting ship
        // levels out by up to 1.8 degrees in such a frame, so the rows with 0.3 hold only if the
        // volume is taken from the roll before the steering turns the ship.
        var (ship, steering) = Fly(frameTime: 0.02f); // one physics step per frame
        ship.Transform.Rotation = MathX.Euler(0f, 0f, roll);
        _h!.Step();
        Assert.Equal(volume, steering.MyshipSound!.Volume, 3);
    }

    [Fact]
    public void The_ships_in_the_hangar_keep_their_engines_silent()
    {
        _h = ShipTestKit.Launch();
        _h.StepSeconds(0.5f);
        Assert.All(ShipTestKit.Hangar.Spaceships, s => Assert.Equal(0f, s.GetComponent<AudioSource>()!.Volume));
    }

    [Fact]
    public void The_first_touch_hides_the_hint_and_starts_the_action_once()
    {
        var (_, steering) = Fly();
        Assert.False(steering.FirstTouchOccured);
        Assert.False(GameManager.GameOn);

        ShipTestKit.FirstTouch(_h!);

        Assert.True(steering.FirstTouchOccured);
        Assert.True(GameLaunch.Find<GameManager>().Pooler.Enabled);
    }

    [Fact]
    public void The_steering_skips_the_frame_in_which_a_touch_ends()
    {
        var (_, steering) = Fly();
        ShipTestKit.FirstTouch(_h!);
        // At full stick each steered frame adds exactly one TouchSpeed, which makes a skipped
        // frame show as no change at all.
        _h!.Stick = 1f;
        float before = steering.t_distance;

        _h.TouchDown(new Vector2(360f, 900f));
        _h.Step(); // a finger down holds the pointer: the ship steers
        Assert.Equal(before + steering.TouchSpeed, steering.t_distance, 5);

        float held = steering.t_distance;
        _h.TouchUp();
        _h.Step(); // the touch ends: listed, but the pointer is no longer held
        Assert.Equal(held, steering.t_distance);

        _h.Step(); // no finger at all: the ship steers again
        Assert.Equal(held + steering.TouchSpeed, steering.t_distance, 5);
    }

    [Fact]
    public void The_test_steering_flies_through_boxes_and_leaves_the_hangar_running()
    {
        _h = ShipTestKit.Launch();
        var ship = ShipTestKit.Ship("ship1");
        var own = ShipTestKit.On<SwipeControlls>(ship);
        // The initialiser copies the settings, path and distance from the ship's own steering
        // before the component is attached, so they are in place when it first runs. The ship is
        // not chosen here.
        var test = ship.AddComponent(new Test
        {
            TouchSpeed = own.TouchSpeed,
            UI_manager = own.UI_manager,
            t_distance = own.t_distance,
            swipePath = own.swipePath,
        });
        _h.Step();

        Assert.False(ShipTestKit.Hangar.shopOver);
        Assert.True(test.MyshipSound!.IsPlaying);
        var box = ShipTestKit.Box(_h, ship.Transform.Position + new Vector3(0f, 0.5f, 0f), 5);
        // Box and ship now overlap where a normal run would be lost; the checks below want no loss
        // counted, the box's number untouched and its collider still on.
        ship.Transform.Position += new Vector3(0f, 0f, -1f); // behind the line of loss
        _h.StepSeconds(0.2f);

        Assert.True(ship.ActiveSelf);
        Assert.Equal(0, ShipTestKit.On<ShipBlast>(ship).LoseControlFramesCount);
        Assert.Equal(5, box.value);
        Assert.True(box._Colliders[0].IsActiveAndEnabled);
    }

    [Fact]
    public void Steering_and_the_engine_volume_allocate_nothing_per_frame()
    {
        var (ship, steering) = Fly();
        var blast = ShipTestKit.On<ShipBlast>(ship);
        _h!.Stick = 0.7f;
        _h.Step(3); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // The methods are called directly, which keeps the rest of the runtime's frame out of
            // the byte count.
            steering.Update();
            steering.FixedUpdate();
            blast.stopFiring();
            blast.startFiring();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
