/*
 * Advances iterator sequences and delayed calls through three passes: Tick for frame, time,
 * condition and sequence waits, TickEndOfFrame and TickFixed for their own kinds. Start and those
 * passes go through Advance into Step, which runs the iterator until it yields something to wait
 * for and records that wait in its state. Stopping or ending only sets a flag, so the lists keep
 * their indexes while a pass walks them. Compact later removes flagged entries and returns them to
 * the free stacks for Start and Invoke.
 */
using System.Collections;

namespace Blockfire.Platform.Timing;

/// <summary>
/// Runs the timed sequences and delayed calls of every behaviour. All times are game time unless a
/// wait says otherwise, so a time scale of 0 freezes waits and delayed calls alike.
/// </summary>
public sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly List<CoroutineState> _routines = new(64);
    // Bookkeeping of ended sequences, taken back when the list is compacted (never while a sequence runs).
    private readonly Stack<CoroutineState> _freeRoutines = new(32);
    /// <summary>
    /// A depth rather than a flag, because a sequence that starts another from inside its own step
    /// nests one Advance in the other.
    /// </summary>
    private int _advancing;
    private readonly List<InvokeEntry> _invokes = new(32);
    private readonly Stack<InvokeEntry> _freeInvokes = new(32);
    private bool _routinesDirty, _invokesDirty;

    private sealed class InvokeEntry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    // Made with the runtime: the first busy moment of play (a run's start, a star burst) finds them ready.
    private const int ReadyRoutines = 32, ReadyInvokes = 32;

    internal Scheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < ReadyRoutines; i++) _freeRoutines.Push(new CoroutineState());
        for (int i = 0; i < ReadyInvokes; i++) _freeInvokes.Push(new InvokeEntry());
    }

    /// <summary>
    /// Sequences that have ended still count here until Compact removes them.
    /// </summary>
    public int RunningCount => _routines.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Diagnostics.DevLog.Write($"Sequence not started: {owner.GameObject.Name} is inactive");
            return default; // reads as done
        }
        var c = _freeRoutines.Count > 0 ? _freeRoutines.Pop() : new CoroutineState();
        c.Owner = owner;
        c.Stack.Add(routine);
        var handle = new Coroutine(c);
        // Listed before the first step, so that a StopAll made from inside that step finds it, and
        // Compact can take the state back if the step already ends the sequence.
        _routines.Add(c);
        Advance(c); // the first step runs at once, up to its first wait
        return handle;
    }

    internal void Stop(Coroutine handle)
    {
        // This also covers a default handle and one whose state now serves another sequence, so
        // State is present below and belongs to this handle.
        if (handle.IsDone) return;
        handle.State!.Done = true;
        _routinesDirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.Owner == owner && !c.Done) { c.Done = true; _routinesDirty = true; }
        }
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.Owner.GameObject == obj && !c.Done) { c.Done = true; _routinesDirty = true; }
        }
    }

    /// <summary>
    /// Calls with the same name are not merged: arming one twice gives two entries, and
    /// CancelInvoke with that name cancels both.
    /// </summary>
    internal void Invoke(Behaviour owner, string name, Action<Behaviour>? call, float seconds, float repeat)
    {
        if (call == null) return;
        // Entries are reused: a line launched every second re-arms its delayed call each time.
        var e = _freeInvokes.Count > 0 ? _freeInvokes.Pop() : new InvokeEntry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        // A negative delay counts as zero: -3 asked at game time 12 is due at 12.
        e.Due = _runtime.TimeState.GameTime + Math.Max(0f, seconds);
        e.Repeat = repeat;
        e.Cancelled = false;
        _invokes.Add(e);
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Owner == owner && (name == null || e.Name == name) && !e.Cancelled) { e.Cancelled = true; _invokesDirty = true; }
        }
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Owner == owner && e.Name == name && !e.Cancelled) return true;
        }
        return false;
    }

    /// <summary>The per-frame pass: sequences waiting for a frame, a time or a condition, then delayed calls.</summary>
    internal void Tick()
    {
        long frame = _runtime.TimeState.FrameCount;
        double now = _runtime.TimeState.GameTime;
        double real = _runtime.TimeState.RealtimeSinceStartup;
        // The count is taken before the loop, so a sequence started during the pass, which has
        // already run its first step, is not advanced again by it.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            if (c.Done) continue;
            // End-of-frame and fixed-step waits fall to false because their own passes resume
            // them. A sequence waiting on another resumes in this same pass if the other ends
            // earlier in the list, otherwise on a later Tick.
            bool ready = c.Kind switch
            {
                CoroutineState.WaitKind.NextFrame => frame > c.ResumeAfterFrame,
                CoroutineState.WaitKind.GameTime => now >= c.Until - 1e-9,
                CoroutineState.WaitKind.RealTime => real >= c.Until,
                CoroutineState.WaitKind.Condition => c.Condition!(),
                CoroutineState.WaitKind.Routine => c.WaitingOn.IsDone,
                _ => false,
            };
            if (ready) Advance(c);
        }

        n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _invokes[i];
            // The small tolerance absorbs rounding in summed frame times: ten steps of 0.1 add up
            // to just under 1, yet a call due at 1 still goes out on the tenth.
            if (e.Cancelled || e.Due > now + 1e-9) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; _invokesDirty = true; continue; }
            // Settled before the call, so the callback can cancel its own repeat, and a one-shot
            // that re-arms itself gets a fresh entry. Repeats count from the due time, not from
            // now, and go out at most once per Tick: due 1.0, repeat 0.5, now 2.2 calls once and
            // leaves 1.5 for the next Tick.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Cancelled = true; _invokesDirty = true; }
            e.Call(e.Owner);
        }
        Compact();
    }

    internal void TickEndOfFrame()
    {
        long frame = _runtime.TimeState.FrameCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            if (!c.Done && c.Kind == CoroutineState.WaitKind.EndOfFrame && frame > c.ResumeAfterFrame) Advance(c);
        }
    }

    internal void TickFixed()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            // No frame number is checked, so several fixed steps within one frame each resume the
            // sequence.
            if (!c.Done && c.Kind == CoroutineState.WaitKind.FixedStep) Advance(c);
        }
    }

    internal void Compact()
    {
        // Clear resets Done and empties the stack that Step is still using, so states are not
        // taken back during a step. The dirty flag stays set and a later Compact does the work.
        if (_routinesDirty && _advancing == 0)
        {
            int w = 0;
            for (int r = 0; r < _routines.Count; r++)
            {
                var c = _routines[r];
                // Survivors slide down in order: with A, ended B and C, C moves to index 1, w ends
                // at 2 and one slot is cut from the tail.
                if (!c.Done) { _routines[w++] = c; continue; }
                // Raises the round before the state can be reused, which is what keeps old handles
                // reading as done.
                c.Clear();
                _freeRoutines.Push(c);
            }
            _routines.RemoveRange(w, _routines.Count - w);
            _routinesDirty = false;
        }
        if (_invokesDirty)
        {
            int w = 0;
            for (int r = 0; r < _invokes.Count; r++)
            {
                var e = _invokes[r];
                if (!e.Cancelled) { _invokes[w++] = e; continue; }
                e.Owner = null!;
                e.Call = null!;
                e.Name = "";
                _freeInvokes.Push(e);
            }
            _invokes.RemoveRange(w, _invokes.Count - w);
            _invokesDirty = false;
        }
    }

    /// <summary>Drops everything owned by objects that are gone (after a screen load).</summary>
    internal void ForgetDestroyed()
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner.IsDestroyed) { _routines[i].Done = true; _routinesDirty = true; }
        for (int i = 0; i < _invokes.Count; i++) if (_invokes[i].Owner.IsDestroyed) { _invokes[i].Cancelled = true; _invokesDirty = true; }
        Compact();
    }

    private void Advance(CoroutineState c)
    {
        _advancing++;
        try { Step(c); }
        finally { _advancing--; }
    }

    private void Step(CoroutineState c)
    {
        while (true)
        {
            if (c.Done) return;
            // An inactive owner ends the sequence rather than pausing it; switching the object on
            // again does not bring it back. The check is made on resuming, not while the wait
            // runs.
            if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) { Finish(c); return; }
            var top = c.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Diagnostics.DevLog.Write($"Sequence of {c.Owner.GetType().Name} on {c.Owner.GameObject.Name} failed: {ex}");
                // A failure in a nested sequence ends the whole stack; the outer iterators get no
                // chance to catch it.
                Finish(c);
                return;
            }
            if (c.Done) return; // stopped from inside
            if (!more)
            {
                c.Stack.RemoveAt(c.Stack.Count - 1);
                if (c.Stack.Count == 0) { Finish(c); return; }
                continue; // the outer sequence goes on at once
            }
            switch (top.Current)
            {
                case null:
                    c.Kind = CoroutineState.WaitKind.NextFrame;
                    // Yielded in frame 7, it resumes in the first Tick whose frame number is 8 or
                    // more, even if a Tick still follows in frame 7.
                    c.ResumeAfterFrame = _runtime.TimeState.FrameCount;
                    return;
                case WaitForSeconds w:
                    c.Kind = CoroutineState.WaitKind.GameTime;
                    // The length is read once, here, so changing Seconds on a shared wait object
                    // affects later waits but not this one.
                    c.Until = _runtime.TimeState.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.Kind = CoroutineState.WaitKind.RealTime;
                    c.Until = _runtime.TimeState.RealtimeSinceStartup + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    // Yielded at the end of a frame, it waits for the end of the next one.
                    c.Kind = CoroutineState.WaitKind.EndOfFrame;
                    // In frame 10 this stores 9 when yielded before the end-of-frame phase, so
                    // that frame's pass resumes it (10 > 9); yielded during the phase it stores 10
                    // and waits for frame 11.
                    c.ResumeAfterFrame = _runtime.Phase == FramePhase.EndOfFrame ? _runtime.TimeState.FrameCount : _runtime.TimeState.FrameCount - 1;
                    return;
                case WaitForFixedUpdate:
                    c.Kind = CoroutineState.WaitKind.FixedStep;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame; the iterator moves on in the
                    // same call, as it does for a handle that is already done.
                    if (u.Condition()) continue;
                    c.Kind = CoroutineState.WaitKind.Condition;
                    c.Condition = u.Condition;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.Kind = CoroutineState.WaitKind.Routine;
                    c.WaitingOn = other;
                    return;
                case IEnumerator nested:
                    // The nested iterator becomes the top of the stack and takes its first step at
                    // once; the outer one moves again only after it is popped.
                    c.Stack.Add(nested);
                    continue;
                // Any other yielded value counts as a wait for the next frame, just like null.
                default:
                    c.Kind = CoroutineState.WaitKind.NextFrame;
                    c.ResumeAfterFrame = _runtime.TimeState.FrameCount;
                    return;
            }
        }
    }

    private void Finish(CoroutineState c)
    {
        c.Done = true;
        _routinesDirty = true;
    }
}
