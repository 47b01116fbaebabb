using System.Numerics;

namespace Blockfire.Platform.Physics;

/// <summary>
/// A collision volume on an object: solid (stops a character mover) or a trigger (reports
/// contacts). Its layer is its object's layer. Only live colliders (enabled, object active) take part.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Position in the world's live list (-1 while idle): removal is a swap, not a search.</summary>
    internal int WorldSlot = -1;
    /// <summary>Handed out by the world the first time the collider goes live; orders pairs deterministically.</summary>
    internal int Serial;
    /// <summary>Bumped each time the collider goes live, so an off-and-on between two steps still ends the old contact.</summary>
    internal int Generation;
    /// <summary>The last physics step that put this collider in the sweep.</summary>
    internal int SweepStamp;
    /// <summary>The last particle step that put this collider in the particles' sweep.</summary>
    internal int ParticleSweepStamp;
    /// <summary>The set of the particles' sweep this collider is listed in (-1: none).</summary>
    internal int ParticleGroup = -1;

    /// <summary>Position in the world's list of solid colliders (-1 while idle or a trigger).</summary>
    internal int SolidSlot = -1;
    /// <summary>
    /// Bumped whenever its world box or kind may have changed: its transform (or an ancestor) moved,
    /// its box or kind was set, or it went live. The sweeps keep an entry while this stands, without
    /// looking at the transform.
    /// </summary>
    internal int StateVersion;
    // The world it joins when it goes live (its object's runtime's), kept for the calls on every move.
    private PhysicsWorld? _world;
    private bool _isTrigger;

    /// <summary>Its world box or kind may have changed (its transform moved, or a setting).</summary>
    internal void StateChanged()
    {
        StateVersion++;
        _world?.Changed(this);
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            StateChanged();
            if (WorldSlot >= 0) _world!.KindChanged(this);
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>Group count of <see cref="SweepGroup"/>: every layer and one for layers off the masks, each solid and trigger.</summary>
    internal const int SweepGroupCount = (LayerMask.LayerCount + 1) * 2;
    /// <summary>Where the layers outside 0..31 go in <see cref="SweepGroup"/> (they are on no mask).</summary>
    internal const int NoLayerGroup = LayerMask.LayerCount;

    /// <summary>
    /// The sweeps (contacts and particle hits) keep colliders apart by layer and kind: the layer (or
    /// <see cref="NoLayerGroup"/>) × 2, plus 1 for a trigger.
    /// </summary>
    internal int SweepGroup
    {
        get
        {
            int layer = Layer;
            return ((uint)layer < LayerMask.LayerCount ? layer : NoLayerGroup) * 2 + (_isTrigger ? 1 : 0);
        }
    }

    /// <summary>The axis-aligned box it covers in world space now.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The corners of <see cref="WorldBounds"/> (the same values as its Min and Max).</summary>
    internal virtual void GetWorldMinMax(out Vector3 min, out Vector3 max)
    {
        var b = WorldBounds;
        min = b.Min;
        max = b.Max;
    }

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // Read for every collider at every step: looked up again only when the hierarchy changed.
            int version = GameObject.Runtime.HierarchyVersion;
            if (_bodyVersion != version)
            {
                _body = GameObject.GetComponentInParent<Rigidbody>(true);
                _bodyVersion = version;
            }
            return _body;
        }
    }

    private Rigidbody? _body;
    private int _bodyVersion = -1;

    protected internal override void OnBecameLive()
    {
        Generation++;
        // It may have moved while it was off, when nothing told it.
        StateVersion++;
        Transform.AttachCollider(this);
        _world ??= GameObject.Runtime.Physics;
        _world.Add(this);
    }

    protected internal override void OnBecameIdle()
    {
        Transform.DetachCollider(this);
        _world?.Remove(this);
    }
}

/// <summary>A box collider: a centre and size in the object's local space (scaled, axis-aligned in world).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    // The world box is cached until the transform (or an ancestor) moves or the box changes.
    private int _boundsVersion = -1;
    private Bounds _bounds;
    // Its corners, kept beside it: worked out from the box on every read they would cost the same
    // copy that reading them straight avoids.
    private Vector3 _min, _max;

    public Vector3 Center { get => _center; set { _center = value; _boundsVersion = -1; StateChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; _boundsVersion = -1; StateChanged(); } }

    public override Bounds WorldBounds
    {
        get
        {
            if (_boundsVersion != Transform.Version) RefreshBounds();
            return _bounds;
        }
    }

    // Read for every solid at every move of a mover: the corners straight from the cache, not
    // through a copy of the box (which costs a stall on reading it back).
    internal override void GetWorldMinMax(out Vector3 min, out Vector3 max)
    {
        if (_boundsVersion != Transform.Version) RefreshBounds();
        min = _min;
        max = _max;
    }

    private void RefreshBounds()
    {
        var t = Transform;
        t.GetWorld(out var position, out var rot, out var lossy);
        // The centre as TransformPoint places it.
        var c = position + Vector3.Transform(_center * lossy, rot);
        var scale = Vector3.Abs(lossy);
        // Rotated boxes are taken as their axis-aligned hull.
        var half = Vector3.Abs(_size) * scale * 0.5f;
        if (rot != Quaternion.Identity)
        {
            var m = Matrix4x4.CreateFromQuaternion(rot);
            half = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        }
        _bounds = new Bounds(c, half * 2f);
        _min = _bounds.Min;
        _max = _bounds.Max;
        _boundsVersion = t.Version;
    }
}
