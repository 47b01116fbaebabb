using System.Numerics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Rendering;

/// <summary>How the window shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene light, opaque.</summary>
    Lit,
    /// <summary>Flat colour (times texture), no lighting.</summary>
    Unlit,
    /// <summary>Emissive: drawn at full brightness in its emission colour and picked up by the glow pass.</summary>
    Glow,
    /// <summary>Alpha-blended, drawn after the opaque objects.</summary>
    Transparent,
}

/// <summary>Placement of a texture within a material: its offset and scale in texture units.</summary>
public struct TextureSlot
{
    public Texture? Texture;
    public Vector2 Offset;
    public Vector2 Scale;
}

/// <summary>A colour gradient property and, optionally, the float property that picks its position.</summary>
public readonly record struct RampSlot(ColorRamp Ramp, string? PositionProperty);

/// <summary>
/// A shader kind and named properties: colours, floats, textures (with offset and scale) and
/// colour ramps. Names the game uses: "_BaseColor", "_EmissionColor", "_BaseMap".
/// Properties sit in small dictionaries filled while the screen is built; reading and
/// overwriting an existing property never allocates.
/// </summary>
public sealed class Material
{
    public const string BaseColor = "_BaseColor";
    public const string EmissionColor = "_EmissionColor";
    public const string BaseMap = "_BaseMap";

