using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// Set-up of the flat view when a run starts: the flat cameras and their sizes for the screen's
/// shape, the guns' ranges, the smaller ships (with a larger slow zone) and the starting scenery.
/// </summary>
public sealed class TwoDManager : Behaviour
{
    /// <summary>Half the visible width in world units on every screen: the five lanes and a margin.</summary>
    public const float HalfWidth = 2.52f;
    /// <summary>The smallest orthographic size; wide screens are raised to it and see more to the sides.</summary>
    public const float MinimumSize = 4.480875f;
    public const int LivePriority = 40, ZoomInPriority = 39, StepBackPriority = 38;
    public const float HandOverDelay = 3f;
    public const float ShipScale = 0.7f, SlowEffectScale = 2f;
    /// <summary>The slow-field ship's index in <see cref="Spaceships"/>.</summary>
    public const int SlowFieldShipIndex = 8;
    public const string SlowEffectName = "SlowEffect";

    public static readonly Vector3 StartingEnvPosition = new(0f, -0.1f, 10f);
    public static readonly Vector3 BeforeTouchStartingEnvPosition = new(0f, 0f, 92.4f);

    public VirtualCamera TwoDimensionalCamera = null!;
    public VirtualCamera TwoDimensionalCameraBeforeZoomIn = null!;
    public VirtualCamera TwoDimensionalCameraZoomIn = null!;
    public GameObject[] EnvObjects = [];
    public GameObject[] Spaceships = [];
    public Transform StartingEnv = null!;
    public Transform BeforeTouchStartingEnv = null!;

    private readonly WaitForSeconds _handOver = new(HandOverDelay);

    /// <summary>Called once by the run flow when a run starts in the flat view.</summary>
    public void Apply2DSettings()
    {
        TwoDimensionalCameraFix();
        FixBulletRanges();
        SpaceshipsResize();
        StartingEnvResize();
    }

    /// <summary>The flat camera's size for a screen of this aspect (width ÷ height), as the set-up works it out.</summary>
    public static float FlatSize(float aspect)
    {
        float size = HalfWidth / aspect;
        return size < MinimumSize ? MinimumSize : size;
    }

    /// <summary>
    /// The closer camera's size: one unit in, but never so close that the ship at an end of its path
    /// leaves the picture (it would, at every shape up to about 0.68), and never further out than the
    /// flat camera itself.
    /// </summary>
    public static float ZoomInSize(float size, float aspect) => MathF.Min(size, MathF.Max(size - 1f, HalfWidth / aspect));

    private float _fittedAspect = float.NaN;

    public void TwoDimensionalCameraFix()
    {
        TwoDimensionalCamera.Priority = LivePriority;
        TwoDimensionalCameraZoomIn.Priority = ZoomInPriority;
        var main = Camera.Main;
        if (main != null) main.Orthographic = true;

        FitSizes(TwoDimensionalCamera.Aspect);
        StartCoroutine(fix2DCamera());
    }

    /// <summary>A flat run follows the picture's shape when the window changes.</summary>
    public override void Update()
    {
        if (float.IsNaN(_fittedAspect)) return;
        float aspect = TwoDimensionalCamera.Aspect;
        if (aspect != _fittedAspect) FitSizes(aspect);
    }

    private void FitSizes(float aspect)
    {
        bool refit = !float.IsNaN(_fittedAspect);
        _fittedAspect = aspect;
        float size = HalfWidth / aspect;
        bool narrow = size >= MinimumSize;
        if (!narrow) size = MinimumSize;
        // Tall, narrow screens see nothing beside the track: the side scenery goes (and comes back
        // should the window be made wider again during the run).
        for (int i = 0; i < EnvObjects.Length; i++)
            if (narrow ? EnvObjects[i].ActiveSelf : refit && !EnvObjects[i].ActiveSelf) EnvObjects[i].SetActive(!narrow);

        TwoDimensionalCamera.OrthographicSize = size;
        TwoDimensionalCameraBeforeZoomIn.OrthographicSize = size;
        TwoDimensionalCameraZoomIn.OrthographicSize = ZoomInSize(size, aspect);
    }

    public IEnumerator fix2DCamera()
    {
        yield return _handOver;
        TwoDimensionalCameraBeforeZoomIn.Priority = LivePriority;
        TwoDimensionalCamera.Priority = StepBackPriority;
    }

    /// <summary>The guns of the ships switched on now (the chosen one) get the flat view's bullet lifetimes.</summary>
    public void FixBulletRanges()
    {
        var effects = GameObject.FindObjectsOfType<BoosterEffects>();
        for (int i = 0; i < effects.Length; i++) effects[i].Apply2DLifeTime();
    }

    /// <summary>Ships at 0.7 of their size; the slow zone of entry 8 at twice its own, 1.4 times its former world size.</summary>
    public void SpaceshipsResize()
    {
        if (Spaceships.Length <= SlowFieldShipIndex)
        {
            DevLog.Write($"TwoDManager needs at least {SlowFieldShipIndex + 1} ships, has {Spaceships.Length}");
            return;
        }

        for (int i = 0; i < Spaceships.Length; i++)
        {
            var t = Spaceships[i].Transform;
            t.LocalScale *= ShipScale;
        }

        var zone = Spaceships[SlowFieldShipIndex].Transform.Find(SlowEffectName);
        if (zone == null)
        {
            DevLog.Write($"{Spaceships[SlowFieldShipIndex].Name} has no child named {SlowEffectName}");
            return;
        }
        zone.LocalScale *= SlowEffectScale;
    }

    public void StartingEnvResize()
    {
        StartingEnv.Position = StartingEnvPosition;
        BeforeTouchStartingEnv.Position = BeforeTouchStartingEnvPosition;
    }
}
