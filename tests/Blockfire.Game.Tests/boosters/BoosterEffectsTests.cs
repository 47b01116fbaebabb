/*
 * Starts each pick-up's timed effect on a ship and checks what it changes, how long it lasts and
 * that the old values come back. Each test launches its own headless game, reaches a ship's
 * BoosterEffects through the kit, writes known values to its guns or the shared Statics, then
 * starts the booster coroutines directly or, in one test, by a real collision. Time passes only as
 * the test steps the runtime, so the checks bracket an effect's end a tenth of a second either
 * way. The last tests cover how each ship is equipped and the lifetimes the two view modes give
 * its guns.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;
using static Blockfire.Game.Tests.BoosterTestKit;

namespace Blockfire.Game.Tests;

/// <summary>The timed effects of the pick-ups on the ships, and the bullet lifetimes of the view modes.</summary>
public sealed class BoosterEffectsTests : IDisposable
{
    /// <summary>
    /// Null until a test launches its own game, because the mode or speed to launch with differs by
    /// test. Dispose therefore has to accept a test that failed before its launch.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// How long an effect should last, written out here rather than read from the game, so that a
    /// changed duration fails the power test instead of moving the checks along with it.
    /// </summary>
    private static float Duration(GameMode mode) => mode == GameMode.TwoDimensional ? 3f : 6f;

    /// <summary>
    /// Looks the gun up by its child name under the ship, so renaming a gun object breaks the
    /// tables below as well as this call.
    /// </summary>
    private static ParticleSystem Gun(string ship, string child) =>
        Ship(ship).Transform.Find(child)!.GameObject.GetComponent<ParticleSystem>()!;

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_power_pick_up_doubles_power_and_bullet_size_for_the_booster_duration_then_restores_them(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var effects = EffectsOf("ship1");
        float duration = Duration(mode);
        // Ties the expected duration to the component's own before any timing relies on it.
        Assert.Equal(duration, effects.duration);
        var statics = Statics.instance!;
        // Doubling a float is exact, so 7.3 gives 14.6 and returns to 7.3 with no tolerance needed
        // in the comparisons.
        statics.Power = 7.3f;
        var main = effects.GunnerSystem.Main;
        float size = main.StartSizeMultiplier;

        // The ship flies into a power booster.
        var booster = Pooler.PowerBoosters.Dequeue();
        // Being collected shows on the picture, which is switched off while the booster object
        // itself stays active. The picture is therefore switched on first and then watched for the
        // pick-up.
        var picture = Picture(booster);
        picture.SetActive(true);
        booster.Transform.Position = ShipPosition("ship1");
        Assert.True(_h.StepUntil(() => !picture.ActiveSelf, 5), "the ship never picked the booster up");
        Assert.True(booster.ActiveSelf);
        Assert.Equal(14.6f, statics.Power);
        Assert.Equal(size * 2f, main.StartSizeMultiplier);
        var bar = Ship("ship1").Transform.Find("BoostBars/PowerBar")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(bar.Enabled, "the ship shows no running effect");

        // Brackets the end: in 3D the power is still doubled at about 5.9 s and back at about 6.1
        // s, in 2D at 2.9 s and 3.1 s.
        _h.StepSeconds(duration - 0.1f);
        Assert.Equal(14.6f, statics.Power);
        _h.StepSeconds(0.2f);
        Assert.Equal(7.3f, statics.Power);
        Assert.Equal(size, main.StartSizeMultiplier);
        Assert.False(bar.Enabled);
    }

    /// <summary>
    /// Runs the same checks on the three bars, pairing each bar with the timer it must follow and
    /// the coroutine that starts it. A bar wired to another effect's timer would stay dark or keep
    /// its length.
    /// </summary>
    [Theory]
    [InlineData("PowerBar")]
    [InlineData("SpeedBar")]
    [InlineData("SideGunnersBar")]
    public void A_running_effects_bar_shrinks_with_its_time_left_and_flickers_in_its_last_second_and_a_half(string barName)
    {
        _h = GameLaunch.ToGameScreen();
        var effects = EffectsOf("ship1");
        var bar = Ship("ship1").Transform.Find("BoostBars/" + barName)!.GameObject.GetComponent<MeshRenderer>()!;
        Func<float> left = barName switch
        {
            "PowerBar" => () => effects.PowerTimeLeft,
            "SpeedBar" => () => effects.SpeedTimeLeft,
            _ => () => effects.SideGunnersTimeLeft,
        };
        effects.StartCoroutine(barName switch
        {
            "PowerBar" => effects.PowerBooster(),
            "SpeedBar" => effects.SpeedBooster(),
            _ => effects.SideGunnersBooster(),
        });
        _h.Step();
        Assert.True(bar.Enabled);
        // The length after the first step stands for the full six seconds. Half the time later the
        // bar must be half as long, within 2 % of the full length to allow for frame steps.
        float full = bar.Transform.LocalScale.X;
        Assert.Equal(6f, left(), 0.05f);
        // A new effect shows a long bar, not a stub (a bar scaled while its effect was off stays at 0).
        Assert.True(full > 5f * bar.Transform.LocalScale.Z, $"a bar {full} long and {bar.Transform.LocalScale.Z} thick");

        _h.StepSeconds(3f);
        Assert.Equal(3f, left(), 0.05f);
        Assert.Equal(full / 2f, bar.Transform.LocalScale.X, full * 0.02f);

        // Steady while 1.5 s or more are left, dark in the first frame under 1.5 s, then on and off.
        int off = 0;
        // Leaves the loop on the first frame under 1.5 s before counting it, since that frame is
        // expected to be dark. Any dark frame counted here came too early.
        while (true)
        {
            _h.Step();
            if (left() < 1.5f) break;
            if (!bar.Enabled) off++;
        }
        Assert.Equal(0, off);
        Assert.False(bar.Enabled, $"lit with {left()} s left");
        // Counts the dark frame just checked, then samples the rest frame by frame. More than ten
        // of each kind rules out a bar that simply stays on or off.
        off = 1;
        int on = 0;
        while (left() > 0.05f) { _h.Step(); if (bar.Enabled) on++; else off++; }
        Assert.True(on > 10 && off > 10, $"{on} frames on and {off} off in the last second and a half");

        _h.StepSeconds(0.2f);
        Assert.Equal(0f, left());
        Assert.False(bar.Enabled);
    }

    /// <summary>
    /// The first pick-up runs from 0 to 6 s and the second from 2 to 8 s, so the checks at about
    /// 6.1 s and 8.1 s fall just after each end. Had the second saved the boosted value as its
    /// starting point, power would end at 10 instead of 5.
    /// </summary>
    [Theory]
    [InlineData("power")]
    [InlineData("speed")]
    [InlineData("side")]
    public void Overlapping_pick_ups_of_one_kind_last_until_the_latest_ends_and_restore_what_the_first_found(string kind)
    {
        _h = GameLaunch.ToGameScreen();
        var effects = EffectsOf("ship1");
        var statics = Statics.instance!;
        statics.Power = 5f;
        var emission = effects.GunnerSystem.Emission;
        emission.RateOverTimeMultiplier = 4f;
        (float off, float on) = kind switch { "power" => (5f, 10f), "speed" => (4f, 8f), _ => (0f, 1f) };
        // Brings the three kinds to one number to compare. For the side guns it is the active
        // share of the pair: 0 with both off, 1 with both on, and 0.5, which matches neither
        // expectation, if only one switched.
        float Value() => kind switch
        {
            "power" => statics.Power,
            "speed" => emission.RateOverTimeMultiplier,
            _ => effects.sideGunners.Count(g => g.ActiveSelf) / 2f,
        };
        void PickUp() => effects.StartCoroutine(kind switch
        {
            "power" => effects.PowerBooster(),
            "speed" => effects.SpeedBooster(),
            _ => effects.SideGunnersBooster(),
        });

        PickUp();
        // No frame is stepped between the pick-up and this check, so the coroutine must apply its
        // effect before its first yield.
        Assert.Equal(on, Value());
        _h.StepSeconds(2f);
        PickUp();
        Assert.Equal(on, Value()); // applied once, not twice
        _h.StepSeconds(4.1f); // the first one's time is up
        Assert.Equal(on, Value());
        _h.StepSeconds(2f); // and the second one's
        Assert.Equal(off, Value());
    }

    /// <summary>
    /// Each row names a ship, the guns both boosters must double, and the guns they must leave
    /// alone.
    /// </summary>
    public static TheoryData<string, string[], string[]> SpeedAndPowerRows => new()
    {
        { "ship1", ["Bullets"], [] },
        { "ship5", ["Bullets", "Left_Bullets", "Right_Bullets"], [] },
        { "ship7", ["Bullets", "Left_Bullets", "Right_Bullets"], [] },
        { "ship6", ["Bullets", "Bullets_2"], [] },
        // The bomber's bombs are neither enlarged nor sped up.
        { "ship8", ["Bullets"], ["LeftBomber", "RightBomber"] },
    };

    [Theory]
    [MemberData(nameof(SpeedAndPowerRows))]
    public void Speed_and_power_pick_ups_double_the_guns_of_the_ship_and_put_them_back(string ship, string[] doubled, string[] untouched)
    {
        _h = GameLaunch.ToGameScreen();
        var effects = EffectsOf(ship);
        // The doubled guns come first, so an index below doubled.Length tells which factor to
        // expect. For ship8, index 0 must reach 8.8 while the two bombers stay at 4.4.
        var guns = doubled.Concat(untouched).Select(c => Gun(ship, c)).ToArray();
        // As the guns' set-up leaves them: every rate at attack speed × the ship's rate multiplier.
        foreach (var g in guns) g.Emission.RateOverTimeMultiplier = 4.4f;
        var sizes = guns.Select(g => g.Main.StartSizeMultiplier).ToArray();

        // Both effects run at once, which also shows that neither disturbs the value the other
        // changes or restores.
        effects.StartCoroutine(effects.SpeedBooster());
        effects.StartCoroutine(effects.PowerBooster());
        for (int i = 0; i < guns.Length; i++)
        {
            float factor = i < doubled.Length ? 2f : 1f;
            Assert.Equal(4.4f * factor, guns[i].Emission.RateOverTimeMultiplier);
            Assert.Equal(sizes[i] * factor, guns[i].Main.StartSizeMultiplier);
        }

        _h.StepSeconds(6.1f);
        for (int i = 0; i < guns.Length; i++)
        {
            Assert.Equal(4.4f, guns[i].Emission.RateOverTimeMultiplier);
            Assert.Equal(sizes[i], guns[i].Main.StartSizeMultiplier);
        }
    }

    /// <summary>
    /// The shotgun gets faster through a shorter cycle, 0.3 s to 0.15 s, not through a higher rate.
    /// Both rate values are compared at the end to show that they came through unchanged.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_speed_pick_up_on_the_shotgun_halves_its_cycle_and_leaves_the_rates(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var effects = EffectsOf("ship10");
        var gun = Gun("ship10", "Bullets");
        gun.Main.Duration = 0.3f;
        float rate = gun.Emission.RateOverTime, multiplier = gun.Emission.RateOverTimeMultiplier;

        effects.StartCoroutine(effects.SpeedBooster());
        Assert.Equal(0.15f, gun.Main.Duration);
        _h.StepSeconds(Duration(mode) - 0.1f);
        Assert.Equal(0.15f, gun.Main.Duration);
        _h.StepSeconds(0.2f);
        Assert.Equal(0.3f, gun.Main.Duration);
        Assert.Equal((rate, multiplier), (gun.Emission.RateOverTime, gun.Emission.RateOverTimeMultiplier));
    }

    [Theory]
    [InlineData(4, 10f)] // the first level's fire rate: the side guns fire as the main gun, 10 a second
    [InlineData(6, 15f)]
    public void The_side_guns_fire_at_the_rate_of_the_ships_own_gun(int speed, float perSecond)
    {
        _h = ShipTestKit.Launch(speed: speed);
        var ship = ShipTestKit.Choose(_h, "ship1");
        ShipTestKit.FirstTouch(_h); // the guns start with the action
        var effects = ShipTestKit.On<BoosterEffects>(ship);
        var main = ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets");
        // The effective rate is the product of the rate and its multiplier, so the product is
        // compared, to three decimals. Speed 4 gives 10 a second and speed 6 gives 15.
        Assert.Equal(perSecond, main.Emission.RateOverTime * main.Emission.RateOverTimeMultiplier, 3);
        Assert.All(effects.sideGunners, g =>
        {
            var e = g.GetComponent<ParticleSystem>()!.Emission;
            Assert.Equal(perSecond, e.RateOverTime * e.RateOverTimeMultiplier, 3);
        });
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void The_side_guns_lower_box_numbers_by_the_power_without_changing_it(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        // The hangar's show spin off, and the ship straight ahead, as in a run.
        GameLaunch.Find<SelectSpaceship>().shopOver = true;
        // The target is placed straight along z from the gun, so a ship still turned by the hangar
        // would shoot past it.
        Ship("ship1").Transform.Rotation = Quaternion.Identity;
        var effects = EffectsOf("ship1");
        var left = effects.sideGunners[0];
        Assert.NotNull(left.GetComponent<SideGunnerParticleSystem>());
        Assert.Null(left.GetComponent<GunnerParticleSystem>());
        Assert.All(effects.sideGunners, g => Assert.False(g.ActiveSelf));

        // A box straight ahead of the left side gun, out of the main gun's lane.
        ObstacleValue box = null!;
        var at = left.Transform.Position + new Vector3(0f, 0f, 3f);
        _h.Build(_ =>
        {
            var lines = new ObstacleField.LineBuilder(GameLaunch.Find<ObstaclePooling>(), GameLaunch.Find<ScoreManager>(), ObstacleArt.BoxMaterial(), mode);
            box = lines.Box(new GameObject("Target").Transform, at);
        });
        _h.Step();
        // At power 3 it would take 334 hits to use up 1000, which leaves room to measure the loss
        // while the box still stands.
        box.setNewValue(1000);
        Statics.instance!.Power = 3f;
        int score = ScoreManager.RoundScore;

        effects.StartCoroutine(effects.SideGunnersBooster());
        Assert.All(effects.sideGunners, g => Assert.True(g.ActiveSelf));
        _h.StepSeconds(Duration(mode) - 0.1f);

        int lost = 1000 - box.value;
        Assert.True(lost > 0, "no side-gun bullet hit the box");
        // Each hit must take off the whole power, so the loss is a multiple of 3, and the round's
        // score must grow by the same amount. The score is compared as a difference because it
        // need not start at zero.
        Assert.Equal(0, lost % 3);
        Assert.Equal(lost, ScoreManager.RoundScore - score);
        Assert.Equal(3f, Statics.instance.Power);
        _h.StepSeconds(0.2f);
        Assert.All(effects.sideGunners, g => Assert.False(g.ActiveSelf));
    }

    /// <summary>
    /// The flags describe the ship's own guns: ship8 is both a side gunner and a bomber. They are
    /// separate from the sideGunners pair the booster switches on, which each listed ship must
    /// carry whatever its flags.
    /// </summary>
    [Theory]
    [InlineData("ship1", false, false, false, false)]
    [InlineData("ship2", false, false, false, false)]
    [InlineData("ship3", false, false, false, false)]
    [InlineData("ship4", false, false, false, false)]
    [InlineData("ship5", true, false, false, false)]
    [InlineData("ship6", false, true, false, false)]
    [InlineData("ship7", true, false, false, false)]
    [InlineData("ship8", true, false, true, false)]
    [InlineData("ship9", false, false, false, false)]
    [InlineData("ship10", false, false, false, true)]
    public void Every_ship_carries_booster_effects_that_match_its_guns(string ship, bool hasSideGunner, bool doubleGunner, bool bomber, bool shotgun)
    {
        _h = GameLaunch.ToGameScreen();
        var e = EffectsOf(ship);
        Assert.Equal((hasSideGunner, doubleGunner, bomber, shotgun), (e.hasSideGunner, e.DoubleGunner, e.Bomber, e.Shotgun));
        Assert.Same(Gun(ship, "Bullets"), e.GunnerSystem);
        Assert.Equal(2, e.sideGunners.Length);
        Assert.All(e.sideGunners, g => Assert.NotNull(g.GetComponent<ParticleSystem>()));
    }

    /// <summary>
    /// Columns are the ship, the mode, the main gun's lifetime, the ship's further guns and their
    /// lifetime. Where no further guns are named the last number goes unused, as a check over an
    /// empty list passes.
    /// </summary>
    public static TheoryData<string, GameMode, float, string[], float> LifetimeRows => new()
    {
        { "ship1", GameMode.ThreeDimensional, 0.55f, [], 0f },
        { "ship5", GameMode.ThreeDimensional, 0.55f, ["Left_Bullets", "Right_Bullets"], 0.55f },
        { "ship6", GameMode.ThreeDimensional, 0.55f, ["Bullets_2"], 0.55f },
        { "ship8", GameMode.ThreeDimensional, 0.55f, ["LeftBomber", "RightBomber"], 1.3f },
        { "ship10", GameMode.ThreeDimensional, 0.55f, [], 0f },
        { "ship1", GameMode.TwoDimensional, 0.175f, [], 0f },
        { "ship7", GameMode.TwoDimensional, 0.175f, ["Left_Bullets", "Right_Bullets"], 0.175f },
        { "ship6", GameMode.TwoDimensional, 0.175f, ["Bullets_2"], 0.175f },
        { "ship8", GameMode.TwoDimensional, 0.175f, ["LeftBomber", "RightBomber"], 0.6f },
        { "ship10", GameMode.TwoDimensional, 0.175f, [], 0f },
    };

    [Theory]
    [MemberData(nameof(LifetimeRows))]
    public void The_view_modes_set_the_bullet_lifetimes_of_every_gun(string ship, GameMode mode, float main, string[] sides, float side)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var e = EffectsOf(ship);
        var sideGunners = e.sideGunners.Select(g => g.GetComponent<ParticleSystem>()!).ToArray();
        var guns = sides.Select(c => Gun(ship, c)).ToArray();
        var all = guns.Append(e.GunnerSystem).Concat(sideGunners).ToArray();
        // Marks every gun with values that no expected result shares. A lifetime still at 9 was
        // missed, while a duration of 5 or the marker burst shows that the call left that setting
        // alone.
        foreach (var g in all)
        {
            g.Main.StartLifetime = 9f;
            g.Main.Duration = 5f;
            g.Emission.SetBursts(new Burst(0.5f, 3));
        }

        if (mode == GameMode.TwoDimensional) e.Apply2DLifeTime();
        else e.Apply3DLifeTime();

        Assert.Equal(main, e.GunnerSystem.Main.StartLifetime);
        Assert.All(guns, g => Assert.Equal(side, g.Main.StartLifetime));
        Assert.All(sideGunners, g => Assert.Equal(mode == GameMode.TwoDimensional ? 0.175f : 0.55f, g.Main.StartLifetime));

        // Only the bomber's bombs in 3D get a new cycle and burst. All other guns from the row,
        // and the same bombs in 2D, must keep the markers.
        bool bomberCycle = e.Bomber && mode == GameMode.ThreeDimensional;
        Assert.All(guns, g => Assert.Equal(bomberCycle ? 1.2f : 5f, g.Main.Duration));
        Burst[] bursts = bomberCycle ? [new Burst(0f, 1, 1, 1.2f)] : [new Burst(0.5f, 3)];
        Assert.All(guns, g => Assert.Equal(bursts, g.Emission.Bursts));
        // The shotgun's main gun gets its 0.3 s cycle in 3D only, and no main gun may have its
        // bursts replaced in either mode.
        Assert.Equal(e.Shotgun && mode == GameMode.ThreeDimensional ? 0.3f : 5f, e.GunnerSystem.Main.Duration);
        Assert.Equal(new[] { new Burst(0.5f, 3) }, e.GunnerSystem.Emission.Bursts);
    }
}
