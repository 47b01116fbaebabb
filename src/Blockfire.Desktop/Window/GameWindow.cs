using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Window;

/// <summary>
/// The raylib window: opening and closing, F11 full screen, frame pacing from the game's time settings,
/// and the size the player leaves it at (written to the desktop settings).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly DesktopSettings _settings;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private bool _open;

    private GameWindow(DesktopSettings settings) => _settings = settings;

    /// <summary>Opens the window, or returns null (with a log line) when there is no display to open it on.</summary>
    public static GameWindow? Open(int width, int height, bool fullScreen, DesktopSettings settings)
    {
        RaylibLog.Route();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // A window of 16384 × 16384 costs seconds a frame and gigabytes: fit it to the screen before it
        // opens. Where the screen could not be asked beforehand, the monitor is asked once it is open.
        var (fitWidth, fitHeight) = DisplayCheck.ScreenSize is { } screen
            ? FitToMonitor(width, height, screen.Width, screen.Height)
            : FitToMonitor(width, height, 0, 0);
        Raylib.InitWindow(fitWidth, fitHeight, "Blockfire");
        // The window holds its own connection now (or has none to hold).
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            DevLog.Write("cannot open a window: the system would not give one");
            return null;
        }

        var window = new GameWindow(settings) { _open = true };
        if (DisplayCheck.ScreenSize == null)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = FitToMonitor(fitWidth, fitHeight, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if ((w, h) != (fitWidth, fitHeight)) Raylib.SetWindowSize(w, h);
            (fitWidth, fitHeight) = (w, h);
        }

        if ((fitWidth, fitHeight) != (width, height))
        {
            DevLog.Write($"window: {width}x{height} is more than the monitor shows; opened at {fitWidth}x{fitHeight}");
        }
        Icon.WindowIcon.Set();
        // Esc is the game's pause key, not a way out; closing the window is.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopOptions.MinWindowSide, DesktopOptions.MinWindowSide);
        if (fullScreen) window.ToggleFullScreen(remember: false);
        return window;
    }

    /// <summary>When the monitor's size is unknown, no side is taken above this.</summary>
    internal const int UnknownMonitorCap = 4096;

    /// <summary>
    /// The asked size, scaled down as a whole (the picture keeps its shape) until it fits the monitor;
    /// never below the smallest window.
    /// </summary>
    internal static (int Width, int Height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) monitorWidth = monitorHeight = UnknownMonitorCap;
        double scale = Math.Min(1.0, Math.Min((double)monitorWidth / width, (double)monitorHeight / height));
        if (scale >= 1.0) return (width, height);
        return (Math.Max(DesktopOptions.MinWindowSide, (int)Math.Floor(width * scale)),
                Math.Max(DesktopOptions.MinWindowSide, (int)Math.Floor(height * scale)));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    /// <summary>Aspect (width ÷ height) of the window now.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 0f;

    /// <summary>Start of a frame: F11 (every press since the last frame), the player's resizes, and the pacing the game asked for.</summary>
    public void BeginFrame(TimeState time, int fullScreenPresses)
    {
        // Two presses between two frames come back to where they started.
        if ((fullScreenPresses & 1) == 1) ToggleFullScreen(remember: true);
        if (Raylib.IsWindowResized() && !IsFullScreen)
        {
            _settings.WindowWidth = Math.Clamp(Raylib.GetScreenWidth(), DesktopOptions.MinWindowSide, DesktopOptions.MaxWindowSide);
            _settings.WindowHeight = Math.Clamp(Raylib.GetScreenHeight(), DesktopOptions.MinWindowSide, DesktopOptions.MaxWindowSide);
        }
        ApplyPacing(time.TargetFrameRate, time.VSyncCount);
    }

    private void ApplyPacing(int frameRate, int vSync)
    {
        if (frameRate != _appliedFrameRate)
        {
            _appliedFrameRate = frameRate;
            Raylib.SetTargetFPS(frameRate > 0 ? frameRate : 0);
        }
        if (vSync != _appliedVSync)
        {
            _appliedVSync = vSync;
            if (vSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    // Borderless full screen at the desktop's resolution: it never changes the monitor's video mode,
    // and coming back restores the window's size and place.
    private void ToggleFullScreen(bool remember)
    {
        Raylib.ToggleBorderlessWindowed();
        if (remember) _settings.FullScreen = IsFullScreen;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
