using System.Globalization;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Replays;

/// <summary>What the viewer's keys asked for in one frame.</summary>
internal readonly record struct ViewerKeys(bool Pause, int Seek, int Speed, bool Leave)
{
    public bool Any => Pause || Seek != 0 || Speed != 0 || Leave;
}

/// <summary>
/// Replays in the window: every run played on the player's own progress is recorded into the data
/// folder's <c>replays/</c>; a recorded run (<c>--replay FILE</c>, or one picked from the main
/// menu's list of runs) is watched in the viewer (<see cref="ReplayWatch"/>) on an in-memory copy
/// of its start, with the REPLAY band over it. Space pauses, ← / → seek 5 s, 1 / 2 / 4 set the
/// speed, Esc leaves; nothing else reaches the run, its own pause button and menus included. At
/// its end, or when left, the game starts afresh on the player's store and analytics (and the
/// list opens again when the run was picked from it).
/// </summary>
internal sealed class ReplayHost
{
    public const double SeekSeconds = 5.0;
    /// <summary>A held picture (paused, or the end) is drawn again at about this rate.</summary>
    private const double IdleFrameSeconds = 1.0 / 60.0;

    private readonly Runtime _runtime;
    private readonly IClock _clock;
    private readonly ReplayableClock? _driven;
    private readonly Func<ViewerKeys> _keys;
    private readonly ReplayLibrary _library;
    private readonly ReplayRecorder _recorder;
    private ReplayWatch? _watch;
    private ISettingsStore? _store;
    private IAnalytics? _analytics;
    private bool _fromList;
    private double _owed;
    private double _stepStart;

    /// <param name="keys">The viewer's keys pressed since the last frame (read once a frame while a run is watched).</param>
    /// <param name="holdSound">Holds the sound device (true) while the viewer plays without drawing, pauses or holds the end.</param>
    public ReplayHost(Runtime runtime, string dataDir, IInputSource playerInput, Func<ViewerKeys> keys, Action<bool>? holdSound = null)
    {
        _runtime = runtime;
        // The pictures are paced on the wall; the game's own clock is driven by the recording while watched.
        _driven = runtime.Clock as ReplayableClock;
        _clock = _driven?.Real ?? runtime.Clock;
        _keys = keys;
        HoldSound = holdSound;
        _library = new ReplayLibrary(dataDir, RunReplays.Instance);
        runtime.Replays = _library;
        _recorder = new ReplayRecorder(runtime, playerInput, RunReplays.Instance) { OnlyOn = runtime.Store };
        _recorder.Finished += recording => _library.Save(recording);
        runtime.InputSource = _recorder;
    }

    private Action<bool>? HoldSound { get; }

    /// <summary>The band the window draws over the picture while a run is watched.</summary>
    public ReplayBand Band { get; } = new();

    public bool Playing => _watch != null;

    public ReplayWatch? Watching => _watch;

    public ReplayLibrary Library => _library;

    /// <summary>Reads a file to watch; null with a one-line reason when it cannot be played.</summary>
    public static RunRecording? Read(string path, out string error)
    {
        ReplayFile.TryRead(path, RunReplays.Instance, out var recording, out error);
        return recording;
    }

