using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The starting stage, the take-off area where a run begins. Once the run is on it slides away
/// with the world: at z ≤ −35 the opening phase of big boxes ends and the flat view's zoom-in
/// camera comes closer; at z ≤ −51 the close start view hands over to the run's view and the
/// class-wide notification <see cref="StagedOver"/> tells the ship that the start is over (its
/// guns resume on it); 5 s later the stage stops and hides.
///
/// The set-up clears every subscriber of <see cref="StagedOver"/>. That is only safe because the
/// stage is set up before any ship can subscribe: the screen puts this component on an object that
/// is active from the screen's first frame, and only the stage's look and its "Stage" volume,
/// below it, wait for the run flow to switch them on 2 s after Play.
/// </summary>
[DelayedCalls(DisableAfterSecondsName)]
public sealed class StartEnvMove : Behaviour
{
    public const float BigBoxesOverZ = -35f;
    public const float StartOverZ = -51f;
    public const int ZoomInRaiseFrom = 39, ZoomInRaiseTo = 41, ZoomInAfterStart = 37, BeforeZoomOutAfterStart = 1;
    public const float HideDelay = 5f;
    public const string DisableAfterSecondsName = nameof(DisableAfterSeconds);
    public const string SlowFieldShip = "ship9";
    public const float SlowStep = 0.6f;

    public VirtualCamera BeforeZoomOut = null!;
    public VirtualCamera TwoDZoomIn = null!;
    public GameObject Border = null!;
    public GameObject TakeOffArrows = null!;
    public ObstaclePooling obstaclePooler = null!;
    public bool Moving = true;
    /// <summary>
    /// While set, the stage moves at 0.6 of the normal step. The stage itself never sets it: it is
    /// scenery, and the slow zone of the slow-field ship acts on obstacles and pick-ups only.
    /// </summary>
    public bool UnderSlowEffect;
    public BoxCollider DeactiavtorCol = null!;

    /// <summary>Raised once per starting stage when the start is over; subscribers are called in order of subscription.</summary>
    public static event Action? StagedOver
    {
        add => GameState.Current.StartEnvMove.StagedOver += value;
        remove => GameState.Current.StartEnvMove.StagedOver -= value;
    }

    private static readonly Vector3 Back = new(0f, 0f, -1f);
    private MeshRenderer? _ownRenderer;

    public override void Awake()
    {
        // The stage's own look sits below this object (it appears 2 s after Play), so its renderer is looked for there too.
        _ownRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    /// <summary>Subscriptions left from earlier builds of the game screen go, and with them any other.</summary>
    public override void Start() => GameState.Current.StartEnvMove.StagedOver = null;

    public override void Update()
    {
        if (!GameManager.GameOn || !Moving) return;

        float step = Time.DeltaTime * Statics.instance!.MoveSpeed;
        if (UnderSlowEffect) step *= SlowStep;
        Transform.Translate(Back * step);
        float z = Transform.Position.Z;

        if (z <= BigBoxesOverZ)
        {
            obstaclePooler.SpawningBigBoxes = false;
            if (TwoDZoomIn.Priority == ZoomInRaiseFrom) TwoDZoomIn.Priority = ZoomInRaiseTo;
            if (FliesSlowFieldShip()) DeactiavtorCol.Enabled = false;
        }

        if (z <= StartOverZ)
        {
            if (BeforeZoomOut.Priority != BeforeZoomOutAfterStart)
            {
                TwoDZoomIn.Priority = ZoomInAfterStart;
                BeforeZoomOut.Priority = BeforeZoomOutAfterStart;
                RaiseStagedOver();
            }

            // One request is enough: the first to run stops the stage and later ones would change nothing.
            if (!IsInvoking(DisableAfterSecondsName)) Invoke(DisableAfterSecondsName, HideDelay);
        }
    }

    /// <summary>The stage stops and hides; the object itself stays active.</summary>
    public void DisableAfterSeconds()
    {
        Moving = false;
        if (_ownRenderer != null) _ownRenderer.Enabled = false;
        Border.SetActive(false);
        TakeOffArrows.SetActive(false);
    }

    /// <summary>
    /// Whether this run flies the slow-field ship. The ship of the run counts; the name saved at the
    /// last launch only stands in while no ship has been chosen, since it is not updated when the
    /// player picks another ship later in the same launch.
    /// </summary>
    private static bool FliesSlowFieldShip()
    {
        var statics = Statics.instance!;
        string name = statics.CurrentShip != null ? statics.CurrentShip.Name : statics.CurrentShipName;
        return name == SlowFieldShip;
    }

    /// <summary>Tells every subscriber that the start is over.</summary>
    internal static void RaiseStagedOver() => GameState.Current.StartEnvMove.StagedOver?.Invoke();

    internal static int StagedOverSubscriberCount => GameState.Current.StartEnvMove.StagedOver?.GetInvocationList().Length ?? 0;
}
