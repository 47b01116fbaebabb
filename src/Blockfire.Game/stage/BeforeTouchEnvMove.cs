using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Scenery that already moves while the game waits for the first touch, looping back to where it
/// started each time it has passed z −30; once the run is on it slides away and is switched off 20 s later.
/// </summary>
[DelayedCalls(DisableAfterFirstTouchName)]
public sealed class BeforeTouchEnvMove : Behaviour
{
    public const float LoopZ = -30f;
    /// <summary>
    /// Behind the ship's back (z −2.5, a ship's length more) an arch is drawn no more: on its way past
    /// the camera its beam would sweep across the picture as a solid band.
    /// </summary>
    public const float PassedZ = -4f;
    public const float RemovalDelay = 20f;
    public const string DisableAfterFirstTouchName = nameof(DisableAfterFirstTouch);
    public const string HolderSuffix = " holder";

    public GameObject ParentBeforeTouch = null!;
    public Vector3 firstPos;
    public bool disabled;

    private static readonly Vector3 Back = new(0f, 0f, -1f);
    private MeshRenderer? _renderer;

    public override void Start()
    {
        _renderer = GetComponent<MeshRenderer>();
        firstPos = Transform.Position;
        // The screen makes the holder; one made without it gets its own now.
        ParentBeforeTouch ??= new GameObject(GameObject.Name + HolderSuffix);
        ParentBeforeTouch.Transform.Position = firstPos;
        Transform.SetParent(ParentBeforeTouch.Transform, worldPositionStays: true);
    }

    public override void Update()
    {
        if (GameManager.BeforeTouchMoves)
        {
            var holder = ParentBeforeTouch.Transform;
            holder.Translate(Back * (Time.DeltaTime * Statics.instance!.MoveSpeed));
            if (holder.Position.Z < LoopZ)
            {
                if (GameManager.GameOn) return;
                holder.Position = firstPos;
            }
        }

        if (_renderer != null)
        {
            bool ahead = Transform.Position.Z > PassedZ;
            if (_renderer.Enabled != ahead) _renderer.Enabled = ahead;
        }

        if (GameManager.GameOn && !disabled)
        {
            disabled = true;
            Invoke(DisableAfterFirstTouchName, RemovalDelay);
        }
    }

    public void DisableAfterFirstTouch()
    {
        CancelInvoke();
        ParentBeforeTouch.SetActive(false);
    }
}
