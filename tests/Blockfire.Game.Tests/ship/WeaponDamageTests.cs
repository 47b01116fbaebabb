/*
 * Checks which guns a ship starts at the first touch, and what they do to the shared
 * Statics.instance.Power and to their own emission rate. A case launches a headless game with a
 * view mode, power or attack speed, chooses a ship, sends the first touch and steps so that the
 * guns can start before it reads the result. The choice alone leaves the power as launched. The
 * last test needs no touch: it follows Statics.BoxSpawnInterval over the second after the choice.
 */
using Blockfire.Platform;
using Blockfire.Platform.Particles;

namespace Blockfire.Game.Tests;

/// <summary>What each ship's guns do to the run's power and fire rate once the first touch starts them.</summary>
public sealed class WeaponDamageTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    // Power level 10 and attack speed 4: P = 10 before the guns start. The multipliers are the
    // ships' own (the hangar's name rules add to "Double Shoot", "Triple Shoot" and "Bomber" in the
    // perspective view), raised once per standard gun; the shotgun takes the attack speed instead.
    [Theory]
    [InlineData("ship1", GameMode.ThreeDimensional, 10f)]
    [InlineData("ship2", GameMode.ThreeDimensional, 20f)]
    [InlineData("ship3", GameMode.ThreeDimensional, 15f)]
    [InlineData("ship4", GameMode.ThreeDimensional, 15f)]
    [InlineData("ship5", GameMode.ThreeDimensional, 17.28f)] // 10 × 1.2³, three standard guns
    [InlineData("ship6", GameMode.ThreeDimensional, 40f)] // 10 × (1 + 1)², two standard guns
    [InlineData("ship7", GameMode.ThreeDimensional, 17.28f)] // 10 × ((1 + 1) × 0.6)³
    [InlineData("ship8", GameMode.ThreeDimensional, 20f)] // 10 × (1 + 1); the bombers leave the power alone
    [InlineData("ship9", GameMode.ThreeDimensional, 18f)]
    [InlineData("ship10", GameMode.ThreeDimensional, 20f)] // 10 × 1 × 4 × 0.5
    [InlineData("ship1", GameMode.TwoDimensional, 10f)]
    [InlineData("ship5", GameMode.TwoDimensional, 17.28f)]
    [InlineData("ship6", GameMode.TwoDimensional, 10f)] // no name bonus in the flat view
    [InlineData("ship7", GameMode.TwoDimensional, 10f)]
    [InlineData("ship8", GameMode.TwoDimensional, 10f)]
    [InlineData("ship10", GameMode.TwoDimensional, 12f)] // 10 × 1 × 4 × 0.3
    public void The_damage_per_hit_is_the_power_raised_by_each_gun_that_starts(string ship, GameMode mode, float expected)
    {
        _h = ShipTestKit.Launch(mode, power: 10);
        ShipTestKit.Choose(_h, ship);
        // Pins the starting point: the choice has not changed the power, so any difference found
        // below comes from the guns.
        Assert.Equal(10f, Statics.instance!.Power);

        ShipTestKit.FirstTouch(_h);
        _h.Step(2);

        Assert.Equal(expected, Statics.instance.Power, 3);
    }

    [Theory]
    [InlineData("ship1", new[] { "Bullets" })]
    [InlineData("ship5", new[] { "Bullets", "Left_Bullets", "Right_Bullets" })]
    [InlineData("ship6", new[] { "Bullets", "Bullets_2" })]
    [InlineData("ship7", new[] { "Bullets", "Left_Bullets", "Right_Bullets" })]
    [InlineData("ship8", new[] { "Bullets", "LeftBomber", "RightBomber" })]
    [InlineData("ship10", new[] { "Bullets" })]
    public void The_first_touch_starts_the_guns_that_the_ship_name_calls_for(string ship, string[] firing)
    {
        _h = ShipTestKit.Launch();
        var chosen = ShipTestKit.Choose(_h, ship);
        var guns = ShipTestKit.OwnGuns(chosen);
        // No gun may emit before the touch, or the list read afterwards would not show what the
        // touch started.
        Assert.All(guns, g => Assert.False(g.GetComponent<ParticleSystem>()!.IsEmitting));

        ShipTestKit.FirstTouch(_h);
        _h.Step();

        var playing = guns.Where(g => g.GetComponent<ParticleSystem>()!.IsEmitting).Select(g => g.Name).ToArray();
        // Sequences are compared in order, so the names in a row must stand in the order in which
        // OwnGuns returns the guns.
        Assert.Equal(firing, playing);
        // Single also fails the case when a gun carries no Behaviour or more than one. That one
        // must be enabled on exactly the guns that fire.
        Assert.All(guns, g => Assert.Equal(firing.Contains(g.Name), g.GetComponents<Behaviour>().Single().Enabled));
        Assert.Equal(ship == "ship10", chosen.Transform.Find("Bullets")!.GameObject.GetComponent<ShotgunParticleSystem>() != null);
    }

    [Theory]
    [InlineData("Ship5")]
    [InlineData("ship5 ")]
    [InlineData("ship 5")]
    public void Ship_names_are_compared_exactly(string name)
    {
        _h = ShipTestKit.Launch(power: 10);
        var ship5 = ShipTestKit.Ship("ship5");
        ShipTestKit.Choose(_h, "ship5");
        // The new name is set after the choice, which looks the ship up as "ship5", and before the
        // touch, when the guns compare it. A capital or a space is enough to leave both side guns
        // silent.
        ship5.Name = name;

        ShipTestKit.FirstTouch(_h);
        _h.Step();

        Assert.True(ShipTestKit.OnChild<ParticleSystem>(ship5, "Bullets").IsEmitting);
        Assert.False(ShipTestKit.OnChild<ParticleSystem>(ship5, "Left_Bullets").IsEmitting);
        Assert.False(ShipTestKit.OnChild<ParticleSystem>(ship5, "Right_Bullets").IsEmitting);
        // With all three guns it would be 17.28.
        Assert.Equal(12f, Statics.instance!.Power, 3); // one gun: 10 × 1.2
    }

    /// <summary>
    /// Each expected value is the attack speed times the ship's own rate: ship7 has 10 × 0.35 = 3.5
    /// and ship2 has 102 × 2 = 204, so a speed above 100 still counts in full.
    /// </summary>
    [Theory]
    [InlineData("ship1", 4, 4f)]
    [InlineData("ship3", 4, 8f)] // twice the rate
    [InlineData("ship7", 10, 3.5f)]
    [InlineData("ship2", 102, 204f)]
    public void A_standard_gun_fires_its_rate_times_the_attack_speed_and_the_ships_rate(string ship, int speed, float multiplier)
    {
        _h = ShipTestKit.Launch(speed: speed);
        var chosen = ShipTestKit.Choose(_h, ship);
        ShipTestKit.FirstTouch(_h);
        _h.Step();

        foreach (var gun in ShipTestKit.OwnGuns(chosen))
        {
            var ps = gun.GetComponent<ParticleSystem>()!;
            // Guns that the touch did not start are passed over, since only a started gun has to
            // show the multiplied rate.
            if (ps.IsEmitting) Assert.Equal(multiplier, ps.Emission.RateOverTimeMultiplier, 4);
        }
    }

    [Fact]
    public void The_shotgun_keeps_its_own_rate()
    {
        // An attack speed of 20 would show clearly in the rate if the shotgun took it over as a
        // standard gun does.
        _h = ShipTestKit.Launch(speed: 20);
        var ship10 = ShipTestKit.Choose(_h, "ship10");
        var gun = ShipTestKit.OnChild<ParticleSystem>(ship10, "Bullets");
        // Rate and burst count are read before the touch, because starting the gun is the moment
        // at which they could change.
        float rate = gun.Emission.RateOverTimeMultiplier;
        int bursts = gun.Emission.BurstCount;

        ShipTestKit.FirstTouch(_h);
        _h.Step();

        Assert.True(gun.IsEmitting);
        Assert.Equal((rate, bursts), (gun.Emission.RateOverTimeMultiplier, gun.Emission.BurstCount));
    }

    [Theory]
    [InlineData("ship9", GameMode.ThreeDimensional, 3.3f)]
    [InlineData("ship9", GameMode.TwoDimensional, 5.2f)]
    [InlineData("ship1", GameMode.ThreeDimensional, 2f)]
    [InlineData("ship5", GameMode.TwoDimensional, 3.71f * 0.8f)]
    public void The_slow_field_ship_spaces_the_lines_out_one_second_after_the_choice(string ship, GameMode mode, float interval)
    {
        _h = ShipTestKit.Launch(mode);
        ShipTestKit.Choose(_h, ship);
        // Read after the choice, so the first check shows that the choice itself does not move the
        // interval at once.
        float before = Statics.BoxSpawnInterval;

        // The two waits end at 0.9 s and 1.1 s, on either side of the one-second delay. For ship5
        // in the flat view the interval is then 3.71 × 0.8 = 2.968.
        _h.StepSeconds(0.9f);
        Assert.Equal(before, Statics.BoxSpawnInterval);
        _h.StepSeconds(0.2f);
        Assert.Equal(interval, Statics.BoxSpawnInterval, 4);
    }
}
