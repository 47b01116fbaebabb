using System.Collections;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Timing;

namespace Blockfire.Platform;

/// <summary>
/// Base class of every piece of game logic. Override only what you use; the runtime ticks only
/// the per-frame methods a class overrides (found once per class), so idle behaviours cost nothing.
///
/// Lifecycle: Awake (once, when the object first exists active, even if this behaviour is
/// switched off) → OnEnable → Start (once, before the first FixedUpdate and the first Update, also
/// when switched on mid-frame) → per frame: FixedUpdate (0..n, each followed by trigger contacts),
/// Update, coroutines and delayed calls, particle hits, LateUpdate → OnDisable → OnDestroy.
/// A switched-off behaviour gets no per-frame and no contact callbacks; its delayed calls still run.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    private BehaviourHooks? _hooks;

    internal BehaviourHooks Hooks => _hooks ??= BehaviourHooks.For(GetType());

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnParticleCollision(GameObject other) { }
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    internal override void InternalAwake() => Awake();
    internal override void InternalDestroy()
    {
        GameObject.Runtime.Scheduler.StopAll(this);
        GameObject.Runtime.Scheduler.CancelInvoke(this, null);
        OnDestroy();
    }

    protected internal override void OnBecameLive() => GameObject.Runtime.BehaviourLive(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.BehaviourIdle(this);

    // Timed sequences.
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Scheduler.Start(this, routine);

    /// <summary>Starts a sequence by the name of a method of this class that returns IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var start = MemberTables.FindSequence(GetType(), methodName, out _);
        if (start == null)
        {
            Diagnostics.DevLog.Write($"{GetType().Name} has no sequence named {methodName}");
            return null;
        }
        return StartCoroutine(start(this));
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) GameObject.Runtime.Scheduler.Stop(routine.Value);
    }

    public void StopAllCoroutines() => GameObject.Runtime.Scheduler.StopAll(this);

    // Delayed calls by operation name.
    public void Invoke(string methodName, float seconds) => GameObject.Runtime.Scheduler.Invoke(this, methodName, ResolveCall(methodName), seconds, -1f);
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) => GameObject.Runtime.Scheduler.Invoke(this, methodName, ResolveCall(methodName), seconds, repeatRate);
    public void CancelInvoke() => GameObject.Runtime.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => GameObject.Runtime.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Runtime.Scheduler.IsInvoking(this, methodName);

    private Action<Behaviour>? ResolveCall(string name)
    {
        var call = BehaviourHooks.FindCall(GetType(), name);
        if (call == null) Diagnostics.DevLog.Write($"{GetType().Name} has no operation named {name} to call later");
        return call;
    }
}

/// <summary>Which per-frame methods a behaviour class overrides, worked out once per class from its member tables.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    // Delayed calls by name, one per class and name for all its objects: a behaviour's first
    // delayed call in play then costs no delegate of its own.
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Calls = new();

    public bool Update, FixedUpdate, LateUpdate, Triggers, ParticleHits, Focus;

    public static BehaviourHooks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            int hooks = MemberTables.Hooks(t);
            h = new BehaviourHooks
            {
                Update = (hooks & MemberTables.UpdateHook) != 0,
                FixedUpdate = (hooks & MemberTables.FixedUpdateHook) != 0,
                LateUpdate = (hooks & MemberTables.LateUpdateHook) != 0,
                Triggers = (hooks & MemberTables.TriggerHooks) != 0,
                ParticleHits = (hooks & MemberTables.ParticleHitHook) != 0,
                Focus = (hooks & MemberTables.FocusHook) != 0,
            };
            Cache[t] = h;
            foreach (string name in MemberTables.DelayedCalls(t)) FindCall(t, name);
            return h;
        }
    }

    /// <summary>A call of the parameterless operation <paramref name="name"/> of class <paramref name="t"/> on the behaviour it is given; null when there is none.</summary>
    public static Action<Behaviour>? FindCall(Type t, string name)
    {
        lock (Calls)
        {
            if (Calls.TryGetValue((t, name), out var call)) return call;
            call = MemberTables.FindCall(t, name, out _);
            Calls[(t, name)] = call;
            return call;
        }
    }
}

/// <summary>
/// The operations a behaviour class calls later by name (<see cref="Behaviour.Invoke"/>): they are
/// looked up when the class is first seen, as its screen is built, rather than at the first call in play.
/// The build reads the names from here into the class's member table.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class DelayedCallsAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;
}
