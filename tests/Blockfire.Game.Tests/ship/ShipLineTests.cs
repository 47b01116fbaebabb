using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Game.Tests;

/// <summary>
/// The hangar's line under each ship's name, held against the ship table and against what the
/// built ship really does when its guns start: a line can never promise what the ship has not.
/// </summary>
public sealed class ShipLineTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    private static readonly string[] Counts = ["", "One", "Two", "Three"];

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void Every_ship_s_line_says_what_its_guns_and_handlers_do(GameMode mode)
    {
        _h = ShipTestKit.Launch(mode);
        var hangar = ShipTestKit.Hangar;
        var lines = new HashSet<string>();
        float fastestOther(ShipsTable.Ship s) => ShipsTable.Ships.Where(o => o != s).Max(o => o.TouchSpeed);

        foreach (var design in ShipsTable.Ships)
        {
            var ship = ShipTestKit.Ship(design.ObjectName);
            var stats = ShipTestKit.On<ShipStats>(ship);
            string line = stats.Line;
            string what = $"{design.DisplayName}: \"{line}\"";
            Assert.True(lines.Add(line), $"{what} is the line of another ship too");
            Assert.InRange(line.Length, 1, ShipLine.MaxLength);

            // What fires at the run's first touch, gun by gun.
            hangar.selected = ship;
            hangar.StartFiring();
            var fired = ShipTestKit.OwnGuns(ship).Where(g => g.GetComponent<ParticleSystem>()!.IsPlaying).ToArray();
            var streams = fired.Where(g => g.GetComponent<GunnerParticleSystem>() is { Enabled: true }).ToArray();
            var bombs = fired.Where(g => g.GetComponent<BomberParticleSystem>() is { Enabled: true }).ToArray();
            var shotgun = fired.Where(g => g.GetComponent<ShotgunParticleSystem>() is { Enabled: true }).ToArray();
            // The table's guns are the guns that fire.
            Assert.Equal(design.Guns.Select(g => g.Child).OrderBy(n => n), fired.Select(g => g.Name).OrderBy(n => n));
            Assert.Equal(design.Guns.Count(g => g.Kind == ShipsTable.GunKind.Standard), streams.Length);

            if (shotgun.Length > 0)
            {
                // The pellets of one shot, counted as they leave the gun.
                var emitter = shotgun[0].GetComponent<ParticleSystem>()!;
                ship.SetActive(true);
                _h.Step();
                Assert.Contains($"spread of {emitter.ParticleCount} pellets", line, StringComparison.OrdinalIgnoreCase);
                ship.SetActive(false);
            }
            else
            {
                Assert.DoesNotContain("spread", line, StringComparison.OrdinalIgnoreCase);
            }

            Assert.Equal(bombs.Length > 0, line.Contains("bombs that burst a box outright", StringComparison.OrdinalIgnoreCase));
            if (bombs.Length == 0 && shotgun.Length == 0)
            {
                string count = streams.Length == 1 ? "One straight stream" : Counts[streams.Length] + " ";
                if (streams.Length > 1 || line.Contains("stream", StringComparison.OrdinalIgnoreCase)) Assert.StartsWith(count, line);
                var aims = streams.Select(g => g.Transform.Forward).ToArray();
                bool allAlike = aims.All(a => (a - aims[0]).Length() < 1e-3f);
                Assert.True((streams.Length > 1 && allAlike) == line.Contains("parallel", StringComparison.OrdinalIgnoreCase), $"{what}: aims {string.Join(" ", aims)}");
                if (line.Contains("fan", StringComparison.OrdinalIgnoreCase)) Assert.False(allAlike, $"{what}: its streams do not fan out");
            }

            var steering = ShipTestKit.On<SwipeControlls>(ship);
            Assert.Equal(design.Shield, steering.hasShield);
            Assert.Equal(steering.hasShield, line.Contains("shield", StringComparison.OrdinalIgnoreCase));
            bool slowZone = ship.Transform.Find(ObstacleSlower.SlowZoneName)?.GameObject.GetComponent<BoxCollider>() is { IsTrigger: true };
            Assert.Equal(slowZone, line.Contains("slow zone", StringComparison.OrdinalIgnoreCase));
            // Quick only for the ship that steers fastest of all.
            if (line.Contains("quick steering", StringComparison.OrdinalIgnoreCase))
                Assert.True(design.TouchSpeed > fastestOther(design), $"{what}: others steer as fast");
            if (line.Contains("twice the damage", StringComparison.OrdinalIgnoreCase)) Assert.True(stats.powerMult >= 2f, what);
            if (line.Contains("fire rate", StringComparison.OrdinalIgnoreCase)) Assert.True(stats.speedMult >= 2f, what);
        }
    }

    // Read off the built ships: the fan needs a side gun turned out by 5° or more (ship 7 at 7°,
    // not ship 5 at 2.5°), parts are joined with " and ", and the perspective view's doubled damage
    // of ships 6 and 8 does not fit beside their guns.
    public static TheoryData<GameMode, string, string> BuiltLines() => new()
    {
        { GameMode.ThreeDimensional, "ship1", "One straight stream" },
        { GameMode.ThreeDimensional, "ship7", "Three streams in a fan" },
        { GameMode.ThreeDimensional, "ship8", "Bombs that burst a box outright" },
        { GameMode.ThreeDimensional, "ship6", "Two parallel streams" },
        { GameMode.ThreeDimensional, "ship10", "A spread of 6 pellets" },
        { GameMode.ThreeDimensional, "ship4", "Quick steering" },
        { GameMode.ThreeDimensional, "ship3", "Twice the fire rate" },
        { GameMode.ThreeDimensional, "ship9", "A slow zone ahead and a shield" },
        { GameMode.ThreeDimensional, "ship2", "Twice the damage and the fire rate" },
        { GameMode.ThreeDimensional, "ship5", "Three streams and a shield" },
        { GameMode.TwoDimensional, "ship7", "Three streams in a fan" },
        { GameMode.TwoDimensional, "ship5", "Three streams and a shield" },
    };

    [Theory]
    [MemberData(nameof(BuiltLines))]
    public void Each_ship_shows_its_own_line(GameMode mode, string ship, string line)
    {
        _h = ShipTestKit.Launch(mode);
        Assert.Equal(line, ShipTestKit.On<ShipStats>(ShipTestKit.Ship(ship)).Line);
    }

    // A line holds at most 38 characters: a second part that makes it exactly 38 is kept, one that
    // makes it 39 is left out.
    public static TheoryData<ShipLine.Traits, string> LinesAtTheLimit() => new()
    {
        { new ShipLine.Traits(1, false, false, 0, 0, SlowZone: true, false, false, DoubleDamage: true, false), "A slow zone ahead and twice the damage" },
        { new ShipLine.Traits(2, Parallel: true, false, 0, 0, false, false, QuickSteering: true, false, false), "Two parallel streams" },
    };

    [Theory]
    [MemberData(nameof(LinesAtTheLimit))]
    public void A_second_part_is_kept_up_to_38_characters(ShipLine.Traits traits, string line) =>
        Assert.Equal(line, ShipLine.Describe(traits));

    [Fact]
    public void The_hangar_shows_the_line_of_the_ship_on_show_under_its_name()
    {
        _h = ShipTestKit.Launch();
        var hangar = ShipTestKit.Hangar;
        var filler = GameLaunch.Find<StatsFiller>();
        var shown = hangar.middle_Ship!;
        Assert.Equal(ShipTestKit.On<ShipStats>(shown).Line, filler.ShipLine!.Value);
        Assert.Equal(ShipLine.PlainStream, filler.ShipLine.Value); // the starter has one gun and nothing else

        hangar.CoroutineLeft();
        MenuTestKit.FinishMove(_h);
        Assert.NotSame(shown, hangar.middle_Ship);
        Assert.Equal(ShipTestKit.On<ShipStats>(hangar.middle_Ship!).Line, filler.ShipLine.Value);
        Assert.NotEqual(ShipLine.PlainStream, filler.ShipLine.Value);

        // Under the name, above the levels.
        var line = filler.ShipLine.GetScreenRect();
        Assert.True(line.Y + line.Height <= filler.SpaceshipName.GetScreenRect().Center.Y);
        Assert.True(line.Y >= filler.CurrentPower.GetScreenRect().Y + filler.CurrentPower.GetScreenRect().Height);
    }

    [Theory]
    // The side guns' turn out from the middle one: a fan from 5 degrees on, either side.
    [InlineData(5f, true)]
    [InlineData(-5f, true)]
    [InlineData(4.99f, false)]
    [InlineData(2.5f, false)]
    public void Three_streams_are_a_fan_from_five_degrees_out(float yaw, bool fan)
    {
        _h = ShipTestKit.Launch();
        var ship = ShipTestKit.Ship(ShipsTable.Ships.First(s => s.DisplayName == "Triple Shoot").ObjectName);
        foreach (var gun in ShipTestKit.OwnGuns(ship))
        {
            float side = gun.Name == SelectSpaceship.LeftGun ? -1f : gun.Name == SelectSpaceship.RightGun ? 1f : 0f;
            gun.Transform.LocalRotation = MathX.Euler(0f, side * yaw, 0f);
        }

        var traits = ShipLine.Read(ship);
        Assert.Equal((3, false, fan), (traits.Streams, traits.Parallel, traits.Fan));
        Assert.Equal(fan ? "Three streams in a fan" : "Three streams", ShipLine.Describe(traits with { Pellets = 0, Bombs = 0, SlowZone = false, Shield = false, QuickSteering = false, DoubleDamage = false, DoubleRate = false }));
    }
}
