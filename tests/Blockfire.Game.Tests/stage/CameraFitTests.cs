using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>
/// Every camera that follows a run shows every ship whole at both ends of its path, at the
/// narrowest and the widest picture the window makes and at 9:16, in both view modes; the
/// framing follows the picture when the window changes shape. Checked with the platform's own
/// projection of every part of every ship, pods of the side gunners included.
/// </summary>
public sealed class CameraFitTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    public static TheoryData<GameMode, int, int, string> Cameras()
    {
        var data = new TheoryData<GameMode, int, int, string>();
        foreach (var (w, h) in new[] { (720, 1560), (720, 1280), (720, 960) })
        {
            foreach (string cam in new[] { "BeforeZoomOut", "ThreeDimensionalCamera", "BlastCamera_ship1" })
                data.Add(GameMode.ThreeDimensional, w, h, cam);
            foreach (string cam in new[] { "TwoDimensionalCamera", "TwoDimensionalCameraBeforeZoomIn", "TwoDimensionalCameraZoomIn" })
                data.Add(GameMode.TwoDimensional, w, h, cam);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Every_ship_stays_whole_in_the_picture_at_both_ends_of_its_path(GameMode mode, int width, int height, string camera)
    {
        _h = StageTestKit.AtGameScreen(mode, width, height);
        ShipTestKit.Choose(_h, "ship1");
        var problems = new List<string>();
        LiveThenCheck(camera, problems, "");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<GameMode, int, int> Resizes => new()
    {
        // Built in a 9:16 window that is then made as narrow as it goes, and the other way round.
        { GameMode.ThreeDimensional, 720, 1560 },
        { GameMode.TwoDimensional, 720, 1560 },
        { GameMode.ThreeDimensional, 720, 960 },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_picture_that_changes_shape_during_a_run_is_framed_again(GameMode mode, int width, int height)
    {
        _h = StageTestKit.AtGameScreen(mode, 720, 1280);
        ShipTestKit.Choose(_h, "ship1");
        _h.StepSeconds(0.5f);

        _h.Runtime.Display.Width = width;
        _h.Runtime.Display.Height = height;
        _h.Step();

        var problems = new List<string>();
        foreach (string camera in mode == GameMode.ThreeDimensional
            ? new[] { "BeforeZoomOut", "ThreeDimensionalCamera" }
            : new[] { "TwoDimensionalCamera", "TwoDimensionalCameraZoomIn" })
            LiveThenCheck(camera, problems, "after the resize: ");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void At_9_16_the_runs_view_and_the_blast_view_move_back_only_a_little()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var run = StageTestKit.Cam("ThreeDimensionalCamera");
        var fit = GameLaunch.Find<CameraFit>();
        // Its designed pose showed 2.54 units each side at the ship; the pods at an end need a little more.
        float back = fit.BackOf(run);
        Assert.InRange(back, 0.1f, 1.5f);
        // The blast camera, fitted around its own ship only, a fraction of a unit.
        var blast = StageTestKit.Cam("BlastCamera_ship1");
        Assert.InRange(fit.BackOf(blast), 0.1f, 0.5f);
        // At 3:4 both show enough as designed and stay where they were.
        _h.Runtime.Display.Height = 960;
        _h.Step();
        Assert.Equal(0f, fit.BackOf(run));
        Assert.Equal(0f, fit.BackOf(blast));
        Assert.Equal(CameraObjects.RunPosition, run.Transform.Position);
    }

    /// <summary>Makes the camera live, lets the blend settle, then checks every ship at both ends.</summary>
    private void LiveThenCheck(string cameraName, List<string> problems, string when)
    {
        var h = _h!;
        var camera = StageTestKit.Cam(cameraName);
        int priority = camera.Priority;
        camera.Enabled = true;
        camera.Priority = 5000;
        h.StepSeconds(1.5f);
        Assert.Same(camera, h.Runtime.Cameras.Live);

        var main = StageTestKit.Main;
        var display = h.Runtime.Display;
        foreach (var ship in ShipTestKit.Hangar.Spaceships)
        {
            // A blast camera frames its own ship wherever it is; the others, each ship at both ends.
            if (camera.Follow != null && camera.Follow != ship.Transform) continue;
            var t = ship.Transform;
            var kept = t.Position;
            foreach (var end in camera.Follow != null ? new[] { kept } : new[] { ShipObjects.PathStart, ShipObjects.PathEnd })
            {
                t.Position = end;
                foreach (var filter in ship.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                {
                    if (filter.GameObject.Name == TwoDManager.SlowEffectName || filter.Mesh is not { } mesh) continue;
                    var toWorld = filter.Transform.LocalToWorld;
                    foreach (var v in mesh.Positions)
                    {
                        var p = main.WorldToScreenPoint(Vector3.Transform(v, toWorld));
                        if (p.Z > 0f && p.X >= 0f && p.X <= display.Width && p.Y >= 0f && p.Y <= display.Height) continue;
                        problems.Add($"{when}{cameraName} at {display.Width}x{display.Height}: {ship.Name}'s {filter.GameObject.Name} at x {end.X} reaches ({p.X:F0}, {p.Y:F0})");
                        break;
                    }
                }
            }
            t.Position = kept;
        }
        camera.Priority = priority;
    }
}
