using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.UI;

public enum ImageType { Simple, Filled }

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>Clockwise from twelve o'clock.</summary>
    Radial360,
}

/// <summary>A picture on the UI (a plain colour when it has no sprite). Takes presses by default.</summary>
public class Image : UIElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public override bool RaycastTarget { get; set; } = true;
    /// <summary>A press counts only where the picture's alpha is at least this (0 = anywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Share of a filled image that is drawn, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = MathX.Clamp01(value); }
    /// <summary>Draw the sprite at its own aspect, centred in the rectangle, instead of stretched.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The button or toggle whose state changes this picture's look, if any.</summary>
    internal Selectable? Driver { get; set; }

    /// <summary>The sprite to draw now: the driving button's pressed or disabled sprite, else <see cref="Sprite"/>.</summary>
    public Sprite? DisplaySprite => Driver?.StateSprite ?? Sprite;

    /// <summary>The colour to draw now: <see cref="Color"/> tinted by the driving button's state (animator alpha not included).</summary>
    public Rgba DisplayColor
    {
        get
        {
            if (Driver == null) return Color;
            var t = Driver.CurrentTint;
            var c = Color;
            return new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
    }

    public void SetNativeSize()
    {
        if (Sprite != null) SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>Where the sprite itself is drawn, in pixels: the drawn rectangle, or its centred fit with <see cref="PreserveAspect"/>.</summary>
    public UiRect GetSpriteRect() => SpriteRectWithin(GetDrawRect());

    /// <summary>Whether a point given in 0..1 of the sprite rectangle ((0,0) bottom-left) is inside the filled part.</summary>
    public bool IsFilledAt(float u, float v)
    {
        if (Type != ImageType.Filled) return true;
        switch (FillMethod)
        {
            case FillMethod.Horizontal: return u <= _fillAmount;
            case FillMethod.Vertical: return v <= _fillAmount;
            default:
                // Angle clockwise from straight up, as a share of a turn.
                float turn = MathF.Atan2(u - 0.5f, v - 0.5f) / (2f * MathF.PI);
                if (turn < 0f) turn += 1f;
                return turn <= _fillAmount;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, UiRect drawRect)
    {
        if (AlphaHitTestMinimumThreshold <= 0f) return true;
        var sprite = DisplaySprite;
        if (sprite == null) return true;
        var r = SpriteRectWithin(drawRect);
        if (r.Width <= 0f || r.Height <= 0f || !r.Contains(screenPoint)) return false;
        float u = (screenPoint.X - r.X) / r.Width;
        float v = (screenPoint.Y - r.Y) / r.Height;
        if (!IsFilledAt(u, v)) return false;
        return sprite.AlphaAt(u, v) >= AlphaHitTestMinimumThreshold;
    }

    private UiRect SpriteRectWithin(UiRect r)
    {
        var sprite = DisplaySprite;
        if (!PreserveAspect || sprite == null || sprite.Width <= 0 || sprite.Height <= 0 || r.Width <= 0f || r.Height <= 0f) return r;
        float spriteAspect = (float)sprite.Width / sprite.Height;
        if (r.Width / r.Height > spriteAspect)
        {
            float w = r.Height * spriteAspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / spriteAspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

/// <summary>
/// A panel: a coloured image that fills its parent by default (a menu's background). Like any
/// image it takes presses; set <see cref="Image.RaycastTarget"/> off for panels that must let
/// touches through to the game.
/// </summary>
public class Panel : Image
{
    public Panel()
    {
        SetDefaultPlacement(Vector2.Zero, Vector2.One, Vector2.Zero);
        Color = new Rgba(0, 0, 0, 0.5f);
    }
}
