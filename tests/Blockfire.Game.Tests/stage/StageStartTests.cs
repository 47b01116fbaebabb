/*
 * Steps a headless game screen frame by frame and checks what the starting stage sets off as its z
 * falls: the opening phase ends at −35, the cameras hand over and StagedOver is raised at −51, and
 * the look is hidden 5 s later. Tests that need a moving stage use Run, or do its steps by hand
 * when the order or timing is the point. The order counts: the screen's set-up clears StagedOver,
 * so a handler must be added after it, and the stage stands still until GameManager.GameOn is
 * true.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>
/// The starting stage: it slides away once the run is on, ends the opening phase at z −35, hands
/// the camera over and tells the ship the start is over at z −51 (once), and hides 5 s later. The
/// ship's guns, paused when it first touches the stage's "Stage" volume, resume on that notice.
/// </summary>
public sealed class StageStartTests : IDisposable
{
    private HeadlessRuntime? _h;
    /// <summary>
    /// Notices received by this test's handler. xUnit builds a new instance for each test case, so
    /// the count starts at 0.
    /// </summary>
    private int _raised;

    public void Dispose() => _h?.Dispose();

    private void CountStagedOver() => _raised++;

    /// <summary>The run started with <paramref name="ship"/>; the action on at once (no spawner, so nothing ends the run).</summary>
    private StartEnvMove Run(GameMode mode, string ship = "ship1")
    {
        _h = StageTestKit.AtGameScreen(mode);
        ShipTestKit.Choose(_h, ship);
        // Must follow AtGameScreen: a handler added before the set-up would be cleared with the
        // old ones and _raised would stay at 0.
        StartEnvMove.StagedOver += CountStagedOver;
        GameManager.GameOn = true;
        return StageTestKit.Stage;
    }

    /// <summary>
    /// True only when all the guns emit, so a false result means at least one is paused, not that
    /// all are. A ship without guns would count as emitting.
    /// </summary>
    private static bool Emitting(GameObject ship) =>
        ShipTestKit.On<ShipBlast>(ship).Bullets.All(g => g.GetComponent<ParticleSystem>()!.Emission.Enabled);

    /// <summary>
    /// Separates the object that carries the script, active at once, from its child
    /// StartingEnvParent, which holds the look and starts inactive. The band, border and arrows
    /// hang under that child, so they appear with it while the script is already running.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void The_stage_sits_on_an_object_live_from_the_first_frame_and_only_its_look_waits_for_the_run_flow(GameMode mode)
    {
        _h = StageTestKit.AtGameScreen(mode);
        var stage = StageTestKit.Stage;
        var runFlow = GameLaunch.Find<GameManager>();
        Assert.True(stage.GameObject.ActiveInHierarchy && stage.IsActiveAndEnabled);
        Assert.Same(stage.Transform, runFlow.StartingEnvParent.Transform.Parent);
        Assert.False(runFlow.StartingEnvParent.ActiveSelf);
        var takeOff = stage.Transform.FindDeep("Stage")!;
        Assert.NotEqual(8, takeOff.GameObject.Layer);
        Assert.Same(runFlow.StartingEnvParent.Transform, takeOff.Parent);
        Assert.Same(runFlow.StartingEnvParent.Transform, stage.Border.Transform.Parent);
        Assert.Same(runFlow.StartingEnvParent.Transform, stage.TakeOffArrows.Transform.Parent);
        Assert.Equal("Deactivator", stage.DeactiavtorCol.Name);
        Assert.Same(StageTestKit.Cam("BeforeZoomOut"), stage.BeforeZoomOut);
        Assert.Same(StageTestKit.TwoD.TwoDimensionalCameraZoomIn, stage.TwoDZoomIn);
        Assert.Same(GameLaunch.Find<ObstaclePooling>(), stage.obstaclePooler);
        // The stage and the spawner must hold the same start camera, since its priority tells
        // whether the view has been handed over.
        Assert.Same(stage.BeforeZoomOut, stage.obstaclePooler.BeforeZoomOut);
    }

    [Fact]
    public void The_set_up_clears_what_earlier_screens_left_and_the_chosen_ships_subscription_comes_after_it()
    {
        _h = StageTestKit.LoadedNotStarted(GameMode.ThreeDimensional);
        StartEnvMove.StagedOver += CountStagedOver; // as if left by an earlier screen
        // The first step runs the set-up, which drops the handler added above; the ship chosen
        // afterwards adds the one subscriber counted below.
        _h.Step();
        Assert.Equal(0, StartEnvMove.StagedOverSubscriberCount);

        ShipTestKit.Choose(_h, "ship1");
        Assert.Equal(1, StartEnvMove.StagedOverSubscriberCount);
        _h.StepSeconds(2.5f); // the stage's look appears: nothing is cleared any more
        Assert.Equal(1, StartEnvMove.StagedOverSubscriberCount);
    }

    /// <summary>
    /// The delay is how long the ship waits before the action starts. The cases put that moment
    /// before and after the look appears at 2 s, and the guns must behave alike in both.
    /// </summary>
    [Theory]
    [InlineData(GameMode.ThreeDimensional, 0f)]
    [InlineData(GameMode.ThreeDimensional, 3f)]
    [InlineData(GameMode.TwoDimensional, 0.3f)]
    [InlineData(GameMode.TwoDimensional, 3f)]
    public void The_guns_pause_when_the_ship_first_touches_the_stage_and_resume_when_the_stage_has_passed(GameMode mode, float touchAfter)
    {
        _h = StageTestKit.AtGameScreen(mode);
        var ship = ShipTestKit.Choose(_h, "ship7"); // three guns
        var stage = StageTestKit.Stage;
        _h.StepSeconds(touchAfter);
        GameManager.GameOn = true; // the action's flag: the stage moves; no spawner, so nothing ends the run
        GameLaunch.Find<SelectSpaceship>().StartFiring();
        var steering = ShipTestKit.On<SwipeControlls>(ship);

        // The look and its "Stage" band appear 2 s after Play; the ship rides the runway with its
        // guns on until the band at the runway's front edge reaches it.
        _h.StepSeconds(2.5f);
        Assert.True(Emitting(ship));
        Assert.False(steering.disabledGun);
        // The cap is 3600 frames, so a touch that never comes ends the wait and fails the
        // assertion below instead of hanging.
        _h.StepUntil(() => steering.disabledGun, 60 * 60);
        Assert.True(steering.disabledGun);
        // The touch has to come before −51; otherwise the resuming notice would go out before
        // there was a pause to end.
        Assert.InRange(stage.Transform.Position.Z, -49.5f, -46.5f);
        Assert.False(Emitting(ship));

        // Off all the way to z −51, on from there.
        while (stage.Transform.Position.Z > -51f)
        {
            // Checked before each step, so the step that crosses −51 is not held to it: the guns
            // are expected back on within that same step.
            Assert.False(Emitting(ship));
            _h.Step();
        }
        Assert.True(Emitting(ship));
        _h.StepSeconds(10f);
        Assert.True(Emitting(ship));
        Assert.True(ShipTestKit.On<SwipeControlls>(ship).IsActiveAndEnabled);
    }

    [Fact]
    public void At_z_minus_35_the_opening_phase_ends_and_the_flat_zoom_in_comes_closer()
    {
        var stage = Run(GameMode.TwoDimensional);
        var pooler = stage.obstaclePooler;
        _h!.StepSeconds(3.1f);
        // 39 is the value the raise at −35 depends on, so it is confirmed before the stage gets
        // there.
        Assert.Equal(39, stage.TwoDZoomIn.Priority);
        while (stage.Transform.Position.Z > -35f)
        {
            Assert.True(pooler.SpawningBigBoxes);
            _h.Step();
        }
        Assert.False(pooler.SpawningBigBoxes);
        Assert.Equal(41, stage.TwoDZoomIn.Priority);
        // The priority changes during the crossing step; the live camera is read one step later,
        // once the new priority has been taken up.
        _h.Step();
        Assert.Same(stage.TwoDZoomIn, _h.Runtime.Cameras.Live);
        Assert.True(stage.DeactiavtorCol.Enabled);
    }

    [Fact]
    public void A_stage_standing_at_exactly_z_minus_35_then_minus_51_has_passed_each_limit()
    {
        var stage = Run(GameMode.TwoDimensional);
        _h!.StepSeconds(3.1f);
        // With no speed, the step cannot carry the stage past the value set by hand, so only a
        // comparison that includes equality passes. At −35 the phase has ended but nothing is
        // raised yet.
        Statics.instance!.MoveSpeed = 0f; // it stays on the limit for the check
        stage.Transform.Position = stage.Transform.Position with { Z = -35f };
        _h.Step();
        Assert.Equal((false, 0), (stage.obstaclePooler.SpawningBigBoxes, _raised));
        stage.Transform.Position = stage.Transform.Position with { Z = -51f };
        _h.Step();
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void The_zoom_in_is_raised_to_41_only_from_39()
    {
        var stage = Run(GameMode.TwoDimensional);
        _h!.StepSeconds(3.1f);
        stage.TwoDZoomIn.Priority = 20;
        // −40 lies past the raise at −35 but short of −51, where the hand-over would set this
        // priority to 37 and hide the result.
        StageTestKit.StepStageTo(_h, -40f);
        Assert.Equal(20, stage.TwoDZoomIn.Priority);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, "ThreeDimensionalCamera")]
    [InlineData(GameMode.TwoDimensional, "TwoDimensionalCameraBeforeZoomIn")]
    public void At_z_minus_51_the_cameras_hand_over_the_start_is_over_once_and_5_s_later_the_stage_stops_and_hides(GameMode mode, string runCamera)
    {
        var stage = Run(mode);
        var renderer = GameLaunch.Find<GameManager>().StartingEnvParent.GetComponent<MeshRenderer>()!;
        _h!.StepSeconds(2.1f);
        Assert.True(renderer.IsActiveAndEnabled);

        while (stage.Transform.Position.Z > -51f)
        {
            Assert.Equal(0, _raised);
            _h.Step();
        }
        Assert.Equal(1, _raised);
        Assert.Equal((37, 1), (stage.TwoDZoomIn.Priority, stage.BeforeZoomOut.Priority));
        _h.Step();
        Assert.Equal(runCamera, _h.Runtime.Cameras.Live!.Name);

        // However many frames it spends past −51, the notice goes out once.
        _h.StepSeconds(4.9f);
        // About 4.92 s after the crossing (one frame plus 4.9 s), the stage still moves; the next
        // 0.2 s takes it past the 5 s mark.
        Assert.Equal(1, _raised);
        Assert.True(stage.Moving);
        float z = stage.Transform.Position.Z;
        _h.StepSeconds(0.2f);
        Assert.False(stage.Moving);
        Assert.False(renderer.Enabled);
        Assert.False(stage.Border.ActiveSelf || stage.TakeOffArrows.ActiveSelf);
        // Hiding turns off the renderer, border and arrows, but leaves the stage's own object
        // active.
        Assert.True(stage.GameObject.ActiveSelf);
        float stopped = stage.Transform.Position.Z;
        // The stage stops somewhere inside those 0.2 s, so it may cover at most 0.2 s of travel;
        // 0.01 allows for rounding.
        Assert.InRange(z - stopped, 0f, 0.2f * Statics.instance!.MoveSpeed + 0.01f);
        _h.StepSeconds(3f);
        Assert.Equal(stopped, stage.Transform.Position.Z);
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void If_the_start_view_is_already_handed_over_nothing_is_raised_but_the_stage_still_stops()
    {
        var stage = Run(GameMode.ThreeDimensional);
        // Priority 1 is what the hand-over itself leaves behind, so the stage takes it as done: it
        // skips the notice and the zoom-in change, yet its 5 s countdown still runs.
        stage.BeforeZoomOut.Priority = 1;
        int zoomIn = stage.TwoDZoomIn.Priority;
        StageTestKit.StepStageTo(_h!, -51f);
        _h!.StepSeconds(5.1f);
        Assert.Equal(0, _raised);
        Assert.Equal(zoomIn, stage.TwoDZoomIn.Priority);
        Assert.False(stage.Moving);
    }

    [Theory]
    [InlineData("ship9", false)]
    [InlineData("ship1", true)]
    [InlineData("ship8", true)]
    public void With_the_slow_field_ship_the_stages_own_Deactivator_goes_off_at_z_minus_35(string ship, bool stays)
    {
        var stage = Run(GameMode.ThreeDimensional, ship);
        StageTestKit.StepStageTo(_h!, -34.9f);
        Assert.True(stage.DeactiavtorCol.Enabled);
        StageTestKit.StepStageTo(_h!, -35f);
        Assert.Equal(stays, stage.DeactiavtorCol.Enabled);
    }

    [Fact]
    public void The_slow_field_ship_of_this_run_counts_not_the_one_saved_at_the_last_launch()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        // The saved name and the ship flown disagree on purpose. If the saved one decided, the
        // Deactivator would be off once −35 is passed.
        Statics.instance!.CurrentShipName = "ship9"; // as read at launch
        ShipTestKit.Choose(_h, "ship2");
        GameManager.GameOn = true;
        var stage = StageTestKit.Stage;
        StageTestKit.StepStageTo(_h, -36f);
        Assert.True(stage.DeactiavtorCol.Enabled);
    }

    [Fact]
    public void The_stage_waits_for_the_run_and_keeps_its_own_pace_whatever_ship_flies()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        ShipTestKit.Choose(_h, "ship9");
        var stage = StageTestKit.Stage;
        _h.StepSeconds(3f);
        Assert.Equal(StageObjects.StartingStagePosition, stage.Transform.Position);
        GameManager.GameOn = true;
        float speed = Statics.instance!.MoveSpeed;
        _h.Step(60);
        // 60 frames make one second, so a stage that starts at z 10 has moved by exactly
        // MoveSpeed.
        Assert.Equal(10f - speed, stage.Transform.Position.Z, 3);
        StageTestKit.StepStageTo(_h, -31f);
        // Read back rather than taken as −31, because a whole frame's move can end past the
        // requested z.
        float z = stage.Transform.Position.Z;
        _h.Step(60);
        Assert.Equal(z - speed, stage.Transform.Position.Z, 3);
        Assert.False(stage.UnderSlowEffect);
    }
}
