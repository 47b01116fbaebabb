using System.Numerics;

namespace Blockfire.Desktop.Window;

/// <summary>
/// Where the picture sits in the window: scaled to fit, centred, bars on the two sides that are left
/// over. Whole pixels, so the bars have crisp edges.
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height, int SurfaceWidth, int SurfaceHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int surfaceWidth, int surfaceHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        surfaceWidth = Math.Max(1, surfaceWidth);
        surfaceHeight = Math.Max(1, surfaceHeight);
        double scale = Math.Min((double)windowWidth / surfaceWidth, (double)windowHeight / surfaceHeight);
        int w = Math.Clamp((int)Math.Round(surfaceWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(surfaceHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, surfaceWidth, surfaceHeight);
    }

    /// <summary>Window pixels per surface pixel.</summary>
    public float Scale => (float)Width / SurfaceWidth;

    /// <summary>
    /// A window point (pixels, origin top-left, y down) as a surface point (origin bottom-left, y up),
    /// the convention of the game's input. Points in the bars land outside 0..size.
    /// </summary>
    public Vector2 WindowToSurface(Vector2 window)
    {
        float sx = (window.X - X) * SurfaceWidth / Width;
        float syDown = (window.Y - Y) * SurfaceHeight / Height;
        return new Vector2(sx, SurfaceHeight - syDown);
    }

    /// <summary>Window pixels for a distance given in surface pixels.</summary>
    public float SurfaceToWindowLength(float surface) => surface * Width / SurfaceWidth;
}
