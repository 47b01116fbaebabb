using System.Numerics;

namespace Blockfire.Platform;

/// <summary>
/// Placement of an object: local position, rotation and scale under its parent. World values are
/// computed on demand by walking up the (shallow) hierarchy, so nothing has to be kept in sync.
/// Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    /// <summary>Bumped whenever this transform or an ancestor may have moved (renderers cache on it).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { if (Parent == null) return _localPosition; EnsureWorld(); return _worldPosition; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { if (Parent == null) return _localRotation; EnsureWorld(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    // World pose cached until this transform or an ancestor moves (Touch bumps the versions of the
    // whole subtree), so deep hierarchies read their placement once per change, not once per call.
    private int _worldVersion = -1;
    private Vector3 _worldPosition, _worldScale;
    private Quaternion _worldRotation;

    private void EnsureWorld()
    {
        if (_worldVersion == Version) return;
        Parent!.GetWorld(out var pp, out var pr, out var ps);
        _worldPosition = pp + Vector3.Transform(_localPosition * ps, pr);
        _worldRotation = pr * _localRotation;
        _worldScale = ps * _localScale;
        _worldVersion = Version;
    }

    /// <summary>The world position, rotation and scale in one go (one look at the cache instead of three).</summary>
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (Parent == null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        EnsureWorld();
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { if (Parent == null) return _localScale; EnsureWorld(); return _worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var position, out var rotation, out var scale);
        return position + Vector3.Transform(local * scale, rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var position, out var rotation, out var scale);
        var v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix in row-vector form (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false)
    {
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Room for <paramref name="count"/> children, made now: for an object that takes children in play.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own ancestor.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.Runtime.HierarchyVersion++;
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
            else _localScale = scale;
        }
        Touch();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Direct child by name (a path with '/' walks down several levels).</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            foreach (var part in name.Split('/'))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.Name == name) return _children[i];
        return null;
    }

    /// <summary>Any descendant by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private void Touch()
    {
        Version++;
        if (_colliders != null)
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].StateChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].Touch();
    }

    // The live colliders on this object: a move tells them, so the sweeps know which boxes to look
    // at again without reading every transform.
    private List<Physics.Collider>? _colliders;
    private int _colliderComponents;

    /// <summary>
    /// A collider was added to this object: room for it in the live list now, when the screen is
    /// built, rather than the first time it goes live in play.
    /// </summary>
    internal void MakeRoomForCollider()
    {
        _colliders ??= new List<Physics.Collider>(1);
        _colliders.EnsureCapacity(++_colliderComponents);
    }

    internal void AttachCollider(Physics.Collider c)
    {
        _colliders ??= new List<Physics.Collider>(1);
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void DetachCollider(Physics.Collider c) => _colliders?.Remove(c);

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
