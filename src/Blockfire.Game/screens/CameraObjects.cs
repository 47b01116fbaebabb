using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The camera that draws and the virtual cameras that steer it. Priorities at build, highest wins:
/// the menu view (10) over the close start view (8) over the run's view (5) in the perspective
/// view; the flat view's three cameras wait at 0 until the flat set-up raises them to 38–41; the
/// overview of the developer toggle rests at −20 (off). The ships' blast cameras come with the ships.
/// No virtual camera asks for a projection: the view modes and the toggle switch the main camera.
/// </summary>
public static class CameraObjects
{
    public const int MenuPriority = 10, BeforeZoomOutPriority = 8, ThreeDimensionalPriority = 5, FlatRestingPriority = 0;

    public sealed record Parts(
        VirtualCamera Menu,
        VirtualCamera ThreeDimensional,
        VirtualCamera TwoDimensional,
        VirtualCamera BeforeZoomOut,
        VirtualCamera TwoDimensionalBeforeZoomIn,
        VirtualCamera TwoDimensionalZoomIn,
        VirtualCamera Iso,
        Camera Main,
        CameraFit Fit)
    {
        /// <summary>Every camera of the flat view, switched off for good by the perspective set-up.</summary>
        public VirtualCamera[] Flat => [TwoDimensional, TwoDimensionalBeforeZoomIn, TwoDimensionalZoomIn];
    }

    public static Parts Build()
    {
        // The camera that draws; the virtual cameras only steer it. Far enough for the monoliths on the horizon.
        var mainObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var main = mainObject.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 400f, BackgroundColor = new Rgba(0.02f, 0.02f, 0.06f) });

        // The flat cameras look straight down with the track's far end at the top of the picture;
        // each places itself for the screen's shape, and their sizes are set by the flat set-up.
        var display = Runtime.Require().Display;
        float aspect = display.Height > 0 ? (float)display.Width / display.Height : 720f / 1280f;
        float flatSize = TwoDManager.FlatSize(aspect);

        var run = Virtual("ThreeDimensionalCamera", ThreeDimensionalPriority, RunPosition, RunLookAt);
        var start = Virtual("BeforeZoomOut", BeforeZoomOutPriority, StartPosition, StartLookAt, fieldOfView: 55f);
        // The two perspective cameras of a run keep the ship in the picture at both ends of its path;
        // the ships' blast cameras join when the ships are built.
        var fit = mainObject.AddComponent(new CameraFit());
        fit.AddFixed(start, StartLookAt, ShipObjects.PathStart, ShipObjects.PathEnd);
        fit.AddFixed(run, RunLookAt, ShipObjects.PathStart, ShipObjects.PathEnd);

        return new(
            Virtual("MenuCamera", MenuPriority, new Vector3(0f, 1.6f, -6.5f), new Vector3(0f, 0.2f, -2.5f)),
            run,
            Flat("TwoDimensionalCamera", flatSize),
            start,
            Flat("TwoDimensionalCameraBeforeZoomIn", flatSize),
            Flat("TwoDimensionalCameraZoomIn", TwoDManager.ZoomInSize(flatSize, aspect)),
            Virtual("isoCamera", CameraIsometricToggle.OffPriority, new Vector3(-10f, 12f, -6f), new Vector3(0f, 0f, 5f)),
            main,
            fit);
    }

    /// <summary>The designed poses of the run's view and of the close start view, as at 9:16.</summary>
    public static readonly Vector3 RunPosition = new(0f, 5.5f, -9f), RunLookAt = new(0f, 0f, 6f);
    public static readonly Vector3 StartPosition = new(0f, 2.4f, -7.8f), StartLookAt = new(0f, 0.3f, 2f);

    private static VirtualCamera Virtual(string name, int priority, Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent(new VirtualCamera { Priority = priority, FieldOfView = fieldOfView });
    }

    private static VirtualCamera Flat(string name, float size)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(0f, OrthoCameraSize.Height, OrthoCameraSize.DepthFor(720f / 1280f));
        o.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        o.AddComponent(new OrthoCameraSize());
        return o.AddComponent(new VirtualCamera { Priority = FlatRestingPriority, OrthographicSize = size });
    }
}
