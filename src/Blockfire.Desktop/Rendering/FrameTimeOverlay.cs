using System.Globalization;
using System.Numerics;
using Blockfire.Platform;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The <c>--fps</c> overlay: frame time and frames per second in the window's bottom-left corner, refreshed four
/// times a second so that it can be read (and costs no text building in the frames between).
/// </summary>
internal sealed unsafe class FrameTimeOverlay
{
    private readonly IClock _clock;
    private readonly Utf8Text _text = new(48);
    private readonly char[] _chars = new char[48];
    private double _last, _windowStart, _worst;
    private int _frames;

    public FrameTimeOverlay(IClock clock)
    {
        _clock = clock;
        _last = _windowStart = clock.Now;
        _text.Set("-- ms");
    }

    public void FrameDone()
    {
        double now = _clock.Now;
        _worst = Math.Max(_worst, now - _last);
        _last = now;
        _frames++;
        double span = now - _windowStart;
        if (span < 0.25) return;
        double ms = span * 1000.0 / _frames;
        double fps = _frames / span;
        var inv = CultureInfo.InvariantCulture;
        Span<char> c = _chars;
        int n = 0;
        Append(c, ref n, ms, "F1", inv);
        Append(c, ref n, " ms  max ");
        Append(c, ref n, _worst * 1000.0, "F1", inv);
        Append(c, ref n, "  ");
        Append(c, ref n, fps, "F0", inv);
        Append(c, ref n, " fps");
        _text.Set(c[..n]);
        _frames = 0;
        _worst = 0;
        _windowStart = now;
    }

    /// <summary>
    /// Canvas units (1080 across) above the picture's foot kept clear: the main menu's corner buttons
    /// stand up to 130 and the show's "DEMO — press any key" up to about 100.
    /// </summary>
    public const float ClearOfFoot = 150f;

    /// <summary>
    /// At the picture's left edge, just above what stands at its foot: the points and the score sit
    /// along the top, the corner buttons and the show's line along the bottom.
    /// </summary>
    public void Draw(int pictureX, int pictureY, int pictureWidth, int pictureHeight)
    {
        var font = Raylib.GetFontDefault();
        int top = pictureY + pictureHeight - (int)MathF.Ceiling(ClearOfFoot * pictureWidth / 1080f) - 28;
        top = Math.Max(pictureY, top);
        Raylib.DrawRectangle(pictureX + 4, top, 12 + _text.Length * 11, 28, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, _text.Pointer, new Vector2(pictureX + 10, top + 5), 20, 2, Color.Green);
    }

    private static void Append(Span<char> dst, ref int n, double value, string format, IFormatProvider provider)
    {
        if (value.TryFormat(dst[n..], out int written, format, provider)) n += written;
    }

    private static void Append(Span<char> dst, ref int n, string text)
    {
        if (text.AsSpan().TryCopyTo(dst[n..])) n += text.Length;
    }
}
