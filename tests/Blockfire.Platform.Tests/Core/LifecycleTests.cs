/*
 * Checks the order in which behaviours are woken, started, ticked and removed, and how screen
 * loads, coroutines and delayed calls fit into a frame. Tests register screen builders with a
 * headless runtime, load one, then advance frames with Step. Probe writes its callbacks to the
 * shared Calls list, which tests clear just before the stretch they examine; Timed keeps its own
 * log instead. FrameTime sets the game time per step, so due times can be worked out by counting
 * frames.
 */
using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Timing;

namespace Blockfire.Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that the nested behaviours can reach it. xUnit runs the tests of one class one
    /// after another, so they do not write to it at the same time, but entries stay until a test
    /// clears them.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    private sealed class Probe : Behaviour
    {
        public string Label = "";
        public override void Awake() => Calls.Add(Label + ".Awake");
        public override void OnEnable() => Calls.Add(Label + ".OnEnable");
        public override void Start() => Calls.Add(Label + ".Start");
        public override void FixedUpdate() => Calls.Add(Label + ".FixedUpdate");
        public override void Update() => Calls.Add(Label + ".Update");
        public override void LateUpdate() => Calls.Add(Label + ".LateUpdate");
        public override void OnDisable() => Calls.Add(Label + ".OnDisable");
        public override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    /// <summary>A kept manager: the first keeps itself, a later copy removes itself while being created.</summary>
    private sealed class KeptManager : Behaviour
    {
        public static KeptManager? Instance;
        public override void Awake()
        {
            // A later copy returns before logging, so Manager.Awake in Calls would mean that a
            // second manager had taken over.
            if (Instance != null && Instance != this) { GameObject.Destroy(GameObject); return; }
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
            Calls.Add("Manager.Awake");
        }
    }

    private sealed class Soundtrack : Behaviour
    {
        public override void Awake() => Calls.Add("Soundtrack.Awake");
        public override void Start() => Calls.Add("Soundtrack.Start");
    }

    /// <summary>
    /// Runs in Update, which puts the switch-on in the middle of a frame: after FixedUpdate and
    /// before LateUpdate.
    /// </summary>
    private sealed class Enabler : Behaviour
    {
        public GameObject Target = null!;
        public override void Update()
        {
            if (!Target.ActiveSelf) Target.SetActive(true);
        }
    }

    [Fact]
    public void First_frame_runs_awake_enable_start_before_any_tick()
    {
        _h.Register(0, "a", _ =>
        {
            new GameObject("a").AddComponent(new Probe { Label = "A" });
            var b = new GameObject("b").AddComponent(new Probe { Label = "B" });
            // Still in time to prevent B.OnEnable, because objects wake after the builder has
            // finished and not inside AddComponent. A disabled behaviour still gets Awake, but no
            // Start or ticks.
            b.Enabled = false;
        });
        Calls.Clear();
        _h.Load(0);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake" }, Calls);
        Calls.Clear();
        // At this length the expected lists hold exactly one FixedUpdate per step.
        _h.FrameTime = 0.02f;
        _h.Step();
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Calls);
    }

    [Fact]
    public void Object_switched_on_mid_frame_starts_before_its_first_tick()
    {
        GameObject late = null!;
        _h.Register(0, "a", _ =>
        {
            late = new GameObject("late");
            late.AddComponent(new Probe { Label = "L" });
            // Switched off within the builder, the object does not wake at load; its Awake is put
            // off until Enabler turns it on.
            late.SetActive(false);
            new GameObject("enabler").AddComponent(new Enabler { Target = late });
        });
        _h.Load(0);
        Calls.Clear();
        _h.FrameTime = 0.02f;
        _h.Step();
        // Switched on during Update: wakes at once, starts before LateUpdate, then ticks normally.
        Assert.Equal(new[] { "L.Awake", "L.OnEnable", "L.Start", "L.LateUpdate" }, Calls);
        Calls.Clear();
        _h.Step();
        Assert.Equal(new[] { "L.FixedUpdate", "L.Update", "L.LateUpdate" }, Calls);
    }

    [Fact]
    public void Switched_off_behaviour_gets_no_ticks()
    {
        Probe p = null!;
        _h.Register(0, "a", _ => p = new GameObject("p").AddComponent(new Probe { Label = "P" }));
        _h.Load(0);
        // Uses up Start before the behaviour is disabled, so the last list can show that enabling
        // it again brings OnEnable but no second Start.
        _h.Step();
        p.Enabled = false;
        // Drops the P.OnDisable that the line above caused, leaving the list to show ticks alone.
        Calls.Clear();
        _h.Step(3);
        Assert.Empty(Calls);
        p.Enabled = true;
        _h.FrameTime = 0.02f;
        _h.Step();
        Assert.Equal(new[] { "P.OnEnable", "P.FixedUpdate", "P.Update", "P.LateUpdate" }, Calls);
    }

    [Fact]
    public void Screen_load_keeps_the_kept_object_and_the_copy_removes_itself_before_its_other_components()
    {
        // The static field outlives a runtime; a manager left in it would make the first one built
        // here remove itself as a copy.
        KeptManager.Instance = null;
        void Build(Runtime _)
        {
            var m = new GameObject("AudioManager");
            // Must be added before Soundtrack: components wake in the order they were added, and
            // the copy has to destroy its object before Soundtrack's turn.
            m.AddComponent<KeptManager>();
            m.AddComponent<Soundtrack>();
            new GameObject("screenObject").AddComponent(new Probe { Label = "S" });
        }
        _h.Register(0, "a", Build);
        _h.Register(1, "b", Build);
        _h.Load(0);
        _h.Step();
        Calls.Clear();
        ScreenLoader.LoadScreen(1); // outside a frame: at once
        // The old screen is torn down before the new one wakes. No Soundtrack.Awake appears, so
        // the copy's second component did not wake, and the kept object logged nothing.
        Assert.Equal(new[] { "S.OnDisable", "S.OnDestroy", "S.Awake", "S.OnEnable" }, Calls);
        Calls.Clear();
        _h.Step();
        // FrameTime is left at its default here, so FixedUpdate is filtered out and its count does
        // not matter. A Soundtrack.Start would betray a surviving copy.
        Assert.Equal(new[] { "S.Start", "S.Update", "S.LateUpdate" }, Calls.Where(c => !c.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Single(_h.Runtime.Objects, o => o.Name == "AudioManager");
        KeptManager.Instance = null;
    }

    [Fact]
    public void Load_requested_during_a_frame_happens_at_its_end()
    {
        _h.Register(0, "a", _ => new GameObject("first"));
        _h.Register(1, "b", _ => new GameObject("second"));
        _h.Load(0);
        // Added to the screen already loaded, so that the load request comes from inside a running
        // frame.
        _h.Build(_ => new GameObject("loader").AddComponent<LoadOnUpdate>());
        _h.Step();
        Assert.NotNull(GameObject.Find("second"));
        Assert.Null(GameObject.Find("first"));
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public override void Update()
        {
            ScreenLoader.LoadScreen(1);
            // Directly after the request the old screen must still be there, as the change waits
            // for the end of the frame.
            Assert.NotNull(GameObject.Find("first"));
        }
    }

    private sealed class Timed : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// One instance serves the waits in both Seq and Inner, so a wait must not keep its
        /// progress in this object.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.5f);
        public IEnumerator Seq()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("frame");
            yield return _wait;
            Log.Add("half");
            yield return Inner();
            Log.Add("after-inner");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end-of-frame");
        }
        private IEnumerator Inner()
        {
            yield return _wait;
            Log.Add("inner");
        }
        public void Ping() => Log.Add("ping@" + Time.FrameCount);
    }

    [Fact]
    public void Sequences_and_delayed_calls_follow_game_time_and_freeze_at_time_scale_zero()
    {
        Timed t = null!;
        _h.Register(0, "a", _ => t = new GameObject("t").AddComponent<Timed>());
        _h.Load(0);
        _h.FrameTime = 0.1f;
        // Runs the sequence up to its first yield at once, which is why "begin" is logged before
        // any step.
        t.StartCoroutine(t.Seq());
        Assert.Equal(new[] { "begin" }, t.Log);
        t.Invoke("Ping", 0.25f);
        _h.Step(); // frame 1, time 0.1
        Assert.Equal(new[] { "begin", "frame" }, t.Log);
        Time.TimeScale = 0f;
        // Frames still count while game time stands still: 1 + 20 + 2 frames give the 23 in
        // "ping@23", at time 0.3.
        _h.Step(20);
        Assert.Equal(new[] { "begin", "frame" }, t.Log);
        Time.TimeScale = 1f;
        _h.Step(2); // 0.3: ping is due
        Assert.Contains("ping@23", t.Log);
        _h.Step(3); // 0.6 = 0.1 + 0.5
        Assert.Contains("half", t.Log);
        // Inner's wait starts at 0.6 and ends at 1.1, five steps on; the remaining entries follow
        // in that same frame.
        _h.Step(5);
        Assert.Equal(new[] { "begin", "frame", "ping@23", "half", "inner", "after-inner", "end-of-frame" }, t.Log);
    }

    [Fact]
    public void Cancelled_call_never_runs_and_switching_the_object_off_stops_sequences()
    {
        Timed t = null!;
        _h.Register(0, "a", _ => t = new GameObject("t").AddComponent<Timed>());
        _h.Load(0);
        t.Invoke("Ping", 0.1f);
        Assert.True(t.IsInvoking("Ping"));
        t.CancelInvoke("Ping");
        t.StartCoroutine(t.Seq());
        // Switching off ends the sequence for good: it does not resume when the object comes back,
        // so "begin" stays the only entry.
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        _h.Step(120);
        Assert.Equal(new[] { "begin" }, t.Log);
    }

    private sealed class Rearming : Behaviour
    {
        /// <summary>
        /// Hides the outer static Calls list inside this class; here it counts the runs.
        /// </summary>
        public int Calls;
        public void Again()
        {
            Calls++;
            Invoke(nameof(Again), 0.05f);
        }
    }

    [Fact]
    public void A_delayed_call_that_re_arms_itself_allocates_nothing_once_warm()
    {
        Rearming r = null!;
        _h.Register(0, "a", _ => r = new GameObject("r").AddComponent<Rearming>());
        _h.Load(0);
        _h.FrameTime = 1f / 60f;
        r.Again();
        // Lets the chain of calls run for a second, so that what it allocates at first is not
        // counted.
        _h.Step(60);
        int warm = r.Calls;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 600 frames are 10 s. A call every third frame gives 200, with one to spare at the edge;
        // rounding that pushes each call to a fourth frame gives 150.
        Assert.InRange(r.Calls - warm, 150, 201);
        Assert.Equal(0, allocated);
    }
}
