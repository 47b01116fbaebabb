using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.UI;

/// <summary>
/// Placement of a UI object on its canvas, in canvas reference units (1080 wide), y up: the
/// anchor is a point of the parent rectangle (0..1 each way), the anchored position is measured
/// from it to the pivot of this rectangle.
/// </summary>
public class UIElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Whether a press on this element counts as a press on the UI (blocks the touch below).</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>Sets a single anchor point (both corners) at once.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }
}

/// <summary>Text on the UI.</summary>
public class Text : UIElement
{
    private string _text = "";

    public string Value
    {
        get => _text;
        set { if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value ?? ""; Version++; } }
    }

    public float FontSize { get; set; } = 48f;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Bumped when the text changes (the window caches its glyph buffer on it).</summary>
    public int Version { get; private set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A picture on the UI.</summary>
public class Image : UIElement
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public override bool RaycastTarget { get; set; } = true;
    /// <summary>A press counts only where the picture's alpha is at least this (0 = anywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public void SetNativeSize()
    {
        if (Sprite != null) SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}

/// <summary>A button: fires its click handlers when a press that began on it is released on it.</summary>
public class Button : UIElement
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;
    /// <summary>The picture that receives presses (usually on the same object).</summary>
    public Image? TargetGraphic { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    public bool IsPressed { get; internal set; }

    public void AddListener(Action onClick) => _onClick.Add(onClick);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>What a click does: every handler, in the order they were added.</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
    }
}
