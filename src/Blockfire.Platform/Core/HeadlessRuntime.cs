using System.Numerics;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform;

/// <summary>
/// The whole game without a window: virtual clock, silent audio, scripted input, in-memory store
/// (unless one is given). Tests and tools build screens and step frames with a fixed frame time.
/// </summary>
public sealed class HeadlessRuntime : IDisposable, IInputSource
{
    private readonly DevLogCapture _log;
    private TouchPhase? _scriptedPhase;
    private Vector2 _scriptedPosition;
    private bool _held;
    private bool _pressOnUi;
    private bool _uiReleasePending;

    private HeadlessRuntime(ISettingsStore store, IAnalytics analytics, int seed, int width, int height, IAudioBackend? audio)
    {
        Clock = new VirtualClock();
        _log = DevLog.Capture();
        Runtime = new Runtime(new RuntimeOptions { Clock = Clock, Store = store, Analytics = analytics, Seed = seed, AudioBackend = audio });
        // Until here the lines of this thread (the runtime's parts report as they are made); from here
        // the runtime's own, wherever it is stepped.
        _log.Follow(Runtime);
        Runtime.Display.Width = width;
        Runtime.Display.Height = height;
        Runtime.Display.WindowAspect = (float)width / height;
        Runtime.InputSource = this;
    }

    public Runtime Runtime { get; }
    public VirtualClock Clock { get; }
    public ISettingsStore Store => Runtime.Store;
    public RecordingAnalytics? Analytics => Runtime.Analytics as RecordingAnalytics;
    public float FrameTime { get; set; } = 1f / 60f;
    public IReadOnlyList<string> Log => _log.Lines;

    /// <summary>
    /// A fresh launch, as if the process had just started: a new runtime, with class-wide values of its
    /// own, current on the calling thread.
    /// </summary>
    public static HeadlessRuntime Launch(ISettingsStore? store = null, IAnalytics? analytics = null, int seed = 1, int width = 720, int height = 1280,
        IAudioBackend? audio = null)
    {
        return new HeadlessRuntime(store ?? new MemorySettingsStore(), analytics ?? new RecordingAnalytics(), seed, width, height, audio);
    }

    public void Register(int index, string name, Action<Runtime> build) => Runtime.Screens.Register(index, name, build);

    public void Load(int index) => Runtime.LoadNow(index);

    /// <summary>Builds extra objects into the running screen (tests' fixtures).</summary>
    public void Build(Action<Runtime> build) => Runtime.Build(build);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    // Scripted input: a press, a drag and a release of the primary finger.
    public void TouchDown(Vector2 position) { _scriptedPhase = TouchPhase.Began; _scriptedPosition = position; }
    public void TouchMove(Vector2 position) { _scriptedPhase = TouchPhase.Moved; _scriptedPosition = position; }
    public void TouchUp() { _scriptedPhase = TouchPhase.Ended; }

    /// <summary>True while a release that began on the UI has its second frame (the pointer's release) to come.</summary>
    public bool ReleasePending => _uiReleasePending;

    /// <summary>
    /// A whole tap: down this frame, up the next. A press that began on the UI comes up over two frames, as
    /// in the window (see <see cref="IInputSource.Poll"/>), so the tap steps once more and its click has
    /// landed when it returns.
    /// </summary>
    public void Tap(Vector2 position)
    {
        if (_uiReleasePending) Step(); // the last release is still coming up
        TouchDown(position);
        Step();
        TouchUp();
        Step();
        if (_uiReleasePending) Step();
    }

    public float Stick { get => Runtime.Input.StickHorizontal; set => Runtime.Input.StickHorizontal = Math.Clamp(value, -1f, 1f); }

    public void SetFocus(bool hasFocus) => Runtime.SetFocus(hasFocus);

    /// <summary>
    /// The window's rules for the one finger. A release ends the touch; a press that began on the UI is
    /// released over two frames: first the touch ends with the pointer still held, then the pointer comes up
    /// with no finger on the screen. So a click on Play lands in a frame without a touch and is never also
    /// the run's first touch, as with a mouse.
    /// </summary>
    void IInputSource.Poll(InputState state, Runtime runtime)
    {
        if (_uiReleasePending)
        {
            // A press scripted meanwhile waits for the next frame, as a mouse press does in the window.
            _uiReleasePending = false;
            state.Release();
            state.PointerPosition = _scriptedPosition;
            state.PointerUp = true;
            return;
        }

        if (_scriptedPhase is { } phase)
        {
            if (phase == TouchPhase.Began) _pressOnUi = runtime.Ui.IsPointerOverUI(_scriptedPosition);
            state.SetPrimary(phase, _scriptedPosition);
            if (phase == TouchPhase.Ended && _held && _pressOnUi)
            {
                state.PointerUp = false;
                state.PointerHeld = true;
                _uiReleasePending = true;
            }
            _held = phase != TouchPhase.Ended;
            // A press becomes a held finger; a release ends the touch on the next frame.
            _scriptedPhase = phase switch
            {
                TouchPhase.Began or TouchPhase.Moved => TouchPhase.Stationary,
                TouchPhase.Stationary => TouchPhase.Stationary,
                _ => null,
            };
        }
        else if (!_held) state.Release();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _log.Dispose();
    }
}
