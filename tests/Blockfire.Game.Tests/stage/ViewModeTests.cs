/*
 * Brings a headless game to its game screen in a given view mode and window shape, then reads back
 * the cameras, ships, scenery and slow zone. Choosing a ship is what triggers a mode's set-up, so
 * the tests of the set-up read their "before" values and fix the starting shape ahead of
 * ShipTestKit.Choose and assert after it. The flat sizes follow from the aspect (width over
 * height), while the live camera follows from priorities and from which cameras are enabled. The
 * runtime sits in one field, which Dispose shuts down when a test case ends.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Game.Tests;

/// <summary>The two view modes' set-ups at a run start, and the flat cameras for the screen's shape.</summary>
public sealed class ViewModeTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each case, so no runtime is carried from one
    /// case to the next. It stays null if the launch itself throws, which is why Dispose uses the
    /// null check.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The columns are width, height, size, zoom-in size and whether the side scenery stays. The
    /// rows agree with size = max(2.52 / aspect, 4.480875) and zoom-in = max(2.52 / aspect, size −
    /// 1): at 3:4 that is max(3.36, 4.480875) = 4.480875, then max(3.36, 3.480875) = 3.480875.
    /// </summary>
    public static TheoryData<int, int, float, float, bool> FlatScreens => new()
    {
        // 9:16: 2.52 / 0.5625 = 4.48 is raised to the minimum, and the side scenery stays; a unit
        // closer would cut the ship at an end of its path, so the zoom-in goes only to 4.48.
        { 720, 1280, 4.480875f, 4.48f, true },
        // 9:19.5: about 5.46; nothing is seen beside the track, so the side scenery goes, and
        // there is no room to come closer.
        { 720, 1560, 2.52f / (720f / 1560f), 2.52f / (720f / 1560f), false },
        // 3:4: 3.36 is raised to the minimum; a unit closer still shows 2.61 each side.
        { 720, 960, 4.480875f, 3.480875f, true },
    };

    [Theory]
    [MemberData(nameof(FlatScreens))]
    public void The_flat_camera_shows_2_52_units_each_side_but_never_less_than_the_minimum_size(int width, int height, float size, float zoomIn, bool sceneryStays)
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional, width, height);
        var twoD = StageTestKit.TwoD;
        ShipTestKit.Choose(_h, "ship1");

        // This comparison is exact, so the tall row spells out the same single-precision division
        // instead of a rounded decimal. The zoom-in size is compared to four places only.
        Assert.Equal(size, twoD.TwoDimensionalCamera.OrthographicSize);
        Assert.Equal(zoomIn, twoD.TwoDimensionalCameraZoomIn.OrthographicSize, 4);
        // Assert.All passes on an empty collection, so without this check the next line would
        // prove nothing if the scenery were missing.
        Assert.NotEmpty(twoD.EnvObjects);
        Assert.All(twoD.EnvObjects, o => Assert.Equal(sceneryStays, o.ActiveSelf));
        Assert.True(StageTestKit.Main.Orthographic);
        Assert.Equal((40, 39), (twoD.TwoDimensionalCamera.Priority, twoD.TwoDimensionalCameraZoomIn.Priority));
    }

    [Theory]
    [InlineData(1560, 1280, true, 4.480875f)] // made wider during the run: the side scenery comes back
    [InlineData(1280, 1560, false, 5.46f)]
    public void The_side_scenery_follows_the_windows_shape_during_a_flat_run(int builtHeight, int height, bool sceneryStays, float size)
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional, 720, builtHeight);
        var twoD = StageTestKit.TwoD;
        ShipTestKit.Choose(_h, "ship1");
        // The run has to begin in the opposite state, or the check after the resize could pass
        // without anything having changed. 720 × 1560 gives 5.46 and hides the scenery; 720 × 1280
        // gives 4.48, below the minimum, and shows it.
        Assert.All(twoD.EnvObjects, o => Assert.Equal(!sceneryStays, o.ActiveSelf));

        // The width stays at 720, so the height alone changes the aspect, and one frame must be
        // enough for both the scenery and the size to follow.
        _h.Runtime.Display.Height = height;
        _h.Step();
        Assert.All(twoD.EnvObjects, o => Assert.Equal(sceneryStays, o.ActiveSelf));
        Assert.Equal(size, twoD.TwoDimensionalCamera.OrthographicSize, 4);
    }

    [Fact]
    public void The_perspective_view_keeps_its_side_scenery_on_a_tall_screen()
    {
        // This is the shape that hides the scenery in the flat view, so what keeps it here is the
        // mode and not the window.
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional, 720, 1560);
        ShipTestKit.Choose(_h, "ship1");
        _h.Step(3);
        Assert.NotEmpty(StageTestKit.TwoD.EnvObjects);
        Assert.All(StageTestKit.TwoD.EnvObjects, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_computed_size_of_exactly_the_minimum_hides_the_side_scenery()
    {
        // The aspect whose quotient is exactly 4.480875 in single precision.
        float aspect = 2.52f / 4.480875f;
        // Dividing back can miss 4.480875 by a rounding step. Each pass raises the aspect by one
        // representable float, which can only lower the quotient or leave it; the assertion below
        // stops the test if 64 passes do not hit the value.
        for (int i = 0; i < 64 && 2.52f / aspect != 4.480875f; i++) aspect = MathF.BitIncrement(aspect);
        Assert.Equal(4.480875f, 2.52f / aspect);

        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        // Set on the camera itself, since whole pixels need not give this exact float, and before
        // the ship is chosen, because the set-up works out the sizes then.
        StageTestKit.Main.Aspect = aspect;
        var twoD = StageTestKit.TwoD;
        ShipTestKit.Choose(_h, "ship1");

        Assert.Equal(4.480875f, twoD.TwoDimensionalCamera.OrthographicSize);
        // No closer: the ship at an end of its path needs all 2.52 units.
        Assert.Equal(4.480875f, twoD.TwoDimensionalCameraZoomIn.OrthographicSize);
        // Together with the 9:16 row this fixes the edge: 4.48 is below the minimum and keeps the
        // scenery, while a quotient equal to it already hides it.
        Assert.All(twoD.EnvObjects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Three_seconds_after_the_flat_set_up_the_camera_before_the_zoom_in_takes_over()
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        var twoD = StageTestKit.TwoD;
        ShipTestKit.Choose(_h, "ship1");
        Assert.Equal("TwoDimensionalCamera", _h.Runtime.Cameras.Live!.Name);

        // The two steps bracket the moment: at 2.9 s nothing has switched, at 3.1 s it has. The
        // first flat camera then drops to 38, below the zoom-in camera at 39, so the zoom-in
        // camera is next in line.
        _h.StepSeconds(2.9f);
        Assert.Equal(0, twoD.TwoDimensionalCameraBeforeZoomIn.Priority);
        _h.StepSeconds(0.2f);
        Assert.Equal((40, 38, 39), (twoD.TwoDimensionalCameraBeforeZoomIn.Priority, twoD.TwoDimensionalCamera.Priority, twoD.TwoDimensionalCameraZoomIn.Priority));
        Assert.Same(twoD.TwoDimensionalCameraBeforeZoomIn, _h.Runtime.Cameras.Live);
    }

    [Fact]
    public void The_flat_set_up_shrinks_the_ships_grows_the_slow_zone_and_moves_the_starting_scenery()
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        var twoD = StageTestKit.TwoD;

        // The ships in the order of their numbers, whatever the carousel shows: entry 8 is the slow-field ship.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "ship" + n), twoD.Spaceships.Select(s => s.Name));
        var zone = twoD.Spaceships[8].Transform.Find("SlowEffect")!;
        // Both scales are read before the choice, because the set-up changes them.
        var zoneBefore = zone.LossyScale;
        var shipScales = twoD.Spaceships.Select(s => s.Transform.LocalScale).ToArray();

        ShipTestKit.Choose(_h, "ship3");

        for (int i = 0; i < shipScales.Length; i++) Assert.Equal(shipScales[i] * 0.7f, twoD.Spaceships[i].Transform.LocalScale);
        // The zone hangs under a ship that itself shrinks to 0.7, so growing 1.4 times in world
        // scale takes a doubled scale of its own: 0.7 × 2 = 1.4. Rounding absorbs the float error
        // of multiplying scales down the hierarchy.
        Assert.Equal(StageTestKit.Round(zoneBefore * 1.4f), StageTestKit.Round(zone.LossyScale));
        Assert.Equal(new Vector3(0f, -0.1f, 10f), twoD.StartingEnv.Position);
        Assert.Equal(new Vector3(0f, 0f, 92.4f), twoD.BeforeTouchStartingEnv.Position);
        Assert.Same(StageTestKit.Stage.Transform, twoD.StartingEnv);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 0.55f)]
    [InlineData(GameMode.TwoDimensional, 0.175f)]
    public void The_set_ups_give_the_chosen_ships_guns_the_modes_range_and_leave_the_others(GameMode mode, float lifetime)
    {
        _h = StageTestKit.AtGameScreen(mode);
        ShipTestKit.Choose(_h, "ship2");
        // A gun's range is read from how long its bullets live, so the flat view's shorter range
        // shows as 0.175 against 0.55.
        Assert.Equal(lifetime, ShipTestKit.OnChild<ParticleSystem>(ShipTestKit.Ship("ship2"), "Bullets").Main.StartLifetime);
        Assert.Equal(ShipsGuns.BulletLifetime, ShipTestKit.OnChild<ParticleSystem>(ShipTestKit.Ship("ship4"), "Bullets").Main.StartLifetime);
    }

    [Fact]
    public void The_perspective_set_up_switches_the_flat_cameras_off_for_good_and_widens_the_slow_zone()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var threeD = StageTestKit.ThreeD;
        Assert.Equal(["TwoDimensionalCamera", "TwoDimensionalCameraBeforeZoomIn", "TwoDimensionalCameraZoomIn"], threeD.TwoDCameras.Select(c => c.Name));
        Assert.Equal("SlowEffect", threeD.MovementShipSlowArea.Name);
        Assert.Equal("ship9", threeD.MovementShipSlowArea.Transform.Parent!.GameObject.Name);

        ShipTestKit.Choose(_h, "ship9");

        Assert.All(threeD.TwoDCameras, c => Assert.False(c.Enabled));
        Assert.Equal((new Vector3(0f, 0f, 6f), new Vector3(25f, 30f, 18f)), (threeD.MovementShipSlowArea.Center, threeD.MovementShipSlowArea.Size));
        // Whatever its priority now, a switched-off camera never drives the main camera.
        threeD.TwoDCameras[2].Priority = 5000;
        _h.Step();
        Assert.Equal("BeforeZoomOut", _h.Runtime.Cameras.Live!.Name);
        Assert.False(StageTestKit.Main.Orthographic);
    }

    /// <summary>
    /// The rows pin both edges to one float step: 0.50000006 is the next float after 0.5, and
    /// 0.70000005 the next after 0.7f. A value on the edge still takes the depth of the narrower
    /// band.
    /// </summary>
    [Theory]
    [InlineData(0.4615385f, -0.19f)]
    [InlineData(0.5f, -0.19f)]
    [InlineData(0.50000006f, -0.27f)]
    [InlineData(0.5625f, -0.27f)]
    [InlineData(0.7f, -0.27f)] // the float nearest 0.7 lies just below it
    [InlineData(0.70000005f, -0.54f)]
    [InlineData(0.75f, -0.54f)]
    public void The_flat_cameras_sit_above_the_track_further_back_on_wider_screens(float aspect, float z)
    {
        Assert.Equal(z, OrthoCameraSize.DepthFor(aspect));

        _h = StageTestKit.LoadedNotStarted(GameMode.TwoDimensional);
        StageTestKit.Main.Aspect = aspect;
        _h.Step();
        foreach (var name in new[] { "TwoDimensionalCamera", "TwoDimensionalCameraBeforeZoomIn", "TwoDimensionalCameraZoomIn" })
            Assert.Equal(new Vector3(0f, 7.8f, z), StageTestKit.Cam(name).Transform.Position);
    }

    [Fact]
    public void The_flat_cameras_look_straight_down_with_the_track_ahead_at_the_top()
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        var t = StageTestKit.TwoD.TwoDimensionalCamera.Transform;
        Assert.Equal(new Vector3(0f, -1f, 0f), StageTestKit.Round(t.Forward));
        // Looking straight down leaves the roll open, so the up vector is needed to show that the
        // track ahead (+Z) points to the top of the screen.
        Assert.Equal(new Vector3(0f, 0f, 1f), StageTestKit.Round(t.Up));
    }
}
