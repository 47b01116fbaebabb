using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;

namespace Blockfire.Game.Tests;

/// <summary>Bullets on boxes: the standard gun and the shotgun take whole units of power off, a bomb ends a box.</summary>
public sealed class WeaponHitTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    private GameObject FlyAndFire(string name, int power, GameMode mode = GameMode.ThreeDimensional)
    {
        _h = ShipTestKit.Launch(mode, power: power);
        var ship = ShipTestKit.Choose(_h, name);
        ShipTestKit.FirstTouch(_h);
        return ship;
    }

    /// <summary>A box in the ship's lane, <paramref name="ahead"/> units in front of it.</summary>
    private ObstacleValue BoxAhead(GameObject ship, float ahead, int number, float lane = 0f)
    {
        float y = Statics.GameMode == GameMode.TwoDimensional ? 0.5f : 1f;
        return ShipTestKit.Box(_h!, new Vector3(lane, y, ship.Transform.Position.Z + ahead), number);
    }

    [Theory]
    [InlineData("ship1", 3, GameMode.ThreeDimensional, 3)] // 3
    [InlineData("ship7", 3, GameMode.ThreeDimensional, 5)] // 3 × 1.2³ = 5.18
    [InlineData("ship6", 2, GameMode.ThreeDimensional, 8)] // 2 × 2²
    [InlineData("ship1", 3, GameMode.TwoDimensional, 3)]
    public void Each_bullet_takes_the_power_in_whole_units_off_the_box_it_hits(string name, int power, GameMode mode, int damage)
    {
        var ship = FlyAndFire(name, power, mode);
        var box = BoxAhead(ship, mode == GameMode.TwoDimensional ? 4f : 8f, 1000);

        Assert.True(_h!.StepUntil(() => box.value < 1000, 120), "no bullet reached the box");

        // Two parallel guns may land in the same frame.
        int taken = 1000 - box.value;
        Assert.Equal(0, taken % damage);
        Assert.InRange(taken, damage, 2 * damage);
        Assert.Equal(taken, ScoreManager.RoundScore);
    }

    [Fact]
    public void A_new_player_with_the_first_ship_clears_a_box_of_the_first_level_before_it_arrives()
    {
        // The first level's biggest number at the opening scroll speed, from as far as the guns reach.
        var ship = FlyAndFire("ship1", power: 1);
        var box = BoxAhead(ship, 19f, 10);
        float speed = Statics.instance!.MoveSpeed;
        Assert.Equal(6f, speed);

        bool cleared = _h!.StepUntil(() =>
        {
            box.Transform.Position += new Vector3(0f, 0f, -speed * _h.FrameTime);
            return box.value == 0;
        }, 600);

        Assert.True(cleared);
        Assert.True(box.Transform.Position.Z > ship.Transform.Position.Z + 3f, "the box came too close before it burst");
        Assert.Equal(10, ScoreManager.RoundScore);
    }

    [Fact]
    public void The_bombers_end_boxes_whatever_their_number_and_the_main_gun_still_counts_down()
    {
        var ship = FlyAndFire("ship8", power: 1);
        // The bombs angle out to the neighbouring lanes: at 8 units they are about a lane to each side.
        var left = BoxAhead(ship, 8f, 5000, lane: -1f);
        var right = BoxAhead(ship, 8f, 7000, lane: 1f);
        var middle = BoxAhead(ship, 8f, 5000);

        Assert.True(_h!.StepUntil(() => left.destroyed && right.destroyed, 300), "the bombs did not end both boxes");

        Assert.Equal((0, 0), (left.value, right.value));
        Assert.False(left.renderer.Enabled);
        Assert.True(middle.value is < 5000 and > 0);
        Assert.False(middle.destroyed);
        // A bomb scores the box's number; the main gun scores what it took off.
        Assert.Equal(5000 + 7000 + (5000 - middle.value), ScoreManager.RoundScore);
    }

    [Fact]
    public void The_shotgun_spreads_its_pellets_over_neighbouring_lanes()
    {
        var ship = FlyAndFire("ship10", power: 1);
        var boxes = new[] { BoxAhead(ship, 16f, 1000, -1f), BoxAhead(ship, 16f, 1000), BoxAhead(ship, 16f, 1000, 1f) };
        _h!.StepSeconds(3f);

        Assert.All(boxes, b => Assert.True(b.value < 1000));
        // Each pellet takes 1 × 1 × 4 × 0.5 = 2.
        Assert.All(boxes, b => Assert.Equal(0, (1000 - b.value) % 2));
    }

    [Fact]
    public void Bullets_pass_through_what_is_not_a_box()
    {
        var ship = FlyAndFire("ship1", power: 1);
        _h!.Build(_ =>
        {
            var zone = new GameObject("Zone") { Layer = ObstacleLayers.Line };
            zone.Transform.Position = new Vector3(0f, 1f, 2f);
            zone.AddComponent(new Blockfire.Platform.Physics.BoxCollider { IsTrigger = true, Size = new Vector3(3f, 3f, 3f) });
        });
        var box = BoxAhead(ship, 10f, 100);
        Assert.True(_h.StepUntil(() => box.value < 100, 120));
        Assert.True(ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets").IsEmitting);
    }
}
