using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with one material per slot
/// (usually one). <see cref="SharedMaterial"/> is shared with other objects; reading
/// <see cref="Material"/> makes a copy for this renderer on first access, and from then on this
/// renderer draws (and <see cref="SharedMaterial"/> returns) the copy. For many objects that only
/// differ in colour, per-object overrides are cheaper than copies.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material[] _materials = [];
    private bool[] _owned = [];
    private PropertyBlock? _overrides;
    private MeshFilter? _filter;
    private Bounds _bounds;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private int _boundsTransformVersion = -1;

    /// <summary>The material of the first slot as it is drawn (the copy, once <see cref="Material"/> was read).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { SetSharedMaterials(); return; }
            EnsureSlots(1);
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>
    /// This renderer's own material of the first slot: a copy of the shared one is made on first
    /// access (a fresh white one when there is none). Assigning makes the given material this
    /// renderer's own without copying it.
    /// </summary>
    public Material Material
    {
        get => OwnedAt(0);
        set
        {
            EnsureSlots(1);
            _materials[0] = value;
            _owned[0] = true;
        }
    }

    /// <summary>The drawn material of each slot (no copy is made; do not change the shared ones through this).</summary>
    public IReadOnlyList<Material> SharedMaterials => _materials;

    /// <summary>Every slot's own copy (made on first access); the list is this renderer's, no allocation after the first call.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnedAt(i);
            return _materials;
        }
    }

    public void SetSharedMaterials(params Material[] materials)
    {
        _materials = (Material[])materials.Clone();
        _owned = new bool[materials.Length];
    }

    public MeshFilter? Filter => _filter ??= GetComponent<MeshFilter>();
    public Mesh? Mesh => Filter?.Mesh;

    public override bool HasGeometry => Mesh is { VertexCount: > 0 };

    // ------------------------------------------------------------ per-object overrides

    /// <summary>The values that win over the material's, or null when there are none.</summary>
    public PropertyBlock? Overrides => _overrides is { IsEmpty: false } ? _overrides : null;
    public bool HasOverrides => _overrides is { IsEmpty: false };

    public void SetColorOverride(string name, Rgba value) => (_overrides ??= new PropertyBlock()).SetColor(name, value);
    public void SetFloatOverride(string name, float value) => (_overrides ??= new PropertyBlock()).SetFloat(name, value);
    public void ClearOverrides() => _overrides?.Clear();

    /// <summary>
    /// Makes the per-object block now, empty (so nothing changes on screen): the first override set
    /// later, in play, then allocates nothing.
    /// </summary>
    public void ReserveOverrides() => _overrides ??= new PropertyBlock();

    /// <summary>Replaces the overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null) { ClearOverrides(); return; }
        (_overrides ??= new PropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with the current overrides.</summary>
    public void GetPropertyBlock(PropertyBlock into)
    {
        if (_overrides == null) into.Clear();
        else into.CopyFrom(_overrides);
    }

    /// <summary>The colour this renderer shows for a property: its override, else the material's.</summary>
    public Rgba GetColor(string name)
    {
        if (_overrides != null && _overrides.TryGetColor(name, out var c)) return c;
        var m = SharedMaterial;
        return m != null && m.TryGetColor(name, out c) ? c : Rgba.Clear;
    }

    /// <summary>The surface colour the window draws (see <see cref="Material.ResolveBaseColor"/>).</summary>
    public Rgba ResolveBaseColor() => SharedMaterial?.ResolveBaseColor(Overrides) ?? Rgba.White;

    public Rgba ResolveEmission() => SharedMaterial?.ResolveEmission(Overrides) ?? Rgba.Black;

    // ------------------------------------------------------------ bounds

    /// <summary>The mesh's local bounds through the transform, as a world axis-aligned box (cached until either changes).</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, default);
            var t = Transform;
            if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion || t.Version != _boundsTransformVersion)
            {
                _bounds = TransformBounds(mesh.Bounds, t.LocalToWorld);
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = t.Version;
            }
            return _bounds;
        }
    }

    private Material OwnedAt(int slot)
    {
        EnsureSlots(slot + 1);
        if (!_owned[slot])
        {
            var shared = _materials[slot];
            _materials[slot] = shared != null ? new Material(shared, shared.Name + " (Instance)") : new Material("Default");
            _owned[slot] = true;
        }
        return _materials[slot];
    }

    private void EnsureSlots(int count)
    {
        if (_materials.Length >= count) return;
        int old = _materials.Length;
        Array.Resize(ref _materials, count);
        Array.Resize(ref _owned, count);
        // New slots hold nothing yet; OwnedAt fills them with a default material.
        for (int i = old; i < count; i++) _materials[i] = null!;
    }
}
