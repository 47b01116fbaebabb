using System.Numerics;

namespace Blockfire.Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole drawing surface, measured in reference units:
/// always 1080 wide (the scale matches the surface's width), as tall as the surface's aspect makes
/// it (1920 on a 9:16 surface). Canvases draw in <see cref="SortOrder"/> (higher on top; equal
/// orders in creation order). A canvas nested under another draws on its own, by its own order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int _sortOrder;

    public static Vector2 ReferenceResolution => new(ReferenceWidth, ReferenceHeight);

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsLive) GameObject.Runtime.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>Drawing-surface pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(GameObject.Runtime);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>The whole drawing surface in pixels.</summary>
    public UiRect GetScreenRect()
    {
        var d = GameObject.Runtime.Display;
        return new UiRect(0, 0, d.Width, d.Height);
    }

    internal UiRect CanvasRect => SurfaceRect(GameObject.Runtime);

    internal static float ScaleFor(Runtime runtime) => Math.Max(1, runtime.Display.Width) / ReferenceWidth;

    internal static UiRect SurfaceRect(Runtime runtime)
    {
        var d = runtime.Display;
        return new UiRect(0, 0, ReferenceWidth, Math.Max(1, d.Height) / ScaleFor(runtime));
    }

    protected internal override void OnBecameLive() => GameObject.Runtime.Ui.Add(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Ui.Remove(this);
}