    private readonly Dictionary<string, Rgba> _colors;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, TextureSlot> _textures;
    private readonly Dictionary<string, RampSlot> _ramps;
    private HashSet<string>? _reportedMissing;
    private string? _baseRamp;

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        _colors = new Dictionary<string, Rgba>(4, StringComparer.Ordinal) { [BaseColor] = Rgba.White };
        _floats = new Dictionary<string, float>(2, StringComparer.Ordinal);
        _textures = new Dictionary<string, TextureSlot>(1, StringComparer.Ordinal);
        _ramps = new Dictionary<string, RampSlot>(0, StringComparer.Ordinal);
    }

    /// <summary>A copy with its own properties (textures and ramps are shared by reference).</summary>
    public Material(Material source, string? name = null)
    {
        Name = name ?? source.Name;
        Shader = source.Shader;
        _colors = new Dictionary<string, Rgba>(source._colors, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _textures = new Dictionary<string, TextureSlot>(source._textures, StringComparer.Ordinal);
        _ramps = new Dictionary<string, RampSlot>(source._ramps, StringComparer.Ordinal);
        _baseRamp = source._baseRamp;
        RenderOrder = source.RenderOrder;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Draw order among transparent materials (lower first).</summary>
    public int RenderOrder { get; set; }
    /// <summary>Bumped on every change (the window may cache what it derives from a material).</summary>
    public int Version { get; private set; }

    // For tools and tests: enumerating through these interfaces allocates, so per-frame code
    // reads the properties it knows by name (TryGetColor and friends).
    public IReadOnlyDictionary<string, Rgba> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, TextureSlot> Textures => _textures;
    public IReadOnlyDictionary<string, RampSlot> Ramps => _ramps;

    /// <summary>"_BaseColor".</summary>
    public Rgba Color { get => GetColor(BaseColor); set => SetColor(BaseColor, value); }

    /// <summary>The texture of "_BaseMap".</summary>
    public Texture? MainTexture { get => GetTexture(BaseMap); set => SetTexture(BaseMap, value); }

    public Vector2 MainTextureOffset { get => GetTextureOffset(BaseMap); set => SetTextureOffset(BaseMap, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(BaseMap); set => SetTextureScale(BaseMap, value); }

    public bool HasProperty(string name)
        => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name) || _ramps.ContainsKey(name);

    // ------------------------------------------------------------ colours

    public void SetColor(string name, Rgba value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>The colour, or transparent black (logged once per name) when the material has no such colour.</summary>
    public Rgba GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        ReportMissing(name);
        return Rgba.Clear;
    }

    public bool TryGetColor(string name, out Rgba value) => _colors.TryGetValue(name, out value);

    // ------------------------------------------------------------ floats

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>The value, or 0 (logged once per name) when the material has no such float.</summary>
    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var f)) return f;
        ReportMissing(name);
        return 0f;
    }

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    // ------------------------------------------------------------ textures

    public void SetTexture(string name, Texture? texture)
    {
        var slot = SlotOf(name);
        slot.Texture = texture;
        _textures[name] = slot;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s.Texture : null;

    /// <summary>Moves a texture within its property (a property without a texture yet keeps the offset for later).</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = SlotOf(name);
        slot.Offset = offset;
        _textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = SlotOf(name);
        slot.Scale = scale;
        _textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    public bool TryGetTextureSlot(string name, out TextureSlot slot) => _textures.TryGetValue(name, out slot);

    private TextureSlot SlotOf(string name)
        => _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    // ------------------------------------------------------------ ramps

    /// <summary>
    /// A colour gradient. With <paramref name="positionProperty"/> it becomes the material's base
    /// ramp: the surface shows the ramp at that float's value (see <see cref="ResolveBaseColor"/>);
    /// the float is created at 0 if missing.
    /// </summary>
    public void SetRamp(string name, ColorRamp ramp, string? positionProperty = null)
    {
        _ramps[name] = new RampSlot(ramp, positionProperty);
        if (positionProperty != null)
        {
            _baseRamp = name;
            _floats.TryAdd(positionProperty, 0f);
        }
        else if (_baseRamp == name) _baseRamp = null;
        Version++;
    }

    public ColorRamp? GetRamp(string name) => _ramps.TryGetValue(name, out var r) ? r.Ramp : null;

    /// <summary>The ramp's colour at the current value of its position property (its start if it has none).</summary>
    public Rgba EvaluateRamp(string name)
    {
        if (!_ramps.TryGetValue(name, out var r))
        {
            ReportMissing(name);
            return Rgba.Clear;
        }
        float t = r.PositionProperty != null && _floats.TryGetValue(r.PositionProperty, out var f) ? f : 0f;
        return r.Ramp.Evaluate(t);
    }

    /// <summary>The name of the ramp that colours the surface, if any.</summary>
    public string? BaseRamp => _baseRamp;

    // ------------------------------------------------------------ what the window draws

    /// <summary>
    /// The surface colour: "_BaseColor" (white when unset), times the base ramp at its position
    /// when the material has one. Per-object overrides win over the material's own values.
    /// </summary>
    public Rgba ResolveBaseColor(PropertyBlock? overrides = null)
    {
        Rgba c = Rgba.White;
        if (overrides == null || !overrides.TryGetColor(BaseColor, out c))
            if (!_colors.TryGetValue(BaseColor, out c)) c = Rgba.White;
        if (_baseRamp != null && _ramps.TryGetValue(_baseRamp, out var r))
        {
            string pos = r.PositionProperty!;
            float t = 0f;
            if (overrides == null || !overrides.TryGetFloat(pos, out t)) _floats.TryGetValue(pos, out t);
            c = Multiply(c, r.Ramp.Evaluate(t));
        }
        return c;
    }

    /// <summary>The emission colour ("_EmissionColor", override first); black when there is none.</summary>
    public Rgba ResolveEmission(PropertyBlock? overrides = null)
    {
        if (overrides != null && overrides.TryGetColor(EmissionColor, out var o)) return o;
        if (_colors.TryGetValue(EmissionColor, out var c)) return c;
        // A glow material without an emission colour glows in its surface colour.
        return Shader == ShaderKind.Glow ? ResolveBaseColor(overrides) : Rgba.Black;
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void ReportMissing(string name)
    {
        _reportedMissing ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedMissing.Add(name)) DevLog.Write($"Material {Name} has no property {name}");
    }

    public override string ToString() => $"{Name} ({Shader})";
}
