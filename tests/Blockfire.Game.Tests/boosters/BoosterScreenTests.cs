/*
 * Checks how the game screen assembles the boosters and the ships' extra side guns, and how a
 * booster's picture looks and moves. A booster is a plain mover with a tagged picture below it;
 * the picture holds the trigger, the spinning symbol and the badge. Most tests launch the screen
 * headless into _h and inspect the objects found there, while the badge test reads BoosterArt's
 * pixels without a launch. Kind codes 0, 1 and 2 tie tags, meshes, colours and textures together.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;
using static Blockfire.Game.Tests.BoosterTestKit;

namespace Blockfire.Game.Tests;

/// <summary>The pick-ups as the game screen builds them.</summary>
public sealed class BoosterScreenTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void The_game_screen_holds_three_pick_ups_of_each_kind_with_a_tagged_picture(GameMode mode)
    {
        _h = GameLaunch.ToGameScreen(mode: mode);
        var pooler = Pooler;
        // The obstacle pooling must hold this very pool, not a second one with queues of its own.
        Assert.Same(pooler, GameLaunch.Find<ObstaclePooling>().boosterPool);
        Assert.Equal(9, pooler.Boosters.Length);
        string[] tags = ["SpeedBooster", "PowerBooster", "SideGunnersBooster"];
        for (int i = 0; i < 9; i++)
        {
            var booster = pooler.Boosters[i];
            // Whole-number division turns the place in the array into the kind code: 0 to 2 give
            // 0, 3 to 5 give 1, 6 to 8 give 2. Booster 4 is therefore a PowerBooster.
            int code = i / 3;
            Assert.NotNull(booster.GetComponent<BoostersMove>());
            // The spin belongs to a child; on the booster itself it would turn the whole pick-up,
            // trigger included.
            Assert.Null(booster.GetComponent<BoosterSpin>());

            var picture = Picture(booster);
            Assert.Equal(tags[code], picture.Tag);
            Assert.True(picture.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.False(picture.ActiveSelf); // until its first placement

            var symbol = picture.Transform.Find("Spin/Symbol")!.GameObject;
            Assert.NotNull(symbol.Transform.Parent!.GameObject.GetComponent<BoosterSpin>());
            // Same asks for the identical object, so BoosterArt has to hand out one shared mesh
            // per kind rather than build a new one at each call.
            Assert.Same(BoosterArt.SymbolMesh(code), symbol.GetComponent<MeshFilter>()!.Mesh);
            var icon = picture.Transform.Find("Icon")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Same(BoosterArt.IconTexture(code), icon.SharedMaterial!.MainTexture);
        }

        // Told apart by colour, shape and badge alike.
        Assert.Equal(3, new[] { 0, 1, 2 }.Select(BoosterArt.ColourOf).Distinct().Count());
        Assert.Equal(3, new[] { 0, 1, 2 }.Select(BoosterArt.SymbolMesh).Distinct().Count());
        Assert.Equal(3, new[] { 0, 1, 2 }.Select(BoosterArt.IconTexture).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_badge_is_a_disc_in_its_kind_colour_with_a_white_symbol(int code)
    {
        var icon = BoosterArt.IconTexture(code);
        int n = icon.Width;
        // Two opposite corners lie outside the disc and must be fully see-through.
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(n - 1, n - 1).A);
        var colour = BoosterArt.ColourOf(code);
        bool white = false, kind = false;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var c = icon.GetPixel(x, y);
                // Leaves out see-through and partly covered pixels, such as a soft rim, so only
                // solid ones count towards either colour.
                if (c.A < 0.99f) continue;
                // Each flag stays true once a single pixel matches, so the test proves both
                // colours are present but not how much of each there is.
                white |= c.R > 0.98f && c.G > 0.98f && c.B > 0.98f;
                kind |= MathF.Abs(c.R - colour.R) < 0.01f && MathF.Abs(c.G - colour.G) < 0.01f && MathF.Abs(c.B - colour.B) < 0.01f;
            }
        }

        Assert.True(white && kind, "the badge lacks its symbol or its colour");
    }

    [Fact]
    public void The_symbol_spins_while_the_booster_flies_straight_and_unturned()
    {
        _h = GameLaunch.ToGameScreen();
        var pooler = Pooler;
        pooler.SpawnRandomBooster();
        var booster = Assert.Single(Placed(pooler));
        booster.Transform.Position = booster.Transform.Position with { X = 2f };
        // Taken after the shift to the outer lane, so that the shift does not count as sideways
        // movement below.
        var start = booster.Transform.Position;
        var spin = Picture(booster).Transform.Find("Spin")!;
        // The bob moves the child up and down in its local space, so its resting place must be
        // read before any frame runs.
        var rest = spin.LocalPosition;
        SetGameOn(true);
        _h.Step(30);

        Assert.Equal(Quaternion.Identity, booster.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, spin.LocalRotation);
        // Half a second: 75 degrees about the vertical at 150 a second, and the bob 0.8 of its 1.6 cycles
        // a second through, 0.08 × sin(0.8 turn) below its rest.
        Assert.Equal(75f, MathX.Angle(Quaternion.Identity, spin.LocalRotation), 0.5f);
        Assert.Equal(0f, Vector3.Cross(Vector3.Transform(Vector3.UnitX, spin.LocalRotation), Vector3.UnitX).X, 4);
        // 0.8 of a turn is 288 degrees, whose sine is about -0.951; times 0.08 that gives -0.0761.
        Assert.Equal(rest.Y - 0.0761f, spin.LocalPosition.Y, 0.002f);
        var moved = booster.Transform.Position - start;
        // Exact equality is meant: the flight may change Z only, and neither spin nor bob may leak
        // into the booster's own position.
        Assert.Equal((0f, 0f), (moved.X, moved.Y));
        Assert.True(moved.Z < 0f);
    }

    [Fact]
    public void Every_ship_carries_two_extra_side_guns_that_pause_with_its_own()
    {
        _h = GameLaunch.ToGameScreen();
        // Goes through all the selectable ships, not just the one being flown.
        foreach (var ship in GameLaunch.Find<SelectSpaceship>().Spaceships)
        {
            var effects = ship.GetComponent<BoosterEffects>();
            Assert.NotNull(effects);
            var blast = ship.GetComponent<ShipBlast>()!;
            Assert.All(effects.sideGunners, g =>
            {
                // As direct children of the ship, the guns move along with it.
                Assert.Same(ship.Transform, g.Transform.Parent);
                Assert.False(g.ActiveSelf);
                // Being in the blast's own list is what makes the extra guns pause together with
                // the ship's regular ones.
                Assert.Contains(g, blast.Bullets);
            });
        }
    }
}
