using Blockfire.Platform.Analytics;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.Timing;
using Blockfire.Platform.UI;

namespace Blockfire.Platform;

public enum FramePhase { Idle, Input, Start, Fixed, Update, Coroutines, Particles, LateUpdate, Draw, EndOfFrame, Loading }

/// <summary>Draws a frame (the window's renderer); headless runs have none.</summary>
public interface IFrameRenderer
{
    void Draw(Runtime runtime);
}

/// <summary>Fills the input state at the start of each frame (the window, or a script).</summary>
public interface IInputSource
{
    void Poll(InputState state, Runtime runtime);
}

public sealed class RuntimeOptions
{
    public IClock Clock { get; init; } = new VirtualClock();
    public ISettingsStore Store { get; init; } = new MemorySettingsStore();
    public IAnalytics Analytics { get; init; } = new NullAnalytics();
    public IAudioBackend? AudioBackend { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The frame loop and everything one running game owns: its objects, clocks, physics, particles,
/// cameras, UI, audio, services, its random source and the game's class-wide values. Each thread
/// reaches one runtime at a time (<see cref="Current"/>): a runtime becomes its thread's current one
/// when it is made and whenever it is entered (a frame, a load, a build), so several runtimes may run
/// side by side on threads of their own, or in turn on one.
///
/// Frame order: input → pending Starts → fixed steps (FixedUpdate, then trigger contacts) →
/// Update → sequences and delayed calls → particles and their hits → LateUpdate (camera choice) →
/// draw → end-of-frame waits → store flush → a requested screen load.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<GameObject> _objects = new(1024);
    private readonly List<GameObject> _built = new(1024);
    private readonly List<Behaviour> _pendingStarts = new(64);
    private readonly BehaviourList _updates = new(0), _fixed = new(1), _late = new(2);
    private readonly List<Behaviour> _focusListeners = new();
    private readonly Dictionary<string, int> _failureCounts = new();
    private readonly double _clockStart;
    private bool _building;
    private bool _destroyedPending;
    private int _pendingLoad = -1;
    private int _nextId;
    private double _fixedAccumulator;
    private bool _lastFocus = true;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        // Current from the start: what its parts log or draw while they are made is this runtime's.
        t_current = this;
        Clock = options.Clock;
        Store = options.Store;
        Analytics = options.Analytics;
        _clockStart = Clock.Now;
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Particles = new ParticleWorld(this);
        Cameras = new CameraSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioBackend);
        GameRandom.Seed(ref Random, options.Seed);
    }

    // Per thread: a thread that runs a runtime reaches it, and only it, through the class-wide names.
    [ThreadStatic] private static Runtime? t_current;

    /// <summary>The runtime this thread entered last (made, stepped, loaded or built in), until it is disposed.</summary>
    public static Runtime? Current => t_current;

    /// <summary>Makes this runtime the current one of the calling thread; frames, loads and builds do it themselves.</summary>
    public void Enter() => t_current = this;

    /// <summary>The random source's seed and state (see <see cref="GameRandom"/>).</summary>
    internal RandomSource Random;

    /// <summary>The game's class-wide values for this runtime: the game fills the slot and reads it; the platform never looks inside.</summary>
    public object? GameState { get; set; }

    /// <summary>What resource factories made for this runtime, by path, and the paths already reported (see <see cref="Resources"/>).</summary>
    internal ResourceCache Resources { get; } = new();

    public static Runtime Require() => Current ?? throw new InvalidOperationException("No runtime is running.");

    public IClock Clock { get; }
    public ISettingsStore Store { get; set; }
    public IAnalytics Analytics { get; set; }
    public TimeState TimeState { get; } = new();
    public DisplayState Display { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IFrameRenderer? Renderer { get; set; }
    public ScreenRegistry Screens { get; } = new();
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public ParticleWorld Particles { get; }
    public CameraSystem Cameras { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public FramePhase Phase { get; private set; }
    public int ActiveScreenIndex { get; private set; } = -1;
    public bool QuitRequested { get; set; }
    public bool IsBuilding => _building;
    /// <summary>Called at the end of a frame, after the store flush (hosts hook screenshots and checks here).</summary>
    public event Action<Runtime>? FrameEnded;
    /// <summary>A screen is about to be built (the old one is gone): what a replay's start is taken from.</summary>
    public event Action<int>? ScreenBuilding;
    /// <summary>A screen has been built and woken.</summary>
    public event Action<int>? ScreenLoaded;
    /// <summary>The screen asked for during this frame, loaded at its end; −1 for none.</summary>
    public int PendingLoad => _pendingLoad;
    /// <summary>Screens loaded so far: what was found on a screen can be kept until this changes.</summary>
    public int ScreenLoads { get; private set; }
    /// <summary>The run recordings of this program, when it keeps any (the window does; headless runs do not).</summary>
    public Replay.IReplayLibrary? Replays { get; set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    internal double ReadRealtime() => Clock.Now - _clockStart;

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Bumped whenever any object gains or loses a component or changes parent: lookups up the
    /// hierarchy (a collider's rigid body) are cached against it.
    /// </summary>
    internal int HierarchyVersion;
    /// <summary>Bumped whenever an object's layer changes.</summary>
    internal int LayerVersion;

    internal void Register(GameObject obj)
    {
        obj.Id = _nextId++;
        _objects.Add(obj);
        if (_building) _built.Add(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        // What the class overrides is worked out now, while the screen is built, not when its
        // first object comes live in play.
        if (c is Behaviour b) _ = b.Hooks;
        if (_building || !c.GameObject.ActiveInHierarchy) return;
        c.IsAwake = true;
        SafeCall(c, "Awake", static x => x.InternalAwake());
        if (!c.GameObject.IsDestroyed) c.RefreshLive();
    }

    /// <summary>Wakes every component of an object that has become active for the first time.</summary>
    internal void AwakeComponents(GameObject obj)
    {
        if (_building) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            var c = list[i];
            if (c.IsAwake) continue;
            c.IsAwake = true;
            SafeCall(c, "Awake", static x => x.InternalAwake());
            if (obj.IsDestroyed) return; // removed itself while being created: nothing more runs
            c.RefreshLive();
        }
    }

    internal void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        _destroyedPending = true;
    }

    private void MarkDestroyed(GameObject obj)
    {
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
        obj.IsDestroyed = true;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.RefreshLive();
            if (c.IsAwake) SafeCall(c, "OnDestroy", static x => x.InternalDestroy());
            c.Released();
        }
    }

    internal void KeepAcrossLoads(GameObject obj)
    {
        obj.Transform.Root.GameObject.KeptAcrossLoads = true;
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>Like <see cref="FindByName"/> but also finds switched-off objects.</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is T t) list.Add(t);
        }
        return list.ToArray();
    }

    // ---------------------------------------------------------------- behaviours

    internal void BehaviourLive(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Update) _updates.Add(b);
        if (hooks.FixedUpdate) _fixed.Add(b);
        if (hooks.LateUpdate) _late.Add(b);
        if (hooks.Focus) _focusListeners.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
        SafeCall(b, "OnEnable", static x => ((Behaviour)x).OnEnable());
    }

    internal void BehaviourIdle(Behaviour b)
    {
        _updates.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        if (b.Hooks.Focus) _focusListeners.Remove(b);
        SafeCall(b, "OnDisable", static x => ((Behaviour)x).OnDisable());
        // Switching an object off ends its sequences; switching a behaviour off does not.
        if (!b.GameObject.ActiveInHierarchy || b.GameObject.IsDestroyed) Scheduler.StopAll(b);
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            b.StartQueued = false;
            if (b.Started || !b.IsLive) continue;
            b.Started = true;
            SafeCall(b, "Start", static x => ((Behaviour)x).Start());
        }
        _pendingStarts.Clear();
    }

    private void Tick(BehaviourList list, int phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.IsLive) continue;
            try
            {
                switch (phase)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(b, phase == 0 ? "Update" : phase == 1 ? "FixedUpdate" : "LateUpdate", ex);
            }
        }
        list.Compact();
    }

    /// <summary>Runs a callback of a component; a failure is logged (a few times per kind) and play goes on.</summary>
    internal void SafeCall(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { ReportFailure(c, what, ex); }
    }

    internal void ReportFailure(Component c, string what, Exception ex)
    {
        string key = c.GetType().Name + "." + what;
        _failureCounts.TryGetValue(key, out int n);
        _failureCounts[key] = n + 1;
        if (n < 3) DevLog.Write($"{key} failed on {c.GameObject.Name}: {ex}");
        else if (n == 3) DevLog.Write($"{key} keeps failing; further failures are not logged");
    }

    /// <summary>The window gained or lost the focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        Input.HasFocus = hasFocus;
    }

    private void DispatchFocus()
    {
        if (Input.HasFocus == _lastFocus) return;
        _lastFocus = Input.HasFocus;
        var snapshot = _focusListeners.ToArray();
        foreach (var b in snapshot)
            if (b.IsLive)
            {
                bool focus = _lastFocus;
                try { b.OnApplicationFocus(focus); }
                catch (Exception ex) { ReportFailure(b, "OnApplicationFocus", ex); }
            }
    }

    // ---------------------------------------------------------------- screens

    /// <summary>Asks for a screen; during a frame it loads at the frame's end, otherwise at once.</summary>
    public void RequestLoad(int index)
    {
        if (!Screens.Has(index))
        {
            DevLog.Write($"There is no screen {index} to load");
            return;
        }
        if (Phase == FramePhase.Idle) LoadNow(index);
        else _pendingLoad = index;
    }

    public void LoadNow(int index)
    {
        t_current = this;
        var build = Screens.Builder(index) ?? throw new ArgumentOutOfRangeException(nameof(index), $"No screen {index}");
        var prev = Phase;
        Phase = FramePhase.Loading;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.KeptAcrossLoads) Destroy(o);
        }
        Purge();
        Scheduler.ForgetDestroyed();
        _fixedAccumulator = 0;
        ActiveScreenIndex = index;
        Display.ResolutionRequests = 0;
        Cameras.Cut();
        ScreenBuilding?.Invoke(index);
        Build(build);
        ReserveColliders();
        ScreenLoads++;
        ScreenLoaded?.Invoke(index);
        Phase = prev;
        DevLog.Write($"Screen {Screens.NameOf(index)} loaded ({_objects.Count} objects)");
    }

    // Room in the physics and particle sweeps for every collider of the screen, counted once it is
    // built, and a pool for every emitter, also those that are switched on only in play.
    private void ReserveColliders()
    {
        Span<int> byGroup = stackalloc int[Blockfire.Platform.Physics.Collider.SweepGroupCount];
        int total = 0, solids = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed) continue;
            var list = o.Components;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k] is Blockfire.Platform.Particles.ParticleSystem ps) ps.ReserveForScreen();
                if (list[k] is Blockfire.Platform.Physics.Collider c)
                {
                    total++;
                    if (!c.IsTrigger) solids++;
                    byGroup[c.SweepGroup]++;
                }
            }
        }
        Physics.Reserve(total, solids);
        Particles.ReserveColliders(byGroup);
    }

    /// <summary>
    /// Builds objects with deferred waking: builders create objects and set fields by reference,
    /// then every active object wakes in creation order.
    /// </summary>
    public void Build(Action<Runtime> build)
    {
        t_current = this;
        bool outer = !_building;
        _building = true;
        try { build(this); }
        finally
        {
            if (outer)
            {
                _building = false;
                for (int i = 0; i < _built.Count; i++)
                {
                    var o = _built[i];
                    if (!o.IsDestroyed && o.ActiveInHierarchy) AwakeComponents(o);
                }
                _built.Clear();
            }
        }
    }

    private void Purge()
    {
        if (!_destroyedPending) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _destroyedPending = false;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="frameSeconds"/> of real time.</summary>
    public void Frame(double frameSeconds)
    {
        t_current = this;
        var ts = TimeState;
        ts.UnscaledDeltaTime = (float)Math.Clamp(frameSeconds, 0, TimeState.MaxFrameTime);
        ts.DeltaTime = ts.UnscaledDeltaTime * ts.TimeScale;
        ts.FrameCount++;
        ts.GameTime += ts.DeltaTime;
        ts.UnscaledTime += ts.UnscaledDeltaTime;
        ts.RealtimeSinceStartup = ReadRealtime();

        Phase = FramePhase.Input;
        InputSource?.Poll(Input, this);
        DispatchFocus();
        Ui.ProcessInput();

        Phase = FramePhase.Start;
        RunPendingStarts();

        Phase = FramePhase.Fixed;
        _fixedAccumulator += ts.DeltaTime;
        while (_fixedAccumulator >= TimeState.FixedStep - 1e-6)
        {
            _fixedAccumulator -= TimeState.FixedStep;
            RunPendingStarts();
            ts.InFixedStep = true;
            Tick(_fixed, 1);
            RunPendingStarts(); // switched on in FixedUpdate: started before its first contacts
            Physics.FixedStep(TimeState.FixedStep);
            Scheduler.TickFixed();
            ts.InFixedStep = false;
        }

        Phase = FramePhase.Update;
        RunPendingStarts();
        Tick(_updates, 0);

        Phase = FramePhase.Coroutines;
        Scheduler.Tick();

        Phase = FramePhase.Particles;
        Particles.Step(ts.DeltaTime);

        Phase = FramePhase.LateUpdate;
        RunPendingStarts();
        Tick(_late, 2);
        Cameras.LateStep(ts.UnscaledDeltaTime);
        Ui.Step(ts.UnscaledDeltaTime);
        Audio.Step(ts.UnscaledDeltaTime);

        Phase = FramePhase.Draw;
        Renderer?.Draw(this);

        Phase = FramePhase.EndOfFrame;
        Scheduler.TickEndOfFrame();
        Scheduler.Compact();
        Purge();
        FlushStore();
        FrameEnded?.Invoke(this);

        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            _pendingLoad = -1;
            Phase = FramePhase.Idle;
            LoadNow(index);
        }
        Phase = FramePhase.Idle;
    }

    public void FlushStore()
    {
        if (!Store.IsDirty) return;
        try { Store.Flush(); }
        catch (Exception ex) { DevLog.Write($"Saving progress failed: {ex.Message}"); }
    }

    /// <summary>Ends the run: tells behaviours, saves, lets go of devices.</summary>
    public void Shutdown()
    {
        t_current = this;
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed)
                foreach (var c in o.Components)
                    if (c is Behaviour b && b.IsLive)
                        try { b.OnApplicationQuit(); } catch (Exception ex) { ReportFailure(b, "OnApplicationQuit", ex); }
        FlushStore();
        Audio.Shutdown();
    }

    public void Dispose()
    {
        if (t_current == this) t_current = null;
    }
}
