/*
 * Drives a headless game one frame at a time and checks what a lost ship does in each frame. The
 * tests of the loss start from FlyAndLose, which leaves the ship out of bounds with the losing
 * frame not yet run, so their first Step is frame 1 of the spin. Frame counts are therefore exact,
 * and an extra Step in the helper would shift them. The hangar test launches the game but chooses
 * no ship, and reads the ships as they stand in the carousel.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Particles;

namespace Blockfire.Game.Tests;

/// <summary>The ship's destruction, frame by frame: the spin, the burst and the lose flow 1.5 s later.</summary>
public sealed class ShipBlastTests : IDisposable
{
    /// <summary>
    /// Set by the helper or by the test itself. xUnit builds a new instance of the class for each
    /// test, so no runtime is carried over; Dispose allows for null when a test fails before
    /// launching.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The first touch has to come before the loss: it starts the guns and the engine sound, whose
    /// stopping the tests check.
    /// </summary>
    private (GameObject Ship, ShipBlast Blast) FlyAndLose(GameMode mode = GameMode.ThreeDimensional, string name = "ship1")
    {
        _h = ShipTestKit.Launch(mode);
        var ship = ShipTestKit.Choose(_h, name);
        ShipTestKit.FirstTouch(_h);
        _h.Step(5);
        // Pushed back out of the allowed space: the next frame is the frame of the loss.
        ship.Transform.Position += new Vector3(0f, 0f, -1f);
        return (ship, ShipTestKit.On<ShipBlast>(ship));
    }

    private static float Spin(GameObject ship) => ship.Transform.EulerAngles.Y;

    [Fact]
    public void The_ship_spins_on_31_frames_bursts_on_the_32nd_and_the_lose_flow_comes_1_5_s_later()
    {
        var (ship, blast) = FlyAndLose();
        var renderer = blast.Renderer;
        var engine = blast.myShipSound!;
        // Single throws unless exactly one sound has this name, so a missing or doubled entry
        // fails here.
        var burstSound = AudioManager.instance!.soundsArray.Single(s => s.name == ShipBlast.BlastSound).Source!;
        Assert.True(engine.IsPlaying);

        // Frame 1: the contact, and the first spin.
        _h!.Step();
        Assert.Equal(1, blast.LoseControlFramesCount);
        Assert.Equal(10f, Spin(ship), 2);
        Assert.False(blast.MySwipe.IsActiveAndEnabled);
        Assert.False(blast.CharacterController.IsActiveAndEnabled);
        Assert.False(blast.Collider.IsActiveAndEnabled);
        Assert.All(blast.Bullets, g => Assert.False(g.GetComponent<ParticleSystem>()!.Emission.Enabled));

        // Frames 2 to 31: one spin each, the body still there.
        for (int frame = 2; frame <= 31; frame++)
        {
            _h.Step();
            Assert.Equal(frame, blast.LoseControlFramesCount);
            Assert.True(renderer.Enabled);
            Assert.False(burstSound.IsPlaying);
        }

        // 31 spins of 10 degrees make 310, still short of a full turn, so the angle has not
        // wrapped.
        Assert.Equal(310f, Spin(ship), 2);

        // Frame 32: the burst.
        _h.Step();
        // The burst frame adds no spin, so the counter stays at 31.
        Assert.Equal(31, blast.LoseControlFramesCount);
        Assert.False(renderer.Enabled);
        Assert.True(blast.Blast.IsPlaying);
        Assert.False(engine.IsPlaying);
        Assert.True(burstSound.IsPlaying);
        // Only the renderer is off; the ship object stays active through the wait for the lose
        // flow.
        Assert.True(ship.ActiveSelf);

        // 1.5 s of 60 frames a second later: the lose flow, and the reload at the end of that frame.
        _h.Step(89);
        // 89 frames are about 1.48 s, one frame short of the delay; the 90th completes it.
        Assert.Equal(GameScreens.Game, _h.Runtime.ActiveScreenIndex);
        Assert.DoesNotContain(_h.Analytics!.Events, e => e.Status == ProgressionStatus.Complete);
        _h.Step();
        Assert.Contains(_h.Analytics.Events, e => e.Status == ProgressionStatus.Complete);
        Assert.True(Statics.Reload);
        Assert.Equal(GameScreens.StartUp, _h.Runtime.ActiveScreenIndex);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, ShipBlast.BlastCameraPriority)]
    [InlineData(GameMode.TwoDimensional, ShipObjects.BlastCameraRestingPriority)]
    public void The_blast_camera_takes_over_in_the_perspective_view_only(GameMode mode, int priority)
    {
        var (_, blast) = FlyAndLose(mode);
        _h!.Step();
        // The priority is set in the frame of the loss, while the live camera is read three frames
        // later.
        Assert.Equal(priority, blast.BlastCamera.Priority);
        _h.Step(3);
        Assert.Equal(mode == GameMode.ThreeDimensional, blast.BlastCamera.IsLiveCamera);
    }

    [Fact]
    public void A_second_blast_after_the_spin_ends_at_once()
    {
        var (_, blast) = FlyAndLose();
        _h!.Step(32);
        Assert.False(blast.Renderer.Enabled);
        // Shown again by hand as a probe: a second burst would hide it.
        blast.Renderer.Enabled = true;

        blast.InvokeSpaceShipBlast();
        // The counter is already at its end, so these frames add neither a spin nor a burst.
        _h.Step(3);

        Assert.Equal(31, blast.LoseControlFramesCount);
        Assert.True(blast.Renderer.Enabled); // no second burst
    }

    [Fact]
    public void The_end_of_the_start_during_the_spin_switches_the_guns_back_on()
    {
        var (ship, blast) = FlyAndLose();
        _h!.Step(10);
        var gun = ShipTestKit.OnChild<ParticleSystem>(ship, "Bullets");
        Assert.False(gun.Emission.Enabled);

        StartEnvMove.RaiseStagedOver();
        _h.Step(3);

        Assert.True(gun.Emission.Enabled);
        // The guns were set playing by the first touch, so switching emission on is enough for
        // particles to appear.
        Assert.True(gun.ParticleCount > 0);
    }

    [Fact]
    public void Every_ship_has_its_guns_steering_and_destruction_switched_off_in_the_hangar()
    {
        _h = ShipTestKit.Launch();
        _h.Step(3);
        var hangar = ShipTestKit.Hangar;
        Assert.Equal(10, hangar.Spaceships.Count);
        for (int i = 0; i < hangar.Spaceships.Count; i++)
        {
            var ship = hangar.Spaceships[i];
            var stats = ShipTestKit.On<ShipStats>(ship);
            Assert.Equal(ShipsTable.CarouselOrder[i], stats.ShipNumber);
            Assert.Equal("ship" + stats.ShipNumber, ship.Name);
            Assert.False(ShipTestKit.On<SwipeControlls>(ship).Enabled);
            Assert.False(ShipTestKit.On<ShipBlast>(ship).Enabled);
            Assert.NotEmpty(ShipTestKit.OwnGuns(ship));
            Assert.All(ShipTestKit.OwnGuns(ship), g =>
            {
                Assert.Same(ship.Transform, g.Transform.Parent);
                Assert.False(g.GetComponent<ParticleSystem>()!.IsEmitting);
                // Single also requires that each gun carries exactly one Behaviour.
                Assert.False(g.GetComponents<Behaviour>().Single().Enabled);
            });
        }

        // Prices rise along the carousel; the first ship is free and owned.
        var prices = hangar.Spaceships.Select(s => ShipTestKit.On<ShipStats>(s).Price).ToArray();
        // Compared with its own sorted copy, so equal neighbouring prices pass too.
        Assert.Equal(prices.Order().ToArray(), prices);
        Assert.Equal(0, prices[0]);
        Assert.Equal(1, _h.Store.GetInt("ship1"));
    }
}
