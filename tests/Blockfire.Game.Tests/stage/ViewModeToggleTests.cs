/*
 * Calls ChangePrio on the overview toggle and checks the two things it changes together: the
 * priority of isoCamera, which decides whether that camera is live, and the main camera's
 * orthographic flag. Two tests use the loaded game; the one for odd starting priorities builds a
 * bare scene with just a main camera, an overview camera and the toggle.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>The developer's overview toggle: on at 1000 with an orthographic lens of 6.5, off at −20 with a perspective one.</summary>
public sealed class ViewModeToggleTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    [Fact]
    public void The_overview_rests_off_and_each_toggle_switches_it_and_the_main_lens()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var toggle = GameLaunch.Find<CameraIsometricToggle>();
        Assert.Equal(-20, toggle.isoCamera.Priority);
        Assert.Equal("MenuCamera", _h.Runtime.Cameras.Live!.Name);

        toggle.ChangePrio();
        _h.Step();
        Assert.Equal((1000, 6.5f), (toggle.isoCamera.Priority, toggle.isoCamera.OrthographicSize));
        Assert.True(StageTestKit.Main.Orthographic);
        Assert.Same(toggle.isoCamera, _h.Runtime.Cameras.Live);

        toggle.ChangePrio();
        _h.Step();
        Assert.Equal(-20, toggle.isoCamera.Priority);
        Assert.False(StageTestKit.Main.Orthographic);
        Assert.Equal("MenuCamera", _h.Runtime.Cameras.Live!.Name);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(1000)]
    public void Any_priority_but_minus_20_counts_as_on_so_the_first_toggle_switches_it_off(int start)
    {
        _h = HeadlessRuntime.Launch();
        CameraIsometricToggle? toggle = null;
        _h.Build(_ =>
        {
            // It starts orthographic so that the perspective lens found at the end can only be the
            // toggle's doing.
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent(new Camera { Orthographic = true });
            var iso = new GameObject("isoCamera").AddComponent(new VirtualCamera { Priority = start });
            toggle = new GameObject("Toggle").AddComponent(new CameraIsometricToggle { isoCamera = iso });
        });
        // Even a start at 1000 ends at −20 after one call: what counts is whether the priority
        // differs from −20, not how high it is.
        toggle!.ChangePrio();
        Assert.Equal(-20, toggle.isoCamera.Priority);
        Assert.False(Camera.Main!.Orthographic);
    }

    [Fact]
    public void Switching_the_overview_off_in_the_flat_view_breaks_its_lens_which_is_why_only_the_perspective_build_binds_it()
    {
        _h = StageTestKit.AtGameScreen(GameMode.TwoDimensional);
        ShipTestKit.Choose(_h, "ship1");
        Assert.True(StageTestKit.Main.Orthographic);
        var toggle = GameLaunch.Find<CameraIsometricToggle>();
        toggle.ChangePrio();
        _h.StepSeconds(1f);
        toggle.ChangePrio();
        _h.StepSeconds(1f);
        // Switching off sets perspective whatever the lens was before, so the flat camera is back,
        // still looking straight down, but without its orthographic lens.
        Assert.False(StageTestKit.Main.Orthographic);
        Assert.Equal(new Vector3(0f, -1f, 0f), StageTestKit.Round(StageTestKit.Main.Transform.Forward));
    }
}