    /// <summary>
    /// Starts watching a run (between frames): the game on show goes, as at a fresh launch, the run's
    /// menus play without drawing and its first touch is the first picture.
    /// </summary>
    public void Watch(RunRecording recording, string from, bool fromList = false)
    {
        if (_watch == null)
        {
            _store = _runtime.Store;
            _analytics = _runtime.Analytics;
        }
        _watch?.Dispose();
        _runtime.FlushStore();
        _fromList = fromList;
        _driven?.Drive(true);
        Action<double>? advance = _driven != null ? _driven.Advance : _runtime.Clock is VirtualClock v ? v.Advance : null;
        _watch = new ReplayWatch(_runtime, recording, RunReplays.Instance, advance);
        double length = RunNotes.RunSecondsOf(recording) ?? 0.0;
        HoldSound?.Invoke(true);
        try { _watch.Open(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The file passed every check and still could not be put in place: the game goes on as it was.
            DevLog.Write($"replay: {from} cannot be watched ({e.Message})");
            Stop("it could not start");
            return;
        }
        finally { HoldSound?.Invoke(false); }
        if (length <= 0.0) length = Math.Max(0.0, recording.Seconds - _watch.SecondsBeforeTouch);
        Band.Show(_watch, RunNotes.ShipOf(recording), RunNotes.EndedOf(recording) ?? TimeOf(from), length);
        _owed = 0;
        _stepStart = _clock.Now;
        DevLog.Write(string.Create(CultureInfo.InvariantCulture,
            $"replay: watching {from} ({recording.FrameCount} frames, {recording.Seconds:F1} s, score {recording.Score}); the first touch is frame {_watch.TouchFrame}"));
    }

    private static DateTime? TimeOf(string path)
    {
        try { return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Between frames: a run the list asked for starts here.</summary>
    public void BetweenFrames()
    {
        if (_library.BestRunRequested)
        {
            // A run being watched may show the menu's button being clicked: that click was the
            // recorded player's, not this one's.
            _library.BestRunRequested = false;
            if (_watch == null) WatchBest();
        }
        if (_library.WatchRequested is { } asked)
        {
            _library.WatchRequested = null;
            if (_watch == null) Watch(asked.Recording, asked.Path, fromList: true);
        }
    }

    /// <summary>
    /// One window frame while a run is watched: the viewer's keys, then the picture (the last one
    /// has stayed up for the time it stands for, at the speed).
    /// </summary>
    public void Frame()
    {
        var watch = _watch;
        if (watch == null) return;
        double since = _clock.Now - _stepStart;
        if (_owed > since) _clock.Sleep(_owed - since);
        double now = _clock.Now;
        double real = now - _stepStart;
        _stepStart = now;
        var keys = _keys();
        if (keys.Leave)
        {
            Stop("left");
            return;
        }
        if (keys.Speed != 0 && keys.Speed != watch.Speed)
        {
            watch.Speed = keys.Speed;
            DevLog.Write($"replay: speed {keys.Speed}");
        }
        if (keys.Pause)
        {
            watch.Paused = !watch.Paused;
            DevLog.Write(watch.Paused ? "replay: paused" : "replay: resumed");
        }
        if (keys.Seek != 0)
        {
            HoldSound?.Invoke(true);
            double from = _clock.Now;
            watch.Seek(keys.Seek * SeekSeconds);
            DevLog.Write(string.Create(CultureInfo.InvariantCulture, $"replay: seek to {watch.RunSeconds:F1} s (frame {watch.ShownFrame}) in {(_clock.Now - from) * 1000.0:F0} ms"));
            _owed = IdleFrameSeconds;
            if (!watch.Paused) HoldSound?.Invoke(false);
            return;
        }
        bool still = watch.Paused || watch.Holding;
        HoldSound?.Invoke(still);
        double paced = watch.Step(real);
        _owed = paced > 0 ? paced : IdleFrameSeconds;
        if (watch.Over)
        {
            HoldSound?.Invoke(false);
            Stop(watch.Damage != null ? $"its frames are damaged: {watch.Damage}"
                : watch.Diverged is { } d ? $"it went another way at frame {d.Frame}" : "it is over");
        }
    }

    private void WatchBest()
    {
        string? path = _library.BestRunPath;
        if (path == null)
        {
            DevLog.Write("replay: there is no recorded run to watch yet");
            return;
        }
        var recording = Read(path, out string error);
        if (recording == null)
        {
            DevLog.Write($"replay: the best run cannot be watched: {error}");
            return;
        }
        Watch(recording, path);
    }

    private void Stop(string why)
    {
        DevLog.Write($"replay: the replay ends ({why})");
        Band.Hide();
        _watch?.Dispose();
        _watch = null;
        _owed = 0;
        _driven?.Drive(false);
        HoldSound?.Invoke(false);
        _runtime.InputSource = _recorder;
        _library.ListWanted = _fromList;
        FreshLaunch.Run(_runtime, _store ?? _runtime.Store, _analytics ?? _runtime.Analytics);
    }

    /// <summary>The program ends: the run under way is kept like any other.</summary>
    public void Finish()
    {
        if (_watch == null) _recorder.Finish();
    }

    /// <summary>After a crash: the run so far goes next to the log, and the log says where.</summary>
    public void WriteCrashReplay(string dataDir)
    {
        var recording = _recorder.Snapshot();
        if (recording == null) return;
        string path = Path.Combine(dataDir, $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
        try
        {
            ReplayFile.Write(path, recording);
            DevLog.Write($"The run up to the crash is kept in {path}: attach it, with {DevLog.FileName}, to the report");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DevLog.Write($"The run up to the crash could not be written to {path}: {e.Message}");
        }
    }
}
