using System.Collections;

namespace Blockfire.Platform.Timing;

/// <summary>
/// Runs the timed sequences and delayed calls of every behaviour. All times are game time unless a
/// wait says otherwise, so a time scale of 0 freezes waits and delayed calls alike.
/// </summary>
public sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _routines = new(64);
    private readonly List<InvokeEntry> _invokes = new(32);
    private readonly Stack<InvokeEntry> _freeInvokes = new(32);
    private bool _routinesDirty, _invokesDirty;

    private sealed class InvokeEntry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int RunningCount => _routines.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Add(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Diagnostics.DevLog.Write($"Sequence not started: {owner.GameObject.Name} is inactive");
            c.IsDone = true;
            return c;
        }
        _routines.Add(c);
        Advance(c); // the first step runs at once, up to its first wait
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        _routinesDirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.Owner == owner && !c.IsDone) { c.IsDone = true; _routinesDirty = true; }
        }
    }

    internal void StopAllOf(GameObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.Owner.GameObject == obj && !c.IsDone) { c.IsDone = true; _routinesDirty = true; }
        }
    }

    internal void Invoke(Behaviour owner, string name, Action? call, float seconds, float repeat)
    {
        if (call == null) return;
        // Entries are reused: a line launched every second re-arms its delayed call each time.
        var e = _freeInvokes.Count > 0 ? _freeInvokes.Pop() : new InvokeEntry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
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
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            if (c.IsDone) continue;
            bool ready = c.Kind switch
            {
                Coroutine.WaitKind.NextFrame => frame > c.ResumeAfterFrame,
                Coroutine.WaitKind.GameTime => now >= c.Until - 1e-9,
                Coroutine.WaitKind.RealTime => real >= c.Until,
                Coroutine.WaitKind.Condition => c.Condition!(),
                Coroutine.WaitKind.Routine => c.WaitingOn!.IsDone,
                _ => false,
            };
            if (ready) Advance(c);
        }

        n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled || e.Due > now + 1e-9) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; _invokesDirty = true; continue; }
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Cancelled = true; _invokesDirty = true; }
            e.Call();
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
            if (!c.IsDone && c.Kind == Coroutine.WaitKind.EndOfFrame && frame > c.ResumeAfterFrame) Advance(c);
        }
    }

    internal void TickFixed()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _routines[i];
            if (!c.IsDone && c.Kind == Coroutine.WaitKind.FixedStep) Advance(c);
        }
    }

    internal void Compact()
    {
        if (_routinesDirty) { _routines.RemoveAll(static c => c.IsDone); _routinesDirty = false; }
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
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner.IsDestroyed) { _routines[i].IsDone = true; _routinesDirty = true; }
        for (int i = 0; i < _invokes.Count; i++) if (_invokes[i].Owner.IsDestroyed) { _invokes[i].Cancelled = true; _invokesDirty = true; }
        Compact();
    }

    private void Advance(Coroutine c)
    {
        while (true)
        {
            if (c.IsDone) return;
            if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) { Finish(c); return; }
            var top = c.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Diagnostics.DevLog.Write($"Sequence of {c.Owner.GetType().Name} on {c.Owner.GameObject.Name} failed: {ex}");
                Finish(c);
                return;
            }
            if (c.IsDone) return; // stopped from inside
            if (!more)
            {
                c.Stack.RemoveAt(c.Stack.Count - 1);
                if (c.Stack.Count == 0) { Finish(c); return; }
                continue; // the outer sequence goes on at once
            }
            switch (top.Current)
            {
                case null:
                    c.Kind = Coroutine.WaitKind.NextFrame;
                    c.ResumeAfterFrame = _runtime.TimeState.FrameCount;
                    return;
                case WaitForSeconds w:
                    c.Kind = Coroutine.WaitKind.GameTime;
                    c.Until = _runtime.TimeState.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    c.Kind = Coroutine.WaitKind.RealTime;
                    c.Until = _runtime.TimeState.RealtimeSinceStartup + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    // Yielded at the end of a frame, it waits for the end of the next one.
                    c.Kind = Coroutine.WaitKind.EndOfFrame;
                    c.ResumeAfterFrame = _runtime.Phase == FramePhase.EndOfFrame ? _runtime.TimeState.FrameCount : _runtime.TimeState.FrameCount - 1;
                    return;
                case WaitForFixedUpdate:
                    c.Kind = Coroutine.WaitKind.FixedStep;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    c.Kind = Coroutine.WaitKind.Condition;
                    c.Condition = u.Condition;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.Kind = Coroutine.WaitKind.Routine;
                    c.WaitingOn = other;
                    return;
                case IEnumerator nested:
                    c.Stack.Add(nested);
                    continue;
                default:
                    c.Kind = Coroutine.WaitKind.NextFrame;
                    c.ResumeAfterFrame = _runtime.TimeState.FrameCount;
                    return;
            }
        }
    }

    private void Finish(Coroutine c)
    {
        c.IsDone = true;
        _routinesDirty = true;
    }
}
