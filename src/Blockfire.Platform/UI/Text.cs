using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.UI;

/// <summary>Text on the UI. Does not take presses unless <see cref="UIElement.RaycastTarget"/> is set.</summary>
public class Text : UIElement
{
    private string _text = "";

    public string Value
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
