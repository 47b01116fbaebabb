namespace Blockfire.Platform;

/// <summary>
/// Anything that sits on a <see cref="GameObject"/>. A component is "live" while it is awake,
/// enabled and its object is active in the hierarchy; subclasses hear about that through
/// <see cref="OnBecameLive"/> / <see cref="OnBecameIdle"/> (colliders join the physics world there,
/// behaviours get OnEnable/OnDisable).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private Transform? _transform;

    public GameObject GameObject { get; internal set; } = null!;
    // Kept once known (an object's transform never changes): the sweeps read it for every collider
    // at every step, and one load less per read adds up.
    public Transform Transform => _transform ??= GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Switched on or off by itself; only live while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    public bool IsAwake { get; internal set; }
    public bool IsLive { get; private set; }
    public bool IsActiveAndEnabled => IsLive;
    public bool IsDestroyed => GameObject.IsDestroyed;

    internal void RefreshLive()
    {
        bool want = IsAwake && _enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;
        if (want == IsLive) return;
        IsLive = want;
        if (want) OnBecameLive();
        else OnBecameIdle();
    }

    /// <summary>Called once, when the component first exists on an active object.</summary>
    internal virtual void InternalAwake() { }

    internal virtual void InternalDestroy() { }
    /// <summary>The object is gone: awake or not, the component lets go of what it holds for others.</summary>
    internal virtual void Released() { }

    protected internal virtual void OnBecameLive() { }
    protected internal virtual void OnBecameIdle() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
