using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// Small builders for the menus: labels, picture buttons with a caption, panels and plain layout
/// rectangles, all in canvas units (1080 wide, y up) from an anchor of the parent rectangle.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Rgba TextLight = Rgba.FromHex("#F4F6FF");
    public static readonly Rgba TextDim = Rgba.FromHex("#A9B2CF");
    public static readonly Rgba PointsGold = Rgba.FromHex("#FFD45C");
    public static readonly Rgba LevelBlue = Rgba.FromHex("#8FC7FF");

    /// <summary>A rectangle that only places its children (draws nothing, takes no presses).</summary>
    public static UIElement Area(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var area = obj.AddComponent(new UIElement());
        area.Anchor = anchor;
        area.AnchoredPosition = position;
        area.SizeDelta = size;
        return area;
    }

    /// <summary>A rectangle that fills its parent, for a group that is switched on and off as one.</summary>
    public static GameObject Group(string name, Transform parent, bool active = true)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent(new UIElement()).Stretch();
        obj.SetActive(active);
        return obj;
    }

    /// <summary>A full-screen panel; <paramref name="blocksTouches"/> off lets presses reach the hangar below.</summary>
    public static Panel FullPanel(string name, Transform parent, Rgba colour, bool blocksTouches, bool active)
    {
        var obj = new GameObject(name, parent);
        var panel = obj.AddComponent(new Panel { Color = colour, RaycastTarget = blocksTouches });
        obj.SetActive(active);
        return panel;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Rgba colour, bool bold = false, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var label = new GameObject(name, parent).AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Color = colour,
            Bold = bold,
            Alignment = align,
            Shadow = true,
        });
        label.Anchor = anchor;
        label.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        label.AnchoredPosition = position;
        label.SizeDelta = size;
        return label;
    }

    /// <summary>A picture that does not take presses.</summary>
    public static Image Picture(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = new GameObject(name, parent).AddComponent(new Image { Sprite = sprite, RaycastTarget = false });
        image.Anchor = anchor;
        image.AnchoredPosition = position;
        image.SizeDelta = size;
        return image;
    }

    /// <summary>
    /// A button with a face picture and an optional caption over it; <paramref name="captionInset"/>
    /// keeps the caption clear of a sign drawn on the face's left.
    /// </summary>
    public static Button FaceButton(string name, Transform parent, Sprite? face, Vector2 anchor, Vector2 position, Vector2 size,
        string? caption, float fontSize, Action? onClick = null, Vector2? pivot = null, float captionInset = 0f)
    {
        var obj = new GameObject(name, parent);
        var image = obj.AddComponent(new Image { Sprite = face });
        image.Anchor = anchor;
        image.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        image.AnchoredPosition = position;
        image.SizeDelta = size;
        var button = obj.AddComponent(new Button());
        if (onClick != null) button.AddListener(onClick);
        if (caption != null) Caption(obj.Transform, caption, fontSize, captionInset);
        return button;
    }

    /// <summary>The text over a button: fills the face (less an inset on the left) and takes no presses.</summary>
    public static Text Caption(Transform button, string text, float fontSize, float leftInset = 0f)
    {
        var caption = new GameObject("Caption", button).AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Color = TextLight,
            Bold = true,
            Shadow = true,
        });
        caption.SetAnchors(Vector2.Zero, Vector2.One);
        caption.AnchoredPosition = new Vector2(leftInset * 0.5f, 0f);
        caption.SizeDelta = new Vector2(-leftInset, 0f);
        return caption;
    }
}
