namespace Blockfire.Platform.Replay;

/// <summary>
/// Watching a recorded run as a player would: the menus before the run are played without
/// drawing, as fast as they go, and the first picture is the run's first touch; stretches in which
/// the run was paused (time scale 0) are played through without drawing and without taking time;
/// the speed plays one, two or four recorded frames a picture; a seek plays without drawing up to
/// the first unpaused frame at its run time (back: from the start again), the frame that playing
/// through draws. The end holds the last picture for <see cref="HoldSeconds"/> before the last
/// frame is played, so that the recording's final digest is still compared.
///
/// It stands in as the runtime's renderer while it watches and hands the frames it wants seen to
/// the real one. The host calls <see cref="Step"/> once per window frame, between frames.
/// </summary>
public sealed class ReplayWatch : IFrameRenderer, IDisposable
{
    public const double HoldSeconds = 3.0;

    private readonly Runtime _runtime;
    private readonly RunRecording _recording;
    private readonly IRunReplayRules _rules;
    private readonly IFrameRenderer? _screen;
    private readonly Action<double>? _advance;
    private ReplayPlayer _player;
    private bool _touched;
    private double _runSeconds;
    private double _target;
    private bool _seeking;
    private int _unpausedThisStep;
    private bool _drew;
    private double _held;
    private int _speed = 1;
    private bool _disposed;

    /// <param name="advance">Moves the runtime's clock on by each recorded frame time (a headless clock, or the window's while driven).</param>
    public ReplayWatch(Runtime runtime, RunRecording recording, IRunReplayRules rules, Action<double>? advance = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentNullException.ThrowIfNull(rules);
        _runtime = runtime;
        _recording = recording;
        _rules = rules;
        _advance = advance;
        _screen = runtime.Renderer;
        _player = new ReplayPlayer(runtime, recording, rules);
    }

    public RunRecording Recording => _recording;

    /// <summary>The frame on show (the one last drawn), counted from the recording's first.</summary>
    public int ShownFrame { get; private set; } = -1;

    /// <summary>Frames played so far.</summary>
    public int Frame => _player.Frame;

    /// <summary>The frame of the run's first touch, once it has been played (else -1).</summary>
    public int TouchFrame { get; private set; } = -1;

    /// <summary>Recorded seconds before the first touch (the menus), once it has been played.</summary>
    public double SecondsBeforeTouch { get; private set; }

    /// <summary>Seconds of the run on show, from its first touch, paused stretches left out.</summary>
    public double RunSeconds => _runSeconds;

    /// <summary>Seconds of paused run passed over since the start.</summary>
    public double PausedSecondsPassed { get; private set; }

    /// <summary>Pictures handed to the window since the start (redraws while held or paused not counted).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The watcher holds the picture (Space).</summary>
    public bool Paused { get; set; }

