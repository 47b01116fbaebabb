/*
 * Draws the interface in immediate mode, once per call to Draw. Draw stores the surface height,
 * has the platform fill a reused list with elements in draw order, and sends each image or text to
 * its own method; the focus ring, open dropdown list and stick follow, so they land on top. The
 * platform's rectangles have y up, so the methods that take them turn them over with the stored
 * height. Strings from texts and dropdown options both go through DrawBlock, which splits them
 * into lines and places each glyph as a textured quad. Quads and glyphs are tallied in the shared
 * counts object along the way.
 */
using System.Numerics;
using Blockfire.Desktop.Input;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using Raylib_cs;
using PImage = Blockfire.Platform.UI.Image;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The UI pass, drawn over the finished scene: every live element of the live canvases back to front,
/// at the rectangles the platform lays out (surface pixels, y up, turned over here for raylib's y down),
/// with the animators' scale, offset and fade already in them. Then an open dropdown's list and the
/// floating stick.
/// </summary>
internal sealed class UiRenderer
{
    private readonly GpuCache _gpu;
    private readonly GlyphFont _font;
    /// <summary>
    /// Reused between calls so a frame need not allocate a new list; it holds elements only while
    /// Draw runs.
    /// </summary>
    private readonly List<UIElement> _order = new(256);
    /// <summary>
    /// Surface height in pixels, set at the start of Draw. The methods that flip y read it, so they
    /// must run after that.
    /// </summary>
    private int _height;

    private readonly DrawCounts _counts;

    public UiRenderer(GpuCache gpu, GlyphFont font, DrawCounts counts)
    {
        _counts = counts;
        _gpu = gpu;
        _font = font;
    }

    /// <summary>Draws the UI; call inside BeginTextureMode of the picture.</summary>
    public void Draw(Runtime runtime, StickView stick)
    {
        _height = runtime.Display.Height;
        runtime.Ui.CollectDrawOrder(_order);
        for (int i = 0; i < _order.Count; i++)
        {
            // Elements that are neither an image nor a text draw nothing here.
            switch (_order[i])
            {
                case PImage image: DrawImage(image); break;
                case Text text: DrawText(text); break;
            }
        }
        // Drops the references to the elements but keeps the list's capacity for the next call.
        _order.Clear();
        var focus = runtime.Ui.Focus;
        var open = runtime.Ui.OpenDropdown;
        // With a dropdown open the ring is held back, and DrawList outlines the highlighted row
        // instead.
        if (focus.Shown && focus.Current is { IsLive: true } focused && open == null) DrawFocus(focused);
        if (open != null && open.IsLive) DrawList(open, focus.Shown);
        if (stick.Visible) DrawStick(stick);
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(PImage image)
    {
        float alpha = image.GetDrawAlpha();
        var c = image.DisplayColor;
        c = new Rgba(c.R, c.G, c.B, c.A * alpha);
        if (c.A <= 0f) return;
        var r = image.GetSpriteRect();
        if (r.Width <= 0f || r.Height <= 0f) return;

        var sprite = image.DisplaySprite;
        float fx = 1f, fy = 1f;
        if (image.Type == ImageType.Filled)
        {
            // Horizontal and vertical fills cut the picture; a radial fill is drawn whole.
            if (image.FillMethod == FillMethod.Horizontal) fx = image.FillAmount;
            else if (image.FillMethod == FillMethod.Vertical) fy = image.FillAmount;
            // Leaves before the counter and the texture lookup, so an empty fill costs no quad.
            if (fx <= 0f || fy <= 0f) return;
        }
        // The flip subtracts the filled height, not the full one, so a vertical fill grows from
        // the bottom. With a surface 1000 high, r.Y 100, r.Height 200 and fy 0.25, the top is 1000
        // - 100 - 50 = 850 and the bottom stays at 900.
        var dest = new Rectangle(r.X, _height - r.Y - r.Height * fy, r.Width * fx, r.Height * fy);
        var tint = GpuCache.ColorOf(c);
        _counts.UiQuads++;
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        var texture = _gpu.Get(sprite.Texture);
        // The source is cut from the sprite's bottom for a vertical fill (texture rows run down).
        var src = new Rectangle(sprite.X, sprite.Y + sprite.Height * (1f - fy), sprite.Width * fx, sprite.Height * fy);
        Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, tint);
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(Text text)
    {
        var value = text.Chars;
        if (value.IsEmpty) return;
        float alpha = text.GetDrawAlpha();
        var c = text.Color;
        if (c.A * alpha <= 0f) return;
        var r = text.GetDrawRect();
        var laidOut = text.GetScreenRect();
        // The drawn rectangle includes the animators' scale and the laid-out one is the base, so
        // their ratio scales the font too: 220 over 200 gives 1.1, and a size of 40 at scale
        // factor 0.5 becomes 22 pixels. A zero width falls back to 1 to avoid dividing by zero.
        float grow = laidOut.Width > 0f ? r.Width / laidOut.Width : 1f;
        float px = text.FontSize * text.ScaleFactor * grow;
        if (px <= 0.5f) return;

        var rect = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height);
        if (text.Shadow)
        {
            // The offset follows the text size but never drops below one pixel, so small text
            // keeps a visible shadow.
            float o = MathF.Max(1f, px * 0.06f);
            DrawBlock(value, rect with { X = rect.X + o, Y = rect.Y + o }, px, text.Alignment, WithAlpha(text.ShadowColor, alpha));
        }
        if (text.Outline)
        {
            // The outline is four copies shifted left, right, up and down, drawn before the text
            // so that it covers their middle. Each copy adds to the glyph count.
            float o = MathF.Max(1f, px * 0.05f);
            var oc = WithAlpha(text.OutlineColor, alpha);
            DrawBlock(value, rect with { X = rect.X - o }, px, text.Alignment, oc);
            DrawBlock(value, rect with { X = rect.X + o }, px, text.Alignment, oc);
            DrawBlock(value, rect with { Y = rect.Y - o }, px, text.Alignment, oc);
            DrawBlock(value, rect with { Y = rect.Y + o }, px, text.Alignment, oc);
        }
        DrawBlock(value, rect, px, text.Alignment, WithAlpha(c, alpha));
    }

