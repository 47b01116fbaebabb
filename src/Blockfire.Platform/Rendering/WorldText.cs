using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Rendering;

public enum TextAlignment { Left, Center, Right }

public enum TextRunKind
{
    /// <summary>Characters <see cref="TextRun.Start"/>.. of <see cref="WorldText.Text"/>.</summary>
    Text,
    /// <summary>One sprite of the atlas, one em wide; <see cref="TextRun.SpriteIndex"/> is −1 when the tag named none that exists.</summary>
    Sprite,
    /// <summary>The following runs start a new line.</summary>
    LineBreak,
}

/// <summary>A piece of a parsed text: plain characters (a range of the text, no substring), a sprite, or a line break.</summary>
public readonly record struct TextRun(TextRunKind Kind, int Start, int Length, int SpriteIndex, int Line);

/// <summary>The pictures that texts may show inline, by index or by name.</summary>
public sealed class SpriteAtlas(string name, IReadOnlyList<Sprite> sprites)
{
    public string Name { get; } = name;
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;
    public int Count => Sprites.Count;

    public Sprite? Get(int index) => (uint)index < (uint)Sprites.Count ? Sprites[index] : null;

    /// <summary>The index of the first sprite with this name, or −1.</summary>
    public int IndexOf(ReadOnlySpan<char> spriteName)
    {
        for (int i = 0; i < Sprites.Count; i++)
            if (spriteName.Equals(Sprites[i].Name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// Text drawn in the world, facing the camera (the numbers on the boxes). The text may hold
/// line breaks and inline sprite tags, "&lt;sprite=10&gt;" or "&lt;sprite name=\"star\"&gt;"; it is
/// parsed once per change into <see cref="Runs"/>, which the window draws without allocating.
/// Other tags are shown as they are written.
/// </summary>
public sealed class WorldText : Renderer
{
    // Rough advance of one character, in ems: enough for culling, the window measures the real font.
    private const float CharAdvance = 0.6f;

    private readonly List<TextRun> _runs = new(4);
    private string _text = "";
    private SpriteAtlas? _atlas;
    private int _parsedVersion = -1;
    private int _lineCount;
    private float _widestLineEms;
    private bool _reportedBadSprite;
    private int _number;
    private string? _numberText;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Shows a whole number in invariant digits; the same number again builds no new string.</summary>
    public void SetNumber(int value)
    {
        if (_numberText == null || value != _number)
        {
            _number = value;
            _numberText = value.ToString(CultureInfo.InvariantCulture);
        }
        Text = _numberText;
    }

    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float FontSize
    {
        get => _fontSize;
        set { value = float.IsFinite(value) ? MathF.Max(0f, value) : _fontSize; if (_fontSize != value) { _fontSize = value; Version++; } }
    }
    private float _fontSize = 1f;

    public Rgba Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Version++; } }
    }
    private Rgba _color = Rgba.White;

    public TextAlignment Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; Version++; } }
    }
    private TextAlignment _alignment = TextAlignment.Center;

    /// <summary>Where inline sprite tags take their pictures from.</summary>
    public SpriteAtlas? SpriteAtlas
    {
        get => _atlas;
        set { if (!ReferenceEquals(_atlas, value)) { _atlas = value; Version++; } }
    }

    /// <summary>Bumped on every change of what is shown.</summary>
    public int Version { get; private set; }

    /// <summary>The parsed text (parsed again only after a change).</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return CollectionsMarshal.AsSpan(_runs);
        }
    }

    public int LineCount { get { EnsureParsed(); return _lineCount; } }

    /// <summary>Estimated width of the widest line, in ems (a sprite is one em).</summary>
    public float WidestLineEms { get { EnsureParsed(); return _widestLineEms; } }

    public ReadOnlySpan<char> GetRunText(in TextRun run) => run.Kind == TextRunKind.Text ? _text.AsSpan(run.Start, run.Length) : default;

    public Sprite? GetSprite(in TextRun run) => run.Kind == TextRunKind.Sprite ? _atlas?.Get(run.SpriteIndex) : null;

    public override bool HasGeometry => _text.Length > 0;

    /// <summary>
    /// An estimate that covers the text whichever way it faces: the block is centred on the
    /// object vertically, and a left or right aligned text may reach a full width to either side.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            EnsureParsed();
            var t = Transform;
            var scale = Vector3.Abs(t.LossyScale);
            float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            float width = _widestLineEms * _fontSize * s;
            float height = _lineCount * _fontSize * s;
            float reach = _alignment == TextAlignment.Center ? width : width * 2f;
            return new Bounds(t.Position, new Vector3(reach, height, reach));
        }
    }

    private void EnsureParsed()
    {
        if (_parsedVersion == Version) return;
        _parsedVersion = Version;
        Parse();
    }

    private void Parse()
    {
        _runs.Clear();
        var s = _text.AsSpan();
        int line = 0;
        float lineEms = 0f, widest = 0f;
        int textStart = 0;
        int i = 0;
        while (i < s.Length)
        {
            char ch = s[i];
            if (ch == '\n' || ch == '\r')
            {
                FlushText(textStart, i, line, ref lineEms);
                // "\r\n" is one break; a lone '\r' is dropped.
                if (ch == '\n')
                {
                    widest = MathF.Max(widest, lineEms);
                    lineEms = 0f;
                    _runs.Add(new TextRun(TextRunKind.LineBreak, i, 1, -1, line));
                    line++;
                }
                i++;
                textStart = i;
                continue;
            }
            if (ch == '<' && TryParseSpriteTag(s[i..], out int tagLength, out int index))
            {
                FlushText(textStart, i, line, ref lineEms);
                _runs.Add(new TextRun(TextRunKind.Sprite, i, tagLength, index, line));
                lineEms += 1f;
                i += tagLength;
                textStart = i;
                continue;
            }
            i++;
        }
        FlushText(textStart, s.Length, line, ref lineEms);
        _widestLineEms = MathF.Max(widest, lineEms);
        _lineCount = _text.Length == 0 ? 0 : line + 1;
    }

    private void FlushText(int start, int end, int line, ref float lineEms)
    {
        if (end <= start) return;
        _runs.Add(new TextRun(TextRunKind.Text, start, end - start, -1, line));
        lineEms += (end - start) * CharAdvance;
    }

    /// <summary>Reads "&lt;sprite=N&gt;", "&lt;sprite index=N&gt;" or "&lt;sprite name="x"&gt;" at the start of <paramref name="s"/>.</summary>
    private bool TryParseSpriteTag(ReadOnlySpan<char> s, out int length, out int index)
    {
        length = 0;
        index = -1;
        const string Open = "<sprite";
        if (!s.StartsWith(Open, StringComparison.OrdinalIgnoreCase)) return false;
        int close = s.IndexOf('>');
        if (close < 0) return false;
        var body = s[Open.Length..close].Trim();
        length = close + 1;

        if (body.StartsWith("=", StringComparison.Ordinal))
            return ResolveIndex(Unquote(body[1..]), out index);

        if (body.StartsWith("index", StringComparison.OrdinalIgnoreCase))
        {
            var rest = body["index".Length..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return false;
            return ResolveIndex(Unquote(rest[1..]), out index);
        }

        if (body.StartsWith("name", StringComparison.OrdinalIgnoreCase))
        {
            var rest = body["name".Length..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return false;
            var spriteName = Unquote(rest[1..]);
            index = _atlas?.IndexOf(spriteName) ?? -1;
            if (index < 0) ReportBadSprite();
            return true;
        }
        return false;
    }

    private bool ResolveIndex(ReadOnlySpan<char> digits, out int index)
    {
        if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
        {
            index = -1;
            return false;
        }
        if (_atlas == null || (uint)index >= (uint)_atlas.Count)
        {
            ReportBadSprite();
            index = -1;
        }
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    private void ReportBadSprite()
    {
        if (_reportedBadSprite) return;
        _reportedBadSprite = true;
        string where = GameObject != null ? GameObject.Name : "a text";
        DevLog.Write($"Text on {where} asks for a sprite its atlas ({_atlas?.Name ?? "none"}) does not have: {_text}");
    }
}