    /// <summary>Recorded frames per picture: 1, 2 or 4.</summary>
    public int Speed
    {
        get => _speed;
        set => _speed = value is 1 or 2 or 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "1, 2 or 4");
    }

    /// <summary>The last picture is on show and held, the last frame still to play.</summary>
    public bool Holding { get; private set; }

    /// <summary>Every frame has been played (or the frames ended early: <see cref="Damage"/>, <see cref="Diverged"/>).</summary>
    public bool Over => _player.Finished && !Holding;

    public string? Damage => _player.Damage;

    public ReplayDivergence? Diverged => _player.Diverged;

    /// <summary>The run's score as it stands in the frame on show.</summary>
    public long Score => _rules.Score;

    /// <summary>The highest score the run reached so far.</summary>
    public long BestScoreSoFar => _player.Score;

    /// <summary>Restores the run's start and plays without drawing up to its first touch, which is drawn.</summary>
    public void Open()
    {
        _player.Begin();
        _runtime.Renderer = this;
        Play(0.0);
    }

    /// <summary>
    /// One window frame: plays <see cref="Speed"/> unpaused frames and draws the last one, or draws
    /// the picture on show again while paused or held. Returns the recorded seconds the picture
    /// stands for (the window waits that long, at the speed), 0 when nothing was played.
    /// </summary>
    public double Step(double realSeconds)
    {
        if (Over) return 0.0;
        if (Holding)
        {
            if (!Paused) _held += Math.Max(0.0, realSeconds);
            if (_held < HoldSeconds)
            {
                Redraw();
                return 0.0;
            }
            PlayLastFrame();
            return 0.0;
        }
        if (Paused)
        {
            Redraw();
            return 0.0;
        }
        return Play(0.0, speedCounted: true) / _speed;
    }

    /// <summary>
    /// Moves the picture by <paramref name="seconds"/> of run time (back: the run plays again from its
    /// start without drawing), to the first unpaused frame at or after that time; the end is as far as it goes.
    /// </summary>
    public void Seek(double seconds)
    {
        double target = Math.Max(0.0, _runSeconds + seconds);
        if (target < _runSeconds || Over)
        {
            Restart();
        }
        else if (Holding)
        {
            return;
        }
        _seeking = true;
        try { Play(target); }
        finally { _seeking = false; }
    }

    private void Restart()
    {
        _player.Dispose();
        _player = new ReplayPlayer(_runtime, _recording, _rules);
        _touched = false;
        TouchFrame = -1;
        _runSeconds = 0.0;
        PausedSecondsPassed = 0.0;
        Holding = false;
        _held = 0.0;
        _player.Begin();
        _runtime.Renderer = this;
    }

    // Plays frames until one is drawn or only the last is left (then holds); the seconds of unpaused run played.
    private double Play(double target, bool speedCounted = false)
    {
        _target = target;
        _unpausedThisStep = speedCounted ? 0 : _speed - 1;
        _drew = false;
        double played = 0.0;
        int last = _recording.FrameCount - 1;
        while (!_drew && !_player.Finished && _player.Frame < last)
        {
            double before = _runSeconds;
            float dt = _player.NextFrameTime;
            _advance?.Invoke(dt);
            _runtime.Frame(dt);
            played += _runSeconds - before;
        }
        if (!_player.Finished && _player.Frame >= last)
        {
            Holding = true;
            _held = 0.0;
            if (!_drew) Redraw();
        }
        else if (_player.Finished && !_drew)
        {
            Redraw();
        }
        return played;
    }

    private void PlayLastFrame()
    {
        Holding = false;
        _target = double.MaxValue;
        while (!_player.Finished)
        {
            float dt = _player.NextFrameTime;
            _advance?.Invoke(dt);
            _runtime.Frame(dt);
        }
    }

    private void Redraw()
    {
        if (_runtime.Phase == FramePhase.Idle && ShownFrame >= 0) _screen?.Draw(_runtime);
    }

    // The runtime's draw phase of every frame played: decides whether the window sees it.
    void IFrameRenderer.Draw(Runtime runtime)
    {
        if (!_touched)
        {
            // The touch is run time 0: an opening (or a seek to the start) draws it.
            if (!_rules.RunUnderway) return;
            _touched = true;
            TouchFrame = _player.Frame;
            SecondsBeforeTouch = _player.Seconds;
        }
        else if (runtime.TimeState.TimeScale == 0f)
        {
            PausedSecondsPassed += runtime.TimeState.UnscaledDeltaTime;
            return;
        }
        else
        {
            _runSeconds += runtime.TimeState.UnscaledDeltaTime;
        }
        if (_target == double.MaxValue) return;
        _unpausedThisStep++;
        if (_runSeconds < _target) return;
        if (!_seeking && _unpausedThisStep < _speed) return;
        _drew = true;
        ShownFrame = _player.Frame;
        FramesDrawn++;
        _screen?.Draw(runtime);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _player.Dispose();
        if (ReferenceEquals(_runtime.Renderer, this)) _runtime.Renderer = _screen;
    }
}
