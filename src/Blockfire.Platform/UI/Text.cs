using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.UI;

/// <summary>Text on the UI. Does not take presses unless <see cref="UIElement.RaycastTarget"/> is set.</summary>
public class Text : UIElement
{
    // The text is a string, or (after SetValue) the first _length chars of _chars, made a string
    // only when someone asks for Value: a score that changes at every hit costs no string per hit.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    public string Value
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (_text != null ? string.Equals(_text, value, StringComparison.Ordinal) : value.AsSpan().SequenceEqual(Chars)) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>The text as it stands, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Room for <paramref name="length"/> characters set through <see cref="SetValue"/>, made now: a
    /// text that play writes into is sized when its screen is built, not at its first change.
    /// </summary>
    public void Reserve(int length)
    {
        if (_chars.Length >= length) return;
        var chars = new char[length];
        _chars.AsSpan(0, _length).CopyTo(chars);
        _chars = chars;
    }

    /// <summary>Sets the text from characters, kept in a buffer of this text's own (no string made).</summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 16)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        Version++;
    }

    public float FontSize { get; set; } = 48f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>A thin dark rim around each glyph, so light text reads over the bright scenery.</summary>
    public bool Outline { get; set; }
    public Rgba OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>A drop shadow below-right of the glyphs.</summary>
    public bool Shadow { get; set; }
    public Rgba ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Bumped when the text changes (the window caches its glyph buffer on it).</summary>
    public int Version { get; private set; }
}

public enum TextAlign { Left, Center, Right }
