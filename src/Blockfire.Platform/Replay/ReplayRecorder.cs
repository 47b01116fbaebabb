using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Replay;

/// <summary>
/// Records every run as it is played: it wraps the runtime's input source and notes, after each
/// poll, the frame time and the input the rules will read; the buttons a key clicked during the
/// poll; the display at each screen load; and the game's digest once every recorded second.
/// A recording starts at each load of the game's start screen and ends at the next one (or when
/// the host finishes it); recordings in which a run was started go to <see cref="Finished"/>.
/// A frame without changes writes two bytes into a buffer that only grows now and then.
/// </summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    private const int InitialBytes = 1 << 18;

    private readonly Runtime _runtime;
    private readonly IInputSource _inner;
    private readonly IRunReplayRules _rules;
    private readonly InputSnapshot _last = new();
    private readonly InputSnapshot _now = new();
    private readonly List<string> _clicks = new(FrameCodec.MaxClicks);
    private readonly Action<Button> _onClick;
    private readonly Action<int> _onBuilding, _onLoaded;
    private readonly Action<Runtime> _onFrameEnded;
    private ByteWriter _bytes = new(InitialBytes);
    private List<ReplayCheckpoint> _checkpoints = new(256);
    private ReplayStart? _start;
    private bool _polling;
    private bool _startLoad;
    private int _frames;
    private double _seconds;
    private double _nextCheck = 1.0;
    private long _score;
    private bool _runSeen;
    private int _touchFrame = -1;
    private double _runSeconds;

    public ReplayRecorder(Runtime runtime, IInputSource inner, IRunReplayRules rules)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(rules);
        _runtime = runtime;
        _inner = inner;
        _rules = rules;
        _onClick = OnClick;
        _onBuilding = OnBuilding;
        _onLoaded = OnLoaded;
        _onFrameEnded = OnFrameEnded;
        runtime.Ui.Clicked += _onClick;
        runtime.ScreenBuilding += _onBuilding;
        runtime.ScreenLoaded += _onLoaded;
        runtime.FrameEnded += _onFrameEnded;
    }

    /// <summary>Only runs played on this store are kept (not the attract mode's copy, not a replay's).</summary>
    public ISettingsStore? OnlyOn { get; set; }

    /// <summary>Recorded seconds between two digests (1; less when hunting the frame where a replay goes astray).</summary>
    public double CheckSeconds { get; set; } = 1.0;

    /// <summary>A recording with a run in it has ended.</summary>
    public event Action<RunRecording>? Finished;

    /// <summary>Frames in the recording under way.</summary>
    public int FramesRecorded => _frames;

    public bool Recording => _start != null;

    public void Poll(InputState state, Runtime runtime)
    {
        _clicks.Clear();
        var openList = runtime.Ui.OpenDropdown;
        _polling = true;
        try { _inner.Poll(state, runtime); }
        finally { _polling = false; }
        if (_start == null) return;
        WriteFrame(state, runtime.TimeState.UnscaledDeltaTime, openList != null && runtime.Ui.OpenDropdown == null);
        // Past this a file would be refused as no recording of ours; the run so far is kept and the
        // next start begins a new recording.
        if (_frames >= ReplayFile.MaxFrames || _bytes.Length > ReplayFile.MaxFrameBytes - (64 << 10))
        {
            DevLog.Write($"replay: the recording under way is as long as a file may be ({_frames} frames); it ends here");
            Finish();
        }
    }

    private void WriteFrame(InputState state, float frameTime, bool listClosed)
    {
        var now = _now;
        var last = _last;
        now.Take(state);
        now.TakeDisplay(_runtime.Display);
        ushort mask = 0;
        if (!InputSnapshot.Same(frameTime, last.FrameTime)) mask |= FrameCodec.FrameTime;
        bool shape = now.TouchCount != last.TouchCount, positions = false, deltas = false;
        for (int i = 0; i < now.TouchCount && i < last.TouchCount; i++)
        {
            ref var a = ref now.Touches[i];
            ref var b = ref last.Touches[i];
            shape |= a.FingerId != b.FingerId || a.Phase != b.Phase;
            positions |= !InputSnapshot.Same(a.Position, b.Position);
            deltas |= !InputSnapshot.Same(a.DeltaPosition, b.DeltaPosition);
        }
        if (shape && now.TouchCount > 0) positions = deltas = true;
        if (shape) mask |= FrameCodec.TouchShape;
        if (positions) mask |= FrameCodec.TouchPositions;
        if (deltas) mask |= FrameCodec.TouchDeltas;
        if (now.Flags != last.Flags) mask |= FrameCodec.PointerFlags;
        if (!InputSnapshot.Same(now.Pointer, last.Pointer)) mask |= FrameCodec.PointerPosition;
        if (!InputSnapshot.Same(now.StickH, last.StickH)) mask |= FrameCodec.StickH;
        if (!InputSnapshot.Same(now.StickV, last.StickV)) mask |= FrameCodec.StickV;
        if (now.HasFocus != last.HasFocus) mask |= FrameCodec.Focus;
        if (_clicks.Count > 0) mask |= FrameCodec.Clicks;
        if (listClosed) mask |= FrameCodec.CloseList;
        if (!now.SameDisplay(last)) mask |= FrameCodec.Display;

        var w = _bytes;
        w.UShort(mask);
        if ((mask & FrameCodec.FrameTime) != 0) w.Float(frameTime);
        if ((mask & FrameCodec.TouchShape) != 0)
        {
            w.Byte((byte)now.TouchCount);
            for (int i = 0; i < now.TouchCount; i++)
            {
                w.Int(now.Touches[i].FingerId);
                w.Byte((byte)now.Touches[i].Phase);
            }
        }
        if ((mask & FrameCodec.TouchPositions) != 0)
            for (int i = 0; i < now.TouchCount; i++) w.Vector(now.Touches[i].Position);
        if ((mask & FrameCodec.TouchDeltas) != 0)
            for (int i = 0; i < now.TouchCount; i++) w.Vector(now.Touches[i].DeltaPosition);
        if ((mask & FrameCodec.PointerFlags) != 0) w.Byte(now.Flags);
        if ((mask & FrameCodec.PointerPosition) != 0) w.Vector(now.Pointer);
        if ((mask & FrameCodec.StickH) != 0) w.Float(now.StickH);
        if ((mask & FrameCodec.StickV) != 0) w.Float(now.StickV);
        if ((mask & FrameCodec.Focus) != 0) w.Byte(now.HasFocus ? (byte)1 : (byte)0);
        if ((mask & FrameCodec.Display) != 0)
        {
            w.Int(now.Width);
            w.Int(now.Height);
            w.Float(now.Aspect);
        }
        if ((mask & FrameCodec.Clicks) != 0)
        {
            w.Byte((byte)_clicks.Count);
            for (int i = 0; i < _clicks.Count; i++) w.Text(_clicks[i]);
        }

        // The snapshot just written becomes the one the next frame is compared with.
        (_last.TouchCount, _last.Held, _last.Down, _last.Up) = (now.TouchCount, now.Held, now.Down, now.Up);
        Array.Copy(now.Touches, _last.Touches, now.TouchCount);
        _last.Pointer = now.Pointer;
        _last.StickH = now.StickH;
        _last.StickV = now.StickV;
        _last.HasFocus = now.HasFocus;
        _last.FrameTime = frameTime;
        _last.TakeDisplay(_runtime.Display);
        _frames++;
        _seconds += frameTime;
    }

    // A key's click happens inside the wrapped poll; a pointer's comes later from the recorded pointer.
    private void OnClick(Button button)
    {
        if (!_polling || _start == null || _clicks.Count >= FrameCodec.MaxClicks) return;
        _clicks.Add(PathOf(button.GameObject));
    }

    internal static string PathOf(GameObject obj)
    {
        var t = obj.Transform;
        string path = obj.Name;
        for (var p = t.Parent; p != null; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }

    private void OnFrameEnded(Runtime runtime)
    {
        if (_start == null || _frames == 0) return;
        long score = _rules.Score;
        if (score > _score) _score = score;
        _runSeen |= _rules.RunUnderway;
        // The run's own time, for the list of runs: from the first touch on, paused frames left out.
        if (_runSeen && _touchFrame < 0) _touchFrame = _frames - 1;
        else if (_runSeen && runtime.TimeState.TimeScale != 0f) _runSeconds += runtime.TimeState.UnscaledDeltaTime;
        bool last = runtime.PendingLoad == _rules.StartScreen;
        if (_seconds >= _nextCheck || last)
        {
            var digest = default(StateDigest);
            digest.Clear();
            _rules.Digest(runtime, ref digest);
            _checkpoints.Add(new ReplayCheckpoint(_frames - 1, digest));
            _nextCheck = CheckSeconds >= 1.0 ? Math.Floor(_seconds) + 1.0 : _seconds + CheckSeconds;
        }
    }

    private void OnBuilding(int screen)
    {
        if (screen != _rules.StartScreen)
        {
            return;
        }
        Finish();
        try
        {
            _start = ReplayStart.Capture(_runtime, _rules);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DevLog.Write($"replay: this run cannot be recorded ({e.Message})");
            _start = null;
            return;
        }
        _startLoad = true;
        if (OnlyOn != null && !ReferenceEquals(OnlyOn, _runtime.Store)) _start = null;
    }

    private void OnLoaded(int screen)
    {
        if (_start == null) return;
        _rules.ScreenLoaded(_runtime);
        if (_startLoad)
        {
            // The display as the start screen was built for it (the window fixes it as the build begins).
            _start.TakeDisplay(_runtime.Display);
            _last.TakeDisplay(_runtime.Display);
            _startLoad = false;
            return;
        }
        var d = _runtime.Display;
        _bytes.UShort(FrameCodec.Load);
        _bytes.Int(d.Width);
        _bytes.Int(d.Height);
        _bytes.Float(d.WindowAspect);
        // The draws the build made: a replay's build differs where objects outlived the reload here
        // and are made anew there (their waking may draw), so the player takes the count from here.
        _bytes.ULong(GameRandom.State);
        _last.TakeDisplay(d);
    }

    /// <summary>Ends the recording under way (a quit, a crash, another start); it is handed on if it holds a run.</summary>
    public RunRecording? Finish()
    {
        var start = _start;
        _start = null;
        RunRecording? done = null;
        if (start != null && _runSeen && _frames > 0)
        {
            RunNotes.Write(start.ClassWide, _rules.ShipName, _touchFrame, _runSeconds, DateTime.UtcNow);
            done = new RunRecording(start, _bytes.ToArray(), _frames, _seconds, _score, _checkpoints);
            try { Finished?.Invoke(done); }
            catch (Exception e) when (e is not OutOfMemoryException) { DevLog.Write($"replay: the recording could not be kept ({e.Message})"); }
            _checkpoints = new List<ReplayCheckpoint>(256);
        }
        if (_bytes.Length > InitialBytes * 4) _bytes = new ByteWriter(InitialBytes);
        _bytes.Reset();
        _checkpoints.Clear();
        _frames = 0;
        _seconds = 0;
        _nextCheck = 1.0;
        _score = 0;
        _runSeen = false;
        _touchFrame = -1;
        _runSeconds = 0;
        _last.TouchCount = 0;
        _last.FrameTime = float.NaN;
        _last.Held = _last.Down = _last.Up = false;
        _last.Pointer = default;
        _last.StickH = _last.StickV = 0f;
        _last.HasFocus = true;
        return done;
    }

    /// <summary>The recording under way so far, without ending it (a crash keeps what there is).</summary>
    public RunRecording? Snapshot() =>
        _start == null || _frames == 0 ? null : new RunRecording(_start, _bytes.ToArray(), _frames, _seconds, _score, _checkpoints.ToArray());

    public void Dispose()
    {
        _runtime.Ui.Clicked -= _onClick;
        _runtime.ScreenBuilding -= _onBuilding;
        _runtime.ScreenLoaded -= _onLoaded;
        _runtime.FrameEnded -= _onFrameEnded;
    }
}
