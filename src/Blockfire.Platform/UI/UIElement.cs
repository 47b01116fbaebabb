using System.Numerics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.UI;

/// <summary>A rectangle on the drawing surface or a canvas: origin bottom-left, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges count as inside, so a press on the border of two elements hits the one on top.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(UiRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

/// <summary>Anchor points named the way screen builders think of them (x, y in 0..1 of the parent).</summary>
public static class UiAnchor
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Placement of a UI object on its canvas, in canvas reference units (1080 wide), y up: the
/// anchor is a point of the parent rectangle (0..1 each way), the anchored position is measured
/// from it to the pivot of this rectangle.
///
/// The parent rectangle is that of the nearest ancestor carrying a UI element, or the canvas when
/// none lies between. An object has one rectangle: the first UI element on it places it, and the
/// others on the same object (a button beside its image) share it.
/// </summary>
public class UIElement : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _placementSet;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _placementSet = true; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _placementSet = true; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _placementSet = true; } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _placementSet = true; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _placementSet = true; } }
    /// <summary>Whether a press on this element counts as a press on the UI (blocks the touch below).</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>Sets a single anchor point (both corners) at once.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent rectangle, less an inset (canvas units) on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>Sets the defaults of a subclass without counting as placement set by a builder.</summary>
    protected void SetDefaultPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _sizeDelta = sizeDelta;
    }

    /// <summary>The element that places this object's rectangle (the first UI element on it).</summary>
    public UIElement PlacementOwner => GameObject.GetComponent<UIElement>() ?? this;

    /// <summary>The canvas this element is drawn on, or null when it sits under none.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(true);

    /// <summary>Drawing-surface pixels per canvas unit.</summary>
    public float ScaleFactor => Canvas.ScaleFor(GameObject.Runtime);

    internal override void InternalAwake()
    {
        var owner = PlacementOwner;
        if (owner != this && _placementSet)
            DevLog.Write($"{GameObject.Name}: the placement set on its {GetType().Name} is not used; its {owner.GetType().Name} places the object");
    }

    /// <summary>This element's rectangle in canvas units (origin at the canvas's bottom-left).</summary>
    public UiRect GetCanvasRect()
    {
        var owner = PlacementOwner;
        if (owner != this) return owner.GetCanvasRect();
        // An element on the canvas object itself is the canvas.
        var own = GameObject.GetComponent<Canvas>();
        if (own != null) return own.CanvasRect;
        var parent = ParentCanvasRect();
        float ax0 = parent.X + parent.Width * _anchorMin.X;
        float ay0 = parent.Y + parent.Height * _anchorMin.Y;
        float ax1 = parent.X + parent.Width * _anchorMax.X;
        float ay1 = parent.Y + parent.Height * _anchorMax.Y;
        float w = ax1 - ax0 + _sizeDelta.X;
        float h = ay1 - ay0 + _sizeDelta.Y;
        // The anchored position runs from the anchor's reference point (the anchor box at the
        // pivot's fraction) to the pivot, as classic engines measure it.
        float px = ax0 + (ax1 - ax0) * _pivot.X + _anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * _pivot.Y + _anchoredPosition.Y;
        return new UiRect(px - w * _pivot.X, py - h * _pivot.Y, w, h);
    }

    /// <summary>The laid-out rectangle in drawing-surface pixels (origin bottom-left, y up, as touches).</summary>
    public UiRect GetScreenRect() => GetCanvasRect().Scaled(ScaleFactor);

    /// <summary>
    /// The rectangle as drawn this frame: the laid-out one, scaled and moved by the animators of
    /// this object and its ancestors (each about its own object's pivot). Presses hit what is drawn.
    /// </summary>
    public UiRect GetDrawRect()
    {
        var r = GetScreenRect();
        float unit = ScaleFactor;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var a = t.GameObject.GetComponent<Animator>();
            if (a == null || !a.IsLive) continue;
            float k = MathF.Max(0f, a.Scale);
            var offset = a.Offset * unit;
            if (k == 1f && offset == Vector2.Zero) continue;
            var p = PivotPointOf(t.GameObject);
            r = new UiRect(p.X + (r.X - p.X) * k + offset.X, p.Y + (r.Y - p.Y) * k + offset.Y, r.Width * k, r.Height * k);
        }
        return r;
    }

    /// <summary>The product of the animators' alpha on this object and its ancestors (1 = opaque).</summary>
    public float GetDrawAlpha()
    {
        float alpha = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var a = t.GameObject.GetComponent<Animator>();
            if (a != null && a.IsLive) alpha *= MathX.Clamp01(a.Alpha);
        }
        return alpha;
    }

    /// <summary>Whether a press at a point inside the drawn rectangle counts (images refine this by alpha).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, UiRect drawRect) => true;

    internal bool HitTest(Vector2 screenPoint)
    {
        var r = GetDrawRect();
        return r.Contains(screenPoint) && IsRaycastLocationValid(screenPoint, r);
    }

    private UiRect ParentCanvasRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null) return canvas.CanvasRect;
            var element = go.GetComponent<UIElement>();
            if (element != null) return element.GetCanvasRect();
        }
        return Canvas.SurfaceRect(GameObject.Runtime);
    }

    private static Vector2 PivotPointOf(GameObject go)
    {
        var e = go.GetComponent<UIElement>();
        if (e == null)
        {
            var d = go.Runtime.Display;
            return new Vector2(d.Width * 0.5f, d.Height * 0.5f);
        }
        var r = e.GetScreenRect();
        var pivot = e.PlacementOwner.Pivot;
        return new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y);
    }
}
