using System.Numerics;

namespace Blockfire.Platform.Physics;

/// <summary>Which sides a <see cref="CharacterController.Move"/> was stopped on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Stopped along x or z.</summary>
    Sides = 1,
    /// <summary>Stopped while moving up.</summary>
    Above = 2,
    /// <summary>Stopped while moving down (standing on something).</summary>
    Below = 4,
}

/// <summary>
/// A solid box that moves its object by a displacement, stopping at solid colliders. The box
/// does not turn with the object (a mover that rolls must not grow into the walls beside it);
/// it scales with it. Its trigger contacts are found in the fixed step like any other collider's.
/// </summary>
public sealed class CharacterController : Collider
{
    // Touching faces are not an overlap: a box resting on a floor slides along it freely.
    private const float Skin = 1e-4f;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; StateChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; StateChanged(); } }

    /// <summary>Layers whose solid colliders stop the mover (all by default).</summary>
    public int CollisionMask { get; set; } = LayerMask.Everything;

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move was stopped from below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    public override Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var scale = t.LossyScale;
            return new Bounds(t.Position + Center * scale, Vector3.Abs(Size * scale));
        }
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world units), one axis at a time (x, then y,
    /// then z), so a move into a wall keeps the part that runs along it. Colliders the box
    /// already overlaps do not stop it, so a mover caught inside one can always get out.
    /// A switched-off mover does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        CollisionFlags = CollisionFlags.None;
        if (!IsLive || !float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            return CollisionFlags;
        if (displacement == Vector3.Zero) return CollisionFlags;

        var world = GameObject.Runtime.Physics;
        var box = WorldBounds;
        var min = box.Min;
        var max = box.Max;
        var blockers = world.CollectBlockers(this, Vector3.Min(min, min + displacement), Vector3.Max(max, max + displacement));

        var moved = Vector3.Zero;
        for (int axis = 0; axis < 3; axis++)
        {
            float want = MathX.Axis(displacement, axis);
            if (want == 0f) continue;
            float allowed = want;
            for (int i = 0; i < blockers.Count; i++)
            {
                var b = blockers[i];
                if (!OverlapsOnOtherAxes(min, max, b.Min, b.Max, axis)) continue;
                if (want > 0f)
                {
                    float gap = MathX.Axis(b.Min, axis) - MathX.Axis(max, axis);
                    if (gap >= -Skin && gap < allowed) allowed = MathF.Max(gap, 0f);
                }
                else
                {
                    float gap = MathX.Axis(b.Max, axis) - MathX.Axis(min, axis);
                    if (gap <= Skin && gap > allowed) allowed = MathF.Min(gap, 0f);
                }
            }
            if (allowed != want)
                CollisionFlags |= axis == 1 ? (want < 0f ? CollisionFlags.Below : CollisionFlags.Above) : CollisionFlags.Sides;
            var step = Along(axis, allowed);
            min += step;
            max += step;
            moved += step;
        }
        if (moved != Vector3.Zero) Transform.Position += moved;
        return CollisionFlags;
    }

    private static bool OverlapsOnOtherAxes(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax, int axis)
    {
        for (int k = 0; k < 3; k++)
        {
            if (k == axis) continue;
            if (MathX.Axis(aMax, k) <= MathX.Axis(bMin, k) + Skin || MathX.Axis(aMin, k) >= MathX.Axis(bMax, k) - Skin) return false;
        }
        return true;
    }

    private static Vector3 Along(int axis, float d) => axis == 0 ? new Vector3(d, 0f, 0f) : axis == 1 ? new Vector3(0f, d, 0f) : new Vector3(0f, 0f, d);
}