    private static Color WithAlpha(Rgba c, float alpha) => GpuCache.ColorOf(new Rgba(c.R, c.G, c.B, c.A * alpha));

    /// <summary>Lines of text centred vertically in the rectangle, aligned across it.</summary>
    internal void DrawBlock(ReadOnlySpan<char> value, Rectangle rect, float px, TextAlign align, Color color)
    {
        float k = px / _font.LineHeight;
        int lines = 1;
        foreach (char ch in value) if (ch == '\n') lines++;
        float y = rect.Y + (rect.Height - lines * px) * 0.5f;
        int start = 0;
        // Runs one step past the end so the last line, which has no newline after it, is drawn
        // too.
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != '\n') continue;
            var line = value.Slice(start, i - start).TrimEnd('\r');
            float width = _font.Measure(line) * k;
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            DrawLine(line, x, y, k, color);
            y += px;
            start = i + 1;
        }
    }

    private void DrawLine(ReadOnlySpan<char> line, float x, float y, float k, Color color)
    {
        var texture = _font.Texture;
        foreach (char ch in line)
        {
            ref readonly var g = ref _font.Get(ch);
            // A space draws no quad but still moves x by its advance below.
            if (ch != ' ')
            {
                var dest = new Rectangle(x + g.OffsetX * k, y + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k);
                Raylib.DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0f, color);
                _counts.UiGlyphs++;
            }
            x += g.Advance * k;
        }
    }

    // ------------------------------------------------------------------ focus

    private static readonly Rgba FocusColor = new(0.45f, 0.95f, 1f, 1f);

    /// <summary>A breathing ring around what the keys press, with a soft glow outside it.</summary>
    private void DrawFocus(Selectable focused)
    {
        // Rings the target graphic where there is one, otherwise the control's own rectangle.
        var r = (focused.TargetGraphic ?? (UIElement)focused).GetDrawRect();
        if (r.Width <= 0f || r.Height <= 0f) return;
        float unit = MathF.Max(2f, focused.ScaleFactor * 8f);
        // Swings between 0.5 and 1, about once every 1.26 seconds.
        float breathe = 0.75f + 0.25f * MathF.Sin((float)Raylib.GetTime() * 5f);
        DrawRing(r, unit * 2.2f, unit * 1.6f, WithAlpha(FocusColor, 0.25f * breathe));
        DrawRing(r, unit * 0.9f, unit, WithAlpha(FocusColor, breathe));
    }

    private void DrawRing(UiRect r, float outset, float thickness, Color color)
    {
        var rect = new Rectangle(r.X - outset, _height - r.Y - r.Height - outset, r.Width + 2f * outset, r.Height + 2f * outset);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, thickness, color);
        _counts.UiQuads++;
    }

    // ------------------------------------------------------------------ dropdown list, stick

    private void DrawList(Dropdown dropdown, bool keysInUse)
    {
        var options = dropdown.Options;
        if (options.Count == 0) return;
        float alpha = dropdown.GetDrawAlpha();
        var first = dropdown.GetOptionRect(0);
        var last = dropdown.GetOptionRect(options.Count - 1);
        // Taking the extremes of both end rows makes the backing right whether the options run
        // down or up.
        float top = MathF.Max(first.YMax, last.YMax), bottom = MathF.Min(first.Y, last.Y);
        var back = new Rectangle(first.X, _height - top, first.Width, top - bottom);
        Raylib.DrawRectangleRec(back, WithAlpha(new Rgba(0.08f, 0.09f, 0.14f, 0.95f), alpha));
        float px = first.Height * 0.5f;
        for (int i = 0; i < options.Count; i++)
        {
            var r = dropdown.GetOptionRect(i);
            var row = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height);
            if (i == dropdown.Value) Raylib.DrawRectangleRec(row, WithAlpha(new Rgba(1f, 1f, 1f, 0.15f), alpha));
            Raylib.DrawRectangleLinesEx(row, 1f, WithAlpha(new Rgba(1f, 1f, 1f, 0.25f), alpha));
            if (keysInUse && i == dropdown.Highlighted) Raylib.DrawRectangleLinesEx(row, MathF.Max(2f, dropdown.ScaleFactor * 8f), WithAlpha(FocusColor, alpha));
            DrawBlock(options[i], row, px, TextAlign.Center, WithAlpha(Rgba.White, alpha));
        }
    }

    private void DrawStick(StickView stick)
    {
        // The stick's points have y up as well, so both are flipped before drawing.
        var o = new Vector2(stick.Origin.X, _height - stick.Origin.Y);
        var k = new Vector2(stick.Knob.X, _height - stick.Knob.Y);
        Raylib.DrawCircleV(o, stick.Radius, new Color(255, 255, 255, 40));
        Raylib.DrawRing(o, stick.Radius - 3f, stick.Radius, 0f, 360f, 48, new Color(255, 255, 255, 150));
        Raylib.DrawCircleV(k, stick.Radius * 0.45f, new Color(255, 255, 255, 170));
    }
}
