using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;

namespace Blockfire.Game.Tests;

/// <summary>What touches the ship: boxes with and without a shield, leaving the allowed space, other volumes and "Stage".</summary>
public sealed class ShipContactTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A run with the ship chosen; one physics step per frame, so a contact shows in the frame it happens.</summary>
    private GameObject Fly(string ship)
    {
        _h = ShipTestKit.Launch();
        _h.FrameTime = 0.02f;
        return ShipTestKit.Choose(_h, ship);
    }

    /// <summary>
    /// Puts the ship at (its x, <paramref name="y"/>, <paramref name="z"/>) for one frame in which a touch
    /// ends: that frame does not steer, so the bounds are read where the ship was put and not after a glide
    /// back towards its path.
    /// </summary>
    private void PlaceUnsteered(GameObject ship, float z, float y)
    {
        _h!.TouchDown(new Vector2(360f, 900f));
        _h.Step();
        ship.Transform.Position = new Vector3(ship.Transform.Position.X, y, z);
        _h.TouchUp();
        _h.Step();
    }

    private static bool Destroyed(GameObject ship) => ShipTestKit.On<ShipBlast>(ship).LoseControlFramesCount > 0;

    [Theory]
    [InlineData("ship5")]
    [InlineData("ship9")]
    public void A_shield_takes_every_box_of_its_last_frame_and_is_gone_after_it(string name)
    {
        var ship = Fly(name);
        var steering = ShipTestKit.On<SwipeControlls>(ship);
        Assert.True(steering.hasShield);
        Assert.True(steering.Sheild!.ActiveSelf);

        var at = ship.Transform.Position + new Vector3(0f, 0.5f, 0f);
        var left = ShipTestKit.Box(_h!, at + new Vector3(-0.3f, 0f, 0f), 12);
        var right = ShipTestKit.Box(_h!, at + new Vector3(0.3f, 0f, 0f), 30);
        var audio = AudioManager.instance!;
        int sounds = audio.Box_Explode_1!.Source!.OneShotCount + audio.Box_Explode_2!.Source!.OneShotCount;
        _h!.Step();

        Assert.False(Destroyed(ship));
        Assert.False(steering.Sheild.ActiveSelf);
        Assert.True(audio.Box_Explode_1.Source.OneShotCount + audio.Box_Explode_2.Source.OneShotCount > sounds, "the shield's blow is not heard");
        Assert.True(steering.ShieldBlast!.IsPlaying);
        Assert.True(steering.hasShield); // until the frame is over
        foreach (var box in new[] { left, right })
        {
            Assert.False(box.renderer.Enabled);
            Assert.False(box._Colliders[0].IsActiveAndEnabled);
            Assert.True(box.GameObject.ActiveSelf); // hidden, not switched off: the line's next launch shows it
        }

        Assert.Equal(0, ScoreManager.RoundScore); // gone without bursting or scoring

        _h.Step();
        Assert.False(steering.hasShield);
        Assert.True(steering.IsActiveAndEnabled);

        // The next box is fatal.
        ShipTestKit.Box(_h, at, 3);
        _h.Step();
        Assert.True(Destroyed(ship));
    }

    [Theory]
    [InlineData("ship1", -5.5f, 0.5f)]
    [InlineData("ship5", -5.5f, 0.5f)] // a shield does not help
    [InlineData("ship9", -2.5f, 1.2f)]
    [InlineData("ship1", -2.7f, 0.5f)] // the limits themselves are outside
    [InlineData("ship5", -2.7f, 0.5f)]
    [InlineData("ship1", -2.5f, 1.0f)]
    public void Leaving_the_allowed_space_destroys_the_ship_even_with_a_shield(string name, float z, float y)
    {
        var ship = Fly(name);
        var steering = ShipTestKit.On<SwipeControlls>(ship);
        bool shielded = steering.hasShield;
        PlaceUnsteered(ship, z, y);

        Assert.True(Destroyed(ship));
        Assert.Equal(shielded, steering.hasShield);
        Assert.False(steering.IsActiveAndEnabled);
    }

    [Fact]
    public void Just_inside_the_allowed_space_the_ship_flies_on()
    {
        var ship = Fly("ship1");
        PlaceUnsteered(ship, -2.69f, 0.99f);
        Assert.False(Destroyed(ship));
        ship.Transform.Position = new Vector3(0f, 0.99f, -2.68f);
        _h!.StepSeconds(0.5f);
        Assert.False(Destroyed(ship));
    }

    [Fact]
    public void A_box_destroys_a_ship_without_a_shield()
    {
        var ship = Fly("ship1");
        ShipTestKit.Box(_h!, ship.Transform.Position + new Vector3(0f, 0.5f, 0.6f), 5);
        _h!.Step();
        Assert.True(Destroyed(ship));
    }

    [Fact]
    public void Volumes_off_the_box_layer_never_harm_the_ship()
    {
        var ship = Fly("ship1");
        _h!.Build(_ =>
        {
            var zone = new GameObject("Pickup") { Layer = 3 };
            zone.Transform.Position = ship.Transform.Position;
            zone.AddComponent(new Blockfire.Platform.Physics.BoxCollider { IsTrigger = true, Size = Vector3.One });
        });
        _h.StepSeconds(0.3f);
        Assert.False(Destroyed(ship));
    }

    [Fact]
    public void The_first_touch_of_the_stage_pauses_the_guns_until_the_start_is_over()
    {
        var ship = Fly("ship1");
        var steering = ShipTestKit.On<SwipeControlls>(ship);
        var gun = ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets");
        ShipTestKit.Stage(_h!, ship.Transform.Position);
        _h!.Step();

        Assert.True(steering.disabledGun);
        Assert.False(gun.Emission.Enabled);
        Assert.False(Destroyed(ship));

        // The first touch starts the guns, but playing an emitter does not switch its emission on.
        ShipTestKit.FirstTouch(_h);
        _h.StepSeconds(0.5f);
        Assert.True(gun.IsEmitting);
        Assert.Equal(0, gun.ParticleCount);

        StartEnvMove.RaiseStagedOver();
        _h.StepSeconds(0.3f);
        Assert.True(gun.Emission.Enabled);
        Assert.True(gun.ParticleCount > 0);
    }

    [Fact]
    public void The_end_of_the_start_before_the_first_touch_leaves_the_guns_ready()
    {
        var ship = Fly("ship1");
        var gun = ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets");
        ShipTestKit.Stage(_h!, ship.Transform.Position);
        _h!.Step();
        StartEnvMove.RaiseStagedOver();
        Assert.True(gun.Emission.Enabled);
        Assert.False(gun.IsEmitting);

        ShipTestKit.FirstTouch(_h);
        _h.StepSeconds(0.3f);
        Assert.True(gun.ParticleCount > 0);
    }

    [Fact]
    public void A_later_touch_of_the_stage_goes_the_way_of_any_other_contact()
    {
        var ship = Fly("ship1");
        var stage = ShipTestKit.Stage(_h!, ship.Transform.Position);
        _h!.Step();
        var gun = ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets");
        StartEnvMove.RaiseStagedOver();

        // Off the box layer, the second touch does nothing: the guns are not paused again, the ship flies on.
        stage.Transform.Position += new Vector3(0f, 0f, 20f);
        _h.Step();
        stage.Transform.Position -= new Vector3(0f, 0f, 20f);
        _h.Step();

        Assert.True(gun.Emission.Enabled);
        Assert.False(Destroyed(ship));
    }

    [Fact]
    public void The_ship_of_a_reloaded_screen_subscribes_after_the_starting_stage_is_set_up()
    {
        // A lost run reloads the game screen; its ship was subscribed to the end of the start.
        var first = Fly("ship1");
        var firstBlast = ShipTestKit.On<ShipBlast>(first);
        ShipTestKit.On<SwipeControlls>(first).ExplodeAndLose(null);
        Assert.True(_h!.StepUntil(() => _h.Runtime.ActiveScreenIndex == GameScreens.StartUp, 400));
        GameLaunch.StepToGameScreen(_h);
        Assert.True(firstBlast.IsDestroyed);

        var ship = ShipTestKit.Choose(_h, "ship1");
        _h.Step(3);
        Assert.Equal(1, StartEnvMove.StagedOverSubscriberCount);

        var blast = ShipTestKit.On<ShipBlast>(ship);
        blast.stopFiring();
        StartEnvMove.RaiseStagedOver();
        Assert.All(blast.Bullets, g => Assert.True(g.GetComponent<ParticleSystem>()!.Emission.Enabled));
    }
}
