using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The stage: colour themes and the vignette, the two view-mode set-ups, the road, the side towers
/// with their grids and the volumes that recycle them, the starting stage, the scenery that moves
/// before the first touch, the far monoliths, the frame pacer and the developer's overview toggle.
///
/// The starting stage is two objects. Its root carries <see cref="StartEnvMove"/> and is active
/// from the screen's first frame, so that the stage clears the old subscribers of
/// <see cref="StartEnvMove.StagedOver"/> before any ship of this screen can subscribe (a ship
/// subscribes in the first frames after it is chosen). Its look and its "Stage" volume sit below
/// it, in the object the run flow switches on 2 s after Play.
/// </summary>
public static class StageObjects
{
    /// <summary>Where the starting stage waits, in the perspective view; the flat set-up moves it to (0, −0.1, 10).</summary>
    public static readonly Vector3 StartingStagePosition = new(0f, 0f, 10f);

    /// <summary>Where the before-touch arches start, in the perspective view; the flat set-up moves them to z 92.4.</summary>
    public static readonly Vector3 BeforeTouchPosition = new(0f, 0f, 60f);

    /// <summary>
    /// The take-off volume, in the stage's units: a band across the runway's front edge. The ship
    /// touches it when the stage has moved back to about z −49.5 (its guns pause) and the guns resume
    /// at z −51: a quarter of a second in the perspective view, about half a second in the flat one. A volume over the whole
    /// runway would pause the guns from the stage's first frame for ten seconds or more, and the
    /// first lines would reach a ship that cannot fire.
    /// </summary>
    public static readonly Vector3 TakeOffCenter = new(0f, 0.6f, SceneryArt.StageFront - 1f);
    public static readonly Vector3 TakeOffSize = new(9f, 3f, 2f);

    /// <summary>The stage's own "Deactivator", across the track at its back edge.</summary>
    public static readonly Vector3 StageDeactivatorCenter = new(0f, 1f, SceneryArt.StageBack + 1f);
    public static readonly Vector3 StageDeactivatorSize = new(6f, 4f, 2f);

    public sealed record Parts(
        ColorManager ColorManager,
        ThreeDManager ThreeD,
        TwoDManager TwoD,
        GameObject StartingEnv,
        GameObject StartingEnvBeforeTouch,
        StartEnvMove StartingStage,
        ForceRenderRate FrameRate,
        CameraIsometricToggle IsoToggle,
        GameObject[] Towers,
        VirtualCamera BeforeZoomOut);

    public static Parts Build(CameraObjects.Parts cameras)
    {
        // Scenery and the take-off volume never need the boxes or the lines' own volumes.
        Physics.IgnoreLayerCollision(StageLayers.Scenery, ObstacleLayers.Box);
        Physics.IgnoreLayerCollision(StageLayers.Scenery, ObstacleLayers.Line);
        Physics.IgnoreLayerCollision(StageLayers.TakeOff, ObstacleLayers.Box);
        Physics.IgnoreLayerCollision(StageLayers.TakeOff, ObstacleLayers.Line);
        Physics.IgnoreLayerCollision(StageLayers.TakeOff, StageLayers.Scenery);

        // The view mode the tuning object fixes when it wakes (the screen is built before anything wakes).
        var mode = Statics.ChosenView;
        var glow = SceneryArt.GlowMaterial();
        var hull = SceneryArt.HullMaterial();

        var (left, right, roadLines) = StageScenery.BuildRoad();
        cameras.Main.GameObject.AddComponent(new Vignette());
        var colorObject = new GameObject("ColorManager");
        var colorManager = colorObject.AddComponent(new ColorManager
        {
            RoadLinesMat = roadLines,
            EnvEmissionShaderMaterial = glow,
            LeftRoadLine = left,
            RightRoadLine = right,
        });
        colorObject.AddComponent(new CameraVignette { PP_Volume = cameras.Main.GameObject });

        new GameObject("LeftGrid").AddComponent(new LeftGrid());
        new GameObject("RightGrid").AddComponent(new RightGrid());
        var towers = StageScenery.BuildTowers(mode, glow, hull);
        StageScenery.BuildDeactivators();
        StageScenery.BuildHorizon(glow, hull);

        var (startingStage, startingEnv) = BuildStartingStage(cameras, glow, hull);
        var beforeTouch = StageScenery.BuildBeforeTouch(glow, BeforeTouchPosition);

        var threeD = new GameObject("ThreeDManager").AddComponent(new ThreeDManager { TwoDCameras = cameras.Flat });
        var twoD = new GameObject("TwoDManager").AddComponent(new TwoDManager
        {
            TwoDimensionalCamera = cameras.TwoDimensional,
            TwoDimensionalCameraBeforeZoomIn = cameras.TwoDimensionalBeforeZoomIn,
            TwoDimensionalCameraZoomIn = cameras.TwoDimensionalZoomIn,
            EnvObjects = towers,
            StartingEnv = startingStage.Transform,
            BeforeTouchStartingEnv = beforeTouch.Transform,
        });

        var frameRate = new GameObject("ForceRenderRate").AddComponent(new ForceRenderRate());
        var isoToggle = new GameObject("CameraIsometricToggle").AddComponent(new CameraIsometricToggle { isoCamera = cameras.Iso });

        return new Parts(colorManager, threeD, twoD, startingEnv, beforeTouch, startingStage, frameRate, isoToggle, towers, cameras.BeforeZoomOut);
    }

