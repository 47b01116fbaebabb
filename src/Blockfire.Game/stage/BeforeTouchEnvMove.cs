using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Scenery that already moves while the game waits for the first touch, looping back to where it
/// started each time it has passed z −30; once the run is on it slides away and is switched off 20 s later.
/// </summary>
public sealed class BeforeTouchEnvMove : Behaviour
{
    public const float LoopZ = -30f;
    public const float RemovalDelay = 20f;
    public const string DisableAfterFirstTouchName = nameof(DisableAfterFirstTouch);

    public GameObject ParentBeforeTouch = null!;
    public Vector3 firstPos;
    public bool disabled;

    private static readonly Vector3 Back = new(0f, 0f, -1f);

    public override void Start()
    {
        firstPos = Transform.Position;
        ParentBeforeTouch = new GameObject(GameObject.Name + " holder");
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
