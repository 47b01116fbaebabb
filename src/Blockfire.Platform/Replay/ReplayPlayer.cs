using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;

namespace Blockfire.Platform.Replay;

/// <summary>Where a replay first went another way than its recording.</summary>
public sealed record ReplayDivergence(int Frame, int Second, StateDigest Expected, StateDigest Got);

/// <summary>
/// Plays a recording back: it restores the run's start, then stands in for the input source and
/// hands the runtime each recorded frame's input (and <see cref="NextFrameTime"/> for the host to
/// step with), clicks the buttons a key clicked, sets the display at each load, and compares the
/// game's digest at every recorded checkpoint.
/// </summary>
public sealed class ReplayPlayer : IInputSource, IDisposable
{
    private readonly Runtime _runtime;
    private readonly IRunReplayRules _rules;
    private readonly RunRecording _recording;
    private readonly ByteReader _reader;
    private readonly InputSnapshot _state = new();
    private readonly List<string> _clicks = new(FrameCodec.MaxClicks);
    private readonly Action<int> _onBuilding, _onLoaded;
    private ulong? _randomAfterLoad;
    private readonly Action<Runtime> _onFrameEnded;
    private int _frame;
    private int _checkpoint;
    private double _seconds;
    private bool _attached;
    private string? _damage;

    public ReplayPlayer(Runtime runtime, RunRecording recording, IRunReplayRules rules)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(rules);
        _runtime = runtime;
        _recording = recording;
        _rules = rules;
        _reader = new ByteReader(recording.Frames);
        _onBuilding = OnBuilding;
        _onLoaded = OnLoaded;
        _onFrameEnded = OnFrameEnded;
    }

    public RunRecording Recording => _recording;

    /// <summary>False plays the frames without taking digests (what a check costs is measured against it).</summary>
    public bool CompareDigests { get; set; } = true;

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    /// <summary>Recorded seconds played so far.</summary>
    public double Seconds => _seconds;

    /// <summary>Every recorded frame has been played, or the replay diverged, or its frames are damaged.</summary>
    public bool Finished => _frame >= _recording.FrameCount || Diverged != null || _damage != null;

    public ReplayDivergence? Diverged { get; private set; }

    /// <summary>Why the frames could not be read on, or null.</summary>
    public string? Damage => _damage;

    /// <summary>The highest score the replayed run reached.</summary>
    public long Score { get; private set; }

    /// <summary>The frame time of the frame to come (read its record ahead).</summary>
    public float NextFrameTime
    {
        get
        {
            if (Finished) return 0f;
            if (_reader.PeekUShort() is var mask && (mask & FrameCodec.Load) == 0 && (mask & FrameCodec.FrameTime) != 0 && _reader.Remaining >= 6)
                return BitConverter.Int32BitsToSingle(BitConverter.ToInt32(_recording.Frames, _reader.Position + 2));
            return _state.FrameTime;
        }
    }

    /// <summary>Starts the run afresh on its recorded start and takes over the runtime's input. Between frames.</summary>
    public void Begin()
    {
        _rules.Restore(_runtime, _recording.Start);
        _runtime.InputSource = this;
        _runtime.ScreenBuilding += _onBuilding;
        _runtime.ScreenLoaded += _onLoaded;
        _runtime.FrameEnded += _onFrameEnded;
        _attached = true;
    }

    public void Poll(InputState state, Runtime runtime)
    {
        if (Finished)
        {
            state.Release();
            return;
        }
        try
        {
            ReadFrame();
        }
        catch (InvalidDataException e)
        {
            _damage = e.Message;
            state.Release();
            return;
        }
        _state.ApplyTo(state, runtime);
    }

    private void ReadFrame()
    {
        var s = _state;
        ushort mask = FrameCodec.ReadFrame(_reader, s, _clicks, _frame);
        if ((mask & FrameCodec.Display) != 0)
        {
            var d = _runtime.Display;
            (d.Width, d.Height, d.WindowAspect) = (s.Width, s.Height, s.Aspect);
        }
        // As the keys did it: the open list closes before any button is clicked.
        if ((mask & FrameCodec.CloseList) != 0) _runtime.Ui.OpenDropdown?.Hide();
        for (int i = 0; i < _clicks.Count; i++) Click(_clicks[i]);
    }

    // The button a key clicked, found by its place on the screen as the recording named it.
    private void Click(string path)
    {
        var selectables = _runtime.Ui.Selectables;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is UI.Button b && b.IsLive && ReplayRecorder.PathOf(b.GameObject) == path)
            {
                b.Click();
                return;
            }
        }
        DevLog.Write($"replay: frame {_frame} clicks {path}, which is not on the screen");
    }

    private void OnBuilding(int screen)
    {
        if (_reader.AtEnd || (_reader.PeekUShort() & FrameCodec.Load) == 0) return;
        try
        {
            _reader.UShort();
            var (width, height, aspect, random) = FrameCodec.ReadLoad(_reader, _frame);
            var d = _runtime.Display;
            (d.Width, d.Height, d.WindowAspect) = (width, height, aspect);
            _randomAfterLoad = random;
        }
        catch (InvalidDataException e)
        {
            _damage = e.Message;
        }
    }

    private void OnLoaded(int screen)
    {
        _rules.ScreenLoaded(_runtime);
        if (_randomAfterLoad is { } state) GameRandom.State = state;
        _randomAfterLoad = null;
    }

    private void OnFrameEnded(Runtime runtime)
    {
        if (Diverged != null || _damage != null || _frame >= _recording.FrameCount) return;
        _seconds += _state.FrameTime;
        long score = _rules.Score;
        if (score > Score) Score = score;
        var checks = _recording.Checkpoints;
        while (_checkpoint < checks.Count && checks[_checkpoint].Frame < _frame) _checkpoint++;
        if (CompareDigests && _checkpoint < checks.Count && checks[_checkpoint].Frame == _frame)
        {
            var got = default(StateDigest);
            got.Clear();
            _rules.Digest(runtime, ref got);
            var expected = checks[_checkpoint].Digest;
            if (got != expected) Diverged = new ReplayDivergence(_frame, (int)Math.Floor(_seconds), expected, got);
            _checkpoint++;
        }
        _frame++;
    }

    /// <summary>The digests this playback has compared equal so far (for tests).</summary>
    public int CheckpointsPassed => Diverged == null ? _checkpoint : _checkpoint - 1;

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        _runtime.ScreenBuilding -= _onBuilding;
        _runtime.ScreenLoaded -= _onLoaded;
        _runtime.FrameEnded -= _onFrameEnded;
        if (ReferenceEquals(_runtime.InputSource, this)) _runtime.InputSource = null;
    }
}
