namespace Blockfire.Platform.Physics;

/// <summary>Colliders, rigid bodies and trigger contacts of one runtime.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(32);

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Rigidbody b) => _bodies.Add(b);
    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    /// <summary>One fixed step: moves rigid bodies, then reports trigger begin/persist/end.</summary>
    internal void FixedStep(float dt) { }
}
