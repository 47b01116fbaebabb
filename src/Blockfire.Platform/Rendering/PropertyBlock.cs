namespace Blockfire.Platform.Rendering;

/// <summary>
/// Per-object values that win over a shared material's own (a box's colour without a material
/// copy per box). Applying a block to a renderer copies it; change it and apply it again.
/// Keys that were set once are reused, so refilling a block every frame does not allocate.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, Rgba> _colors = new(2, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(0, StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;
    public IReadOnlyDictionary<string, Rgba> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetColor(string name, Rgba value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool TryGetColor(string name, out Rgba value) => _colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    /// <summary>The colour, or transparent black when the block does not hold it.</summary>
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Rgba.Clear;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    /// <summary>Makes this block hold exactly what <paramref name="source"/> holds.</summary>
    public void CopyFrom(PropertyBlock source)
    {
        if (ReferenceEquals(source, this)) return;
        Clear();
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }
}