    /// <summary>
    /// Hands the stage what is built after it: the spawner (whose opening phase the stage ends) and
    /// the ships, which the flat set-up resizes in the order of their numbers, so that entry 8 is
    /// "ship9" (the one with the slow zone) whatever order the carousel shows them in.
    /// </summary>
    public static void Connect(Parts stage, ObstaclePooling pooler, IReadOnlyList<GameObject> ships)
    {
        stage.StartingStage.obstaclePooler = pooler;
        pooler.BeforeZoomOut = stage.BeforeZoomOut;

        var byNumber = new GameObject[ships.Count];
        int filled = 0;
        for (int i = 0; i < ships.Count; i++)
        {
            var ship = ships[i];
            int number = ShipNumber(ship.Name);
            if (number < 1 || number > byNumber.Length || byNumber[number - 1] != null)
            {
                DevLog.Write($"Stage: ship {ship.Name} has no place of its own among {ships.Count} ships");
                continue;
            }
            byNumber[number - 1] = ship;
            filled++;
        }
        if (filled != ships.Count) byNumber = Array.FindAll(byNumber, s => s != null);
        stage.TwoD.Spaceships = byNumber;

        var slowField = byNumber.Length > TwoDManager.SlowFieldShipIndex ? byNumber[TwoDManager.SlowFieldShipIndex] : null;
        var zone = slowField?.Transform.Find(TwoDManager.SlowEffectName)?.GameObject.GetComponent<BoxCollider>();
        if (zone != null) stage.ThreeD.MovementShipSlowArea = zone;
        else DevLog.Write("Stage: no ship carries a slow zone named SlowEffect as its ninth");
    }

    /// <summary>
    /// Puts the frame-rate dropdown into the top-right corner of a menu, under its sound switch:
    /// four choices, 60, 50, 30 and 100 frames per second, bound to the pacer, which restores the
    /// choice remembered by the host.
    /// </summary>
    public static Dropdown BuildFrameRateChoice(Parts stage, Transform menu)
    {
        var box = new GameObject("FrameRate", menu);
        // The first UI element of an object places it: the background comes first.
        var background = box.AddComponent(new Image { Color = new Rgba(0.08f, 0.1f, 0.2f, 0.9f), RaycastTarget = true });
        background.Anchor = UiAnchor.TopRight;
        background.Pivot = new Vector2(1f, 1f);
        background.AnchoredPosition = FrameRatePosition;
        background.SizeDelta = FrameRateSize;
        var caption = new GameObject("Label", box.Transform).AddComponent(new Text { FontSize = 44f, Color = Rgba.White, Bold = true });
        caption.Stretch();
        var dropdown = box.AddComponent(new Dropdown { TargetGraphic = background, CaptionText = caption });
        var labels = new string[ForceRenderRate.Choices];
        for (int i = 0; i < labels.Length; i++)
            labels[i] = ((int)ForceRenderRate.RateFor(i)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        dropdown.AddOptions(labels);
        dropdown.OnValueChanged.AddListener(stage.FrameRate.ChangeFrameRate);
        stage.FrameRate.frameRateDropDown = dropdown;
        return dropdown;
    }

    /// <summary>Under a 160-unit switch in the corner, 40 units in from the edges.</summary>
    public static readonly Vector2 FrameRatePosition = new(-40f, -220f);
    public static readonly Vector2 FrameRateSize = new(240f, 90f);

    private static int ShipNumber(string name) =>
        name.StartsWith("ship", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : -1;

    private static (StartEnvMove Stage, GameObject Look) BuildStartingStage(CameraObjects.Parts cameras, Material glow, Material hull)
    {
        var root = new GameObject("StartingStage");
        root.Transform.Position = StartingStagePosition;

        // The look: switched on by the run flow 2 s after Play, and with it everything below it.
        var look = new GameObject("StartingEnv", root.Transform);
        look.AddComponent(new MeshFilter { Mesh = SceneryArt.StageSlab });
        look.AddComponent(new MeshRenderer { SharedMaterial = hull });
        look.AddComponent(new EnableChildMesh());
        look.SetActive(false);

        var border = new GameObject("Border", look.Transform);
        border.AddComponent(new MeshFilter { Mesh = SceneryArt.StageBorder });
        border.AddComponent(new MeshRenderer { SharedMaterial = glow });

        var arrows = new GameObject("TakeOffArrows", look.Transform);
        arrows.AddComponent(new MeshFilter { Mesh = SceneryArt.TakeOffArrows });
        arrows.AddComponent(new MeshRenderer { SharedMaterial = SceneryArt.ArrowMaterial() });

        var takeOff = new GameObject(SwipeControlls.StageName, look.Transform) { Layer = StageLayers.TakeOff };
        takeOff.AddComponent(new BoxCollider { IsTrigger = true, Center = TakeOffCenter, Size = TakeOffSize });

        var deactivator = new GameObject(ObsLine.DeactivatorName, look.Transform);
        var deactivatorCol = deactivator.AddComponent(new BoxCollider { IsTrigger = true, Center = StageDeactivatorCenter, Size = StageDeactivatorSize });

        StageScenery.BuildDrones(look.Transform, glow);

        var stage = root.AddComponent(new StartEnvMove
        {
            BeforeZoomOut = cameras.BeforeZoomOut,
            TwoDZoomIn = cameras.TwoDimensionalZoomIn,
            Border = border,
            TakeOffArrows = arrows,
            DeactiavtorCol = deactivatorCol,
        });
        return (stage, look);
    }
}
