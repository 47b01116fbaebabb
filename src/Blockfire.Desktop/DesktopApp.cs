using System.Runtime.InteropServices;
using Blockfire.Desktop.Audio;
using Blockfire.Desktop.Autoplay;
using Blockfire.Desktop.Input;
using Blockfire.Desktop.Replays;
using Blockfire.Desktop.Rendering;
using Blockfire.Desktop.Screens;
using Blockfire.Desktop.Window;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop;

/// <summary>
/// Everything one run of the program owns: the data folder's files, the runtime, the window and its
/// renderer, input and audio. <see cref="Program"/> reads as the loop; this class is the set-up behind it.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Narrowest window aspect the picture follows (a very tall window gets bars instead).</summary>
    public const float MinAspect = 0.25f;
    /// <summary>Widest: the picture stays portrait.</summary>
    public const float MaxAspect = 0.75f;
    public const int PictureWidth = 720;

    private readonly DesktopOptions _options;
    private readonly DesktopSettings _settings;
    private readonly string _settingsPath;
    private readonly IClock _clock;
    private readonly int _startScreen;
    private GameWindow? _window;
    private RaylibAudioBackend? _audio;
    private FrameRenderer? _renderer;
    private AutoplayHost? _autoplay;
    private ReplayHost? _replays;
    private Blockfire.Platform.Replay.RunRecording? _watchFirst;
    private readonly KeyQueue _keys = new();
    private double _lastFrameStart;
    private int _framesRun;
    private int _fittedWindowWidth, _fittedWindowHeight;
    private int _screenshotsTaken;
    private volatile bool _interrupted;
    private readonly List<PosixSignalRegistration> _signals = new(3);
    private bool _shutDown;
    private DataFolderLock? _folderLock;
    private StateLines? _stateLines;

    private DesktopApp(DesktopOptions options, string dataDir, Runtime runtime, int startScreen)
    {
        _clock = runtime.Clock;
        _options = options;
        DataDir = dataDir;
        Runtime = runtime;
        _startScreen = startScreen;
        _settingsPath = Path.Combine(dataDir, DesktopSettings.FileName);
        _settings = DesktopSettings.Load(_settingsPath);
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public GameWindow Window => _window!;
    public IClock Clock => _clock;
    internal FrameRenderer? Renderer => _renderer;

    /// <summary>True while frames should go on: no close, no quit, frame budget not spent.</summary>
    public bool Running =>
        !_interrupted
        && !Runtime.QuitRequested
        && !Window.CloseRequested
        && (_options.Frames is not { } limit || _framesRun < limit);

    /// <summary>Sets everything up and loads the first screen; null with an exit code when that cannot be done.</summary>
    public static DesktopApp? Start(DesktopOptions options, out int exitCode)
    {
        exitCode = ExitOk;
        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());

        // A wrong screen name is a usage error: found out before any device is opened.
        if (options.Screen != null)
        {
            using var probe = new Runtime();
            if (ScreenCatalog.Register(probe, options.Screen, out string error) == null)
            {
                Console.Error.WriteLine("blockfire: " + error);
                exitCode = ExitUsage;
                return null;
            }
        }

        // A replay that cannot be played is refused before any device is opened, in one line.
        Blockfire.Platform.Replay.RunRecording? watch = null;
        if (options.ReplayPath != null)
        {
            watch = ReplayHost.Read(options.ReplayPath, out string error);
            if (watch == null)
            {
                Console.Error.WriteLine("blockfire: " + error);
                exitCode = ExitUsage;
                return null;
            }
        }

        // A picture that could not be saved is found now, not after the run it was to show.
        if (options.ScreenshotPath is { } shot && !CanWriteScreenshot(shot, out string shotProblem))
        {
            Console.Error.WriteLine($"blockfire: cannot write the screenshot to {shot} ({shotProblem})");
            exitCode = ExitUsage;
            return null;
        }

        // One copy per data folder, before anything in it is read or written (the log included): two
        // copies would save over each other's progress.
        switch (DataFolderLock.TryTake(dataDir, out DataFolderLock? folderLock, out string lockProblem))
        {
            case DataFolderLock.Outcome.Busy:
                Console.Error.WriteLine($"blockfire: another copy of Blockfire is using the data folder {dataDir}; close it, or give this one its own --data-dir");
                exitCode = ExitFailure;
                return null;
            case DataFolderLock.Outcome.Unavailable:
                Console.Error.WriteLine($"blockfire: cannot lock the data folder {dataDir} ({lockProblem}); a second copy would not be stopped");
                break;
        }

        DevLog.Configure(toStdErr: true, Path.Combine(dataDir, DevLog.FileName));

        if (!RaylibLibrary.CanLoad(out string libraryProblem))
        {
            DevLog.Write(libraryProblem);
            DevLog.Configure(toStdErr: true, filePath: null);
            folderLock?.Dispose();
            exitCode = ExitFailure;
            return null;
        }

        // raylib dies of a segmentation fault in its GL set-up when there is no display to open.
        if (!DisplayCheck.CanOpenWindow(out string displayProblem))
        {
            DevLog.Write("cannot open a window: " + displayProblem);
            DevLog.Configure(toStdErr: true, filePath: null);
            folderLock?.Dispose();
            exitCode = ExitFailure;
            return null;
        }

        // After the usage checks: a mistyped option is not a start.
        DevLog.Write($"Blockfire started: {ViewName(Statics.BuildGameMode)}, version {BuildInfo.Version} (commit {BuildInfo.Commit})");
        var store = new ProgressFileStore(Path.Combine(dataDir, ProgressFileStore.FileName));
        var analytics = new JsonLinesAnalytics(dataDir);
        // The record of play belongs to this store: a show or a replay plays on a copy and adds nothing.
        PlayStatistics.Open(dataDir, store);
        // raylib's own notes go to our log, and only when something is wrong.
        RaylibLog.Route();
        RaylibAudioBackend? audio = null;
        if (options.Mute) DevLog.Write("audio: muted from the command line; the game runs silent");
        else audio = RaylibAudioBackend.TryOpen();
        var runtime = new Runtime(new RuntimeOptions
        {
            Clock = new ReplayableClock(new WallClock()),
            Store = store,
            Analytics = analytics,
            AudioBackend = audio,
            Seed = options.Seed ?? Environment.TickCount,
        });
        runtime.Audio.MutedByChoice = options.Mute;
        int startScreen = ScreenCatalog.Register(runtime, options.Screen, out _) ?? ScreenCatalog.ShowcaseIndex;
        // The soundtrack's first bars are made while the window opens, so the music is there with the game's first frame.
        if (audio != null && startScreen == Blockfire.Game.GameScreens.StartUp)
        {
            Blockfire.Game.Content.GameSounds.PrepareSoundtrack();
            Blockfire.Game.Content.GameSounds.PrepareEffects();
        }

        var app = new DesktopApp(options, dataDir, runtime, startScreen) { _audio = audio, _watchFirst = watch, _folderLock = folderLock };
        if (!app.OpenWindow())
        {
            app.Dispose();
            exitCode = ExitFailure;
            return null;
        }
        return app;
    }

    private bool OpenWindow()
    {
        int width = _options.WindowWidth ?? _settings.WindowWidth;
        int height = _options.WindowHeight ?? _settings.WindowHeight;
        _window = GameWindow.Open(width, height, _options.FullScreen || _settings.FullScreen, _settings);
        if (_window == null) return false;

        // Ctrl+C, a polite kill or a closed terminal end the loop like a closed window, so that progress
        // and settings are saved.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _interrupted = true;
            }));
        }

        _renderer = new FrameRenderer(_options.ShowFrameTime ? new FrameTimeOverlay(_clock) : null);
        Runtime.Renderer = _renderer;
        var input = new RaylibInputSource(_renderer, new RuntimeUi(Runtime), new DeveloperKeys(_options.Dev, Statics.BuildGameMode), _keys);
        // The autopilot wraps the player's input: it plays with --autoplay, else it waits as the attract mode.
        var activity = new PlayerActivity(_keys);
        _autoplay = new AutoplayHost(_options, Runtime, input, activity.Any, input.Mapper.IgnoreUntilReleased);
        Runtime.InputSource = _autoplay.Input;
        // Every run is recorded (the recorder wraps the autopilot as the autopilot wraps the player).
        _replays = new ReplayHost(Runtime, DataDir, _autoplay.Input, ViewerKeysPressed, hold => _audio?.Hold(hold));
        _renderer.PictureOverlay = _replays.Band;
        _renderer.Input = input.Mapper;
        _stateLines = new StateLines(Runtime, input.Ui);

        ScreenCatalog.BeforeEveryLoad(Runtime, FixSurfaceForLoad);
        Runtime.ScreenLoaded += CollectAfterReload;
        // The frame rate picked in the menu outlives the launch; the pacer reads it on every rebuilt screen.
        Runtime.Display.PreferredFrameRate = _settings.FrameRate;
        Runtime.Cameras.Shake.Level = _settings.ScreenShake;
        Runtime.Audio.MusicVolume = _settings.MusicVolume;
        Runtime.Audio.EffectsVolume = _settings.EffectsVolume;
        Runtime.Display.Quality = _options.Quality ?? _settings.Quality;
        try
        {
            if (_watchFirst != null) _replays.Watch(_watchFirst, _options.ReplayPath!);
            else Runtime.LoadNow(_startScreen);
        }
        catch (Exception e)
        {
            DevLog.Write($"fatal: the first screen could not be built: {e}");
            return false;
        }
        _lastFrameStart = _clock.Now;
        return true;
    }

    private int _startUpLoads;

    /// <summary>
    /// A run's end rebuilds the game: the old screen's objects are garbage by then, and play itself
    /// allocates next to nothing, so the runtime's own collections come too seldom to take them (two
    /// full ones in twenty runs): the process grew some 1.5 MB a minute of play. A full collection at
    /// each reload, between two runs (the reload's frame is a long one anyway; some 26 MiB are live),
    /// keeps it flat. The launch's first load has nothing to collect.
    /// </summary>
    private void CollectAfterReload(int screen)
    {
        if (screen != GameScreens.StartUp || ++_startUpLoads == 1) return;
        GC.Collect();
    }

    /// <summary>
    /// The picture is 720 pixels wide and as high as the window's aspect when the screen loads asks,
    /// kept portrait; the game may ask for another size later (<see cref="Screen.SetResolution"/>).
    /// </summary>
    private void FixSurfaceForLoad(Runtime runtime)
    {
        // A replay keeps the picture it was recorded with (letterboxed in this window).
        if (_replays?.Playing == true) return;
        var display = runtime.Display;
        display.WindowAspect = ClampAspect(Window.Aspect);
        display.Width = PictureWidth;
        display.Height = SurfaceHeight(display.WindowAspect);
        _fittedWindowWidth = Window.Width;
        _fittedWindowHeight = Window.Height;
    }

    /// <summary>
    /// A window whose size changed (the player's drag, F11, a monitor's change) gets a picture of its
    /// new shape at once; the cameras and the menus follow the picture. A minimised window (no size)
    /// keeps the picture it had.
    /// </summary>
    private void RefitSurfaceToWindow()
    {
        // A replay keeps the picture it was recorded with.
        if (_replays?.Playing == true) return;
        int w = Window.Width, h = Window.Height;
        if (w <= 0 || h <= 0 || (w == _fittedWindowWidth && h == _fittedWindowHeight)) return;
        _fittedWindowWidth = w;
        _fittedWindowHeight = h;
        var display = Runtime.Display;
        float aspect = ClampAspect(Window.Aspect);
        int height = SurfaceHeight(aspect);
        display.WindowAspect = aspect;
        if (display.Width == PictureWidth && display.Height == height) return;
        display.Width = PictureWidth;
        display.Height = height;
        DevLog.Write($"window: {w}x{h}; the picture is now {PictureWidth}x{height}");
    }

    /// <summary>F12: the picture as the window shows it, beside the data folder's other files.</summary>
    private void SaveScreenshotAsked()
    {
        if (_renderer == null) return;
        string dir = Path.Combine(DataDir, "screenshots");
        string path = Path.Combine(dir, $"blockfire-{DateTime.Now:yyyyMMdd-HHmmss}-{++_screenshotsTaken}.png");
        // The frame it shows goes with it: a script taking pictures of a run can tell how far it got.
        if (_renderer.SaveScreenshot(path)) DevLog.Write($"screenshot: saved {path} (frame {_framesRun - 1})");
    }

    /// <summary>How the log names the view this program was built for.</summary>
    internal static string ViewName(GameMode mode) =>
        mode == GameMode.TwoDimensional ? "flat view" : "perspective view";

    internal static float ClampAspect(float windowAspect) =>
        float.IsFinite(windowAspect) && windowAspect > 0f ? Math.Clamp(windowAspect, MinAspect, MaxAspect) : 720f / 1280f;

    internal static int SurfaceHeight(float aspect) => (int)MathF.Floor(PictureWidth / aspect);

    // Start-up figures for the log: when the first frame was on the screen, and when the music began.
    private bool _musicPending = true;

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private void SayFirstFrame() =>
        DevLog.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame shown {SinceStart():F0} ms after the start"));

    private void SayMusic()
    {
        if (Runtime.Audio.IsSilent || _framesRun > 600)
        {
            _musicPending = false;
            return;
        }

        var music = AudioManager.instance?.GetComponent<SoundTrackManager>()?._audioSource;
        if (music?.Clip is not { IsReady: true } clip || !music.IsPlaying) return;
        _musicPending = false;
        DevLog.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"music: {clip.Name} sounds from {SinceStart():F0} ms after the start (frame {_framesRun})"));
    }

    /// <summary>Seconds since the last frame began; the frame starts now.</summary>
    public double BeginFrame()
    {
        _stateLines?.AfterFrame();
        double now = _clock.Now;
        double dt = now - _lastFrameStart;
        _lastFrameStart = now;
        _framesRun++;
        if (_framesRun == 2) SayFirstFrame();
        if (_musicPending) SayMusic();
        // The key presses raylib queued while it polled at the end of the last frame, read once for all.
        _keys.Drain();
        int f11 = _keys.Count(Raylib_cs.KeyboardKey.F11);
        Window.BeginFrame(Runtime.TimeState, f11 == 0 && Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F11) ? 1 : f11);
        if (_keys.Count(Raylib_cs.KeyboardKey.F12) > 0) SaveScreenshotAsked();
        RefitSurfaceToWindow();
        _replays?.BetweenFrames();
        if (_replays?.Playing == true) return dt;
        _autoplay?.BetweenFrames(dt);
        return dt;
    }

    /// <summary>The frame itself: the game's, or while a run is watched the viewer's (which paces itself).</summary>
    public void Frame(double frameSeconds)
    {
        if (_replays?.Playing == true)
        {
            _replays.Frame();
            _lastFrameStart = _clock.Now;
        }
        else
        {
            Runtime.Frame(frameSeconds);
        }
    }

    // The viewer's keys in this frame's queue: Space, ← / → (or A / D), 1 / 2 / 4, Esc.
    private ViewerKeys ViewerKeysPressed()
    {
        static int Count(KeyQueue keys, Raylib_cs.KeyboardKey a, Raylib_cs.KeyboardKey b) => keys.Count(a) + keys.Count(b);
        int back = Count(_keys, Raylib_cs.KeyboardKey.Left, Raylib_cs.KeyboardKey.A);
        int forth = Count(_keys, Raylib_cs.KeyboardKey.Right, Raylib_cs.KeyboardKey.D);
        int speed = Count(_keys, Raylib_cs.KeyboardKey.Four, Raylib_cs.KeyboardKey.Kp4) > 0 ? 4
            : Count(_keys, Raylib_cs.KeyboardKey.Two, Raylib_cs.KeyboardKey.Kp2) > 0 ? 2
            : Count(_keys, Raylib_cs.KeyboardKey.One, Raylib_cs.KeyboardKey.Kp1) > 0 ? 1 : 0;
        return new ViewerKeys(
            Pause: (_keys.Count(Raylib_cs.KeyboardKey.Space) & 1) == 1,
            Seek: forth - back,
            Speed: speed,
            Leave: _keys.Count(Raylib_cs.KeyboardKey.Escape) > 0);
    }

    /// <summary>Saves everything and closes; the exit code of the run.</summary>
    public int Shutdown()
    {
        if (_shutDown) return ExitOk;
        _shutDown = true;
        int code = ExitOk;
        if (_options.ScreenshotPath is { } shot && _renderer != null && !_renderer.SaveScreenshot(shot)) code = ExitFailure;
        _replays?.Finish();
        Runtime.Shutdown();
        float rate = Runtime.Display.PreferredFrameRate;
        if (rate > 0f) _settings.FrameRate = (int)MathF.Round(rate);
        _settings.ScreenShake = Runtime.Cameras.Shake.Level;
        _settings.Quality = Runtime.Display.Quality;
        _settings.MusicVolume = Runtime.Audio.MusicVolume;
        _settings.EffectsVolume = Runtime.Audio.EffectsVolume;
        _settings.Save(_settingsPath);
        DevLog.Write($"Blockfire closed after {_framesRun} frames");
        return code;
    }

    /// <summary>An unhandled failure: the run so far goes next to the log.</summary>
    public void WriteCrashReplay() => _replays?.WriteCrashReplay(DataDir);

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _renderer?.Dispose();
        _window?.Dispose();
        _audio?.Dispose();
        Runtime.Dispose();
        DevLog.Configure(toStdErr: true, filePath: null);
        // Last: the folder is ours until everything in it is written.
        _folderLock?.Dispose();
        DevLog.Write(StateLines.FilesClosed);
    }

    /// <summary>Whether a file can be made at <paramref name="path"/>; a file that was not there is not left behind.</summary>
    internal static bool CanWriteScreenshot(string path, out string problem)
    {
        problem = string.Empty;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                problem = "it is a folder";
                return false;
            }

            bool existed = File.Exists(full);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (SavedFile.IsFileProblem(e) || e is ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }
}
