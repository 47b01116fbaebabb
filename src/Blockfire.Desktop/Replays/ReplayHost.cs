using System.Globalization;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Replays;

/// <summary>
/// Replays in the window: every run played on the player's own progress is recorded into the data
/// folder's <c>replays/</c>; a recorded run (<c>--replay FILE</c>, or the menu's "watch best run")
/// plays at its recorded pace on an in-memory copy of its start, and at its end or at any input
/// the game starts afresh on the player's store and analytics, as after the attract mode's show.
/// </summary>
internal sealed class ReplayHost
{
    /// <summary>Input in the first moments of a replay is the click that asked for it, not a wish to stop.</summary>
    public const double InputGraceSeconds = 0.5;

    private readonly Runtime _runtime;
    private readonly IClock _clock;
    private readonly Func<bool> _activity;
    private readonly ReplayLibrary _library;
    private readonly ReplayRecorder _recorder;
    private ReplayPlayer? _player;
    private ISettingsStore? _store;
    private IAnalytics? _analytics;
    private double _startedAt;

    public ReplayHost(Runtime runtime, string dataDir, IInputSource playerInput, Func<bool> activity)
    {
        _runtime = runtime;
        _clock = runtime.Clock;
        _activity = activity;
        _library = new ReplayLibrary(dataDir);
        runtime.Replays = _library;
        _recorder = new ReplayRecorder(runtime, playerInput, RunReplays.Instance) { OnlyOn = runtime.Store };
        _recorder.Finished += recording => _library.Save(recording);
        runtime.InputSource = _recorder;
    }

    public bool Playing => _player != null;

    public ReplayLibrary Library => _library;

    /// <summary>Reads a file to watch; null with a one-line reason when it cannot be played.</summary>
    public static RunRecording? Read(string path, out string error)
    {
        ReplayFile.TryRead(path, RunReplays.Instance.Build, out var recording, out error);
        return recording;
    }

    /// <summary>Starts watching a run (between frames); the game on show goes, as at a fresh launch.</summary>
    public void Watch(RunRecording recording, string from)
    {
        if (_player == null)
        {
            _store = _runtime.Store;
            _analytics = _runtime.Analytics;
        }
        _player?.Dispose();
        _runtime.FlushStore();
        _player = new ReplayPlayer(_runtime, recording, RunReplays.Instance);
        _player.Begin();
        _startedAt = _clock.Now;
        DevLog.Write($"replay: watching {from} ({recording.FrameCount} frames, {recording.Seconds:F1} s, score {recording.Score})");
    }

    /// <summary>
    /// Between frames, with the seconds the last frame took: while a run is watched, the recorded
    /// frame time (the frame thread waits so the run keeps its pace); otherwise the measured one.
    /// </summary>
    public double BetweenFrames(double measured)
    {
        if (_library.BestRunRequested)
        {
            // A run being watched may show the menu's button being clicked: that click was the
            // recorded player's, not this one's.
            _library.BestRunRequested = false;
            if (_player == null) WatchBest();
        }
        if (_player == null) return measured;
        if (_player.Finished) Stop(_player.Damage != null ? $"its frames are damaged: {_player.Damage}" : "it is over");
        else if (_clock.Now - _startedAt >= InputGraceSeconds && _activity()) Stop("a player is back");
        if (_player == null) return measured;

        float recorded = _player.NextFrameTime;
        if (recorded > measured) _clock.Sleep(recorded - measured);
        return recorded;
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
        _player?.Dispose();
        _player = null;
        _runtime.InputSource = _recorder;
        FreshLaunch.Run(_runtime, _store ?? _runtime.Store, _analytics ?? _runtime.Analytics);
    }

    /// <summary>The program ends: the run under way is kept like any other.</summary>
    public void Finish()
    {
        if (_player == null) _recorder.Finish();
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
