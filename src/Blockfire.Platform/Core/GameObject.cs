namespace Blockfire.Platform;

/// <summary>
/// A thing on a screen: a name, a tag, a layer, an active flag, a place in the hierarchy and a
/// list of components. Objects register with the running <see cref="Runtime"/> when created.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform { GameObject = this, IsAwake = true };
        _components.Add(Transform);
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running: create a Runtime first.");
        Runtime.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // The physics sweep keeps colliders by layer between steps: it looks again when one changes.
            Runtime.LayerVersion++;
        }
    }

    private int _layer;
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept across screen loads (set on a root object).</summary>
    public bool KeptAcrossLoads { get; internal set; }
    /// <summary>Creation order; the tie-breaker wherever the platform sorts objects.</summary>
    public int Id { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool want = _activeSelf && !IsDestroyed && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (want == ActiveInHierarchy) return;
        ActiveInHierarchy = want;
        if (want)
        {
            Runtime.AwakeComponents(this);
            for (int i = 0; i < _components.Count && !IsDestroyed; i++) _components[i].RefreshLive();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].RefreshLive();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count && !IsDestroyed; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an already constructed component (screen builders set its fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.GameObject = this;
        _components.Add(component);
        Runtime.HierarchyVersion++;
        if (component is Physics.Collider) Transform.MakeRoomForCollider();
        // A copy that removed itself while it was being created takes no further components.
        if (IsDestroyed) return component;
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> without allocating a new array.</summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveDestroyedComponent(Component c)
    {
        _components.Remove(c);
        Runtime.HierarchyVersion++;
    }

    // Lookups across the running screen(s).
    public static GameObject? Find(string name) => Runtime.Require().FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().FindAllByTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Require().FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Require().FindObjectsOfType<T>(includeInactive);

    /// <summary>Removes the object (and its children) at once from play; it leaves the lists at the end of the frame.</summary>
    public static void Destroy(GameObject obj) => obj.Runtime.Destroy(obj);

    public static void DontDestroyOnLoad(GameObject obj) => obj.Runtime.KeepAcrossLoads(obj);

    public override string ToString() => Name;
}
