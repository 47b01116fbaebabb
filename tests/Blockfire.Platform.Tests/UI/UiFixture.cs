using System.Numerics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

/// <summary>Small builders for UI test screens: a canvas, an event system, images and buttons.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
        => new GameObject(name).AddComponent(new Canvas { SortOrder = sortOrder });

    public static EventSystem EventSystem(bool active = true)
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.SetActive(active);
        return es;
    }

    /// <summary>An image anchored at the parent's centre, placed by its centre (canvas units).</summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size)
        => new GameObject(name, parent).AddComponent(new Image { AnchoredPosition = position, SizeDelta = size });

    /// <summary>A button object: an image that takes the presses and the button beside it.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var image = Image(parent, name, position, size);
        var button = image.GameObject.AddComponent<Button>();
        if (clicks != null) button.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A sprite of one row of pixels with the given alphas, left to right.</summary>
    public static Sprite AlphaStrip(params float[] alphas)
    {
        var tex = new Texture("strip", alphas.Length, 1);
        for (int x = 0; x < alphas.Length; x++) tex.SetPixel(x, 0, Rgba.White.WithAlpha(alphas[x]));
        return new Sprite("strip", tex);
    }

    public static Vector2 CentreOf(UIElement e) => e.GetScreenRect().Center;

    /// <summary>A point given in canvas units on a surface 720 pixels wide.</summary>
    public static Vector2 At720(float x, float y) => new Vector2(x, y) * (720f / 1080f);
}
