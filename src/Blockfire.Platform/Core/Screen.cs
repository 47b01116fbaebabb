namespace Blockfire.Platform;

/// <summary>
/// The drawing surface: its size in pixels (the render texture the game is drawn into) and the
/// resolution the game asked for. The window letterboxes this surface; it never forces full screen.
/// </summary>
public sealed class DisplayState
{
    public int Width = 720;
    public int Height = 1280;
    /// <summary>Aspect (width ÷ height) of the window when the screen loaded.</summary>
    public float WindowAspect = 720f / 1280f;
    public bool FullScreenRequested;
    public int ResolutionRequests;
    /// <summary>
    /// Frames per second the player picked in the game's settings, 0 while nothing was picked. It
    /// outlives screen loads; the window keeps it in its own settings file across launches.
    /// </summary>
    public float PreferredFrameRate;
    /// <summary>The graphics quality the player chose; like the frame rate, the window keeps it across launches.</summary>
    public Rendering.GraphicsQuality Quality = Rendering.GraphicsQuality.Auto;
    /// <summary>The window draws the low look while <see cref="Quality"/> is Auto: it has stepped down.</summary>
    public bool AutoDrawsLow;
}

public static class Screen
{
    private static DisplayState State => Runtime.Require().Display;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static float WindowAspect => State.WindowAspect;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        var s = State;
        s.Width = Math.Max(1, width);
        s.Height = Math.Max(1, height);
        s.FullScreenRequested = fullScreen;
        s.ResolutionRequests++;
    }
}
