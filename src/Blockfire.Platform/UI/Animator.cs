using System.Numerics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.UI;

/// <summary>What a state shows while it plays; the window draws it from the animator's Scale, Alpha and Offset.</summary>
public enum UiTween
{
    /// <summary>Shown as laid out.</summary>
    None,
    /// <summary>Invisible (alpha 0): the idle state of a cue that waits for its trigger.</summary>
    Hidden,
    /// <summary>Grows from nothing past full size and settles back (scale 0 → ~1.1 → 1).</summary>
    PopUp,
    /// <summary>Fades in while sliding up into place from <see cref="AnimatorState.SlideDistance"/> below.</summary>
    Appear,
    FadeIn,
    FadeOut,
    /// <summary>Breathes gently around full size; meant for looping states.</summary>
    Pulse,
}

/// <summary>A snapshot of the state an animator plays, as state behaviours receive it.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>Code attached to an animator state: told when the state is entered, played each step and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) { }
}

/// <summary>A way out of a state: on a trigger, or (no trigger) when the state has played to its end.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? trigger, AnimatorState? to)
    {
        Trigger = trigger;
        To = to;
    }

    /// <summary>The trigger that takes it; null = taken at the end of the state.</summary>
    public string? Trigger { get; }
    /// <summary>The state it leads to; null = the animator's default state.</summary>
    public AnimatorState? To { get; }
}

/// <summary>One state of an animator: a name, a length in seconds, the tween it shows, its ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<StateMachineBehaviour> _behaviours = new();
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, float length, UiTween tween)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Tween = tween;
    }

    public string Name { get; }
    public float Length { get; }
    public UiTween Tween { get; }
    /// <summary>Starts over at its end instead of leaving (a looping state never takes its end transition).</summary>
    public bool Loop { get; set; }
    /// <summary>How far below its place an <see cref="UiTween.Appear"/> starts, in canvas units.</summary>
    public float SlideDistance { get; set; } = 80f;
    /// <summary>The transition taken at the end of the state, if any.</summary>
    public AnimatorTransition? Exit { get; private set; }
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        _behaviours.Add(behaviour);
        return this;
    }

    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        for (int i = 0; i < _behaviours.Count; i++)
            if (_behaviours[i] is T t) return t;
        return null;
    }

    /// <summary>Leaves for <paramref name="to"/> when <paramref name="trigger"/> is set while this state plays.</summary>
    public AnimatorState AddTransition(string trigger, AnimatorState to)
    {
        Transitions.Add(new AnimatorTransition(trigger, to));
        return this;
    }

    /// <summary>Leaves for <paramref name="to"/> (null = the default state) once the state has played to its end.</summary>
    public AnimatorState ExitTo(AnimatorState? to = null)
    {
        Exit = new AnimatorTransition(null, to);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A tiny state machine that screen code builds: states, transitions on named triggers or at the
/// end of a state, behaviours on states. The first state added is the default one.
///
/// It advances after LateUpdate on unscaled frame time unless <see cref="UseScaledTime"/> is set:
/// menus and cues are presentation, and the pause menu must still animate while game time stands
/// still. A trigger stays set until a transition takes it (or <see cref="ResetTrigger"/>), so a
/// trigger fired where no transition leads waits for one. An animator whose object is switched off
/// keeps its state but does not advance; switched on again it starts over from its default state
/// with its triggers cleared, as classic engines do.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly List<string> _triggers = new(4);
    private AnimatorState? _current;
    private float _time;
    private bool _enterPending;
    private bool _entered;

    /// <summary>Multiplies the frame time (0 freezes it).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on game time (stops while the time scale is 0) instead of real frame time.</summary>
    public bool UseScaledTime { get; set; }
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? CurrentState => _current ?? DefaultState;
    public string CurrentStateName => CurrentState?.Name ?? "";
    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Share of the current state played: 0 at entry, 1 at its end (beyond 1 while looping or holding).</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s == null) return 0f;
            return s.Length > 0f ? _time / s.Length : 1f;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        var s = CurrentState;
        return s == null ? new AnimatorStateInfo("", 0f, 0f, false) : new AnimatorStateInfo(s.Name, s.Length, NormalizedTime, s.Loop);
    }

    public AnimatorState AddState(string name, float length = 0f, UiTween tween = UiTween.None)
    {
        var s = new AnimatorState(name, length, tween);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return _states[i];
        return null;
    }

    /// <summary>A transition from whichever state plays (also from the target itself, which restarts it).</summary>
    public void AddAnyStateTransition(string trigger, AnimatorState to) => _anyState.Add(new AnimatorTransition(trigger, to));

    /// <summary>The last trigger fired and how many were fired in all (for tests and the development overlay).</summary>
    public string? LastTrigger { get; private set; }
    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        if (!IsTriggerSet(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
            if (string.Equals(_triggers[i], name, StringComparison.Ordinal)) _triggers.RemoveAt(i);
    }

    public bool IsTriggerSet(string name)
    {
        for (int i = 0; i < _triggers.Count; i++)
            if (string.Equals(_triggers[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Jumps to a state at once (its start), leaving the current one.</summary>
    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s == null)
        {
            DevLog.Write($"{GameObject?.Name ?? "Animator"}: the animator has no state named {stateName}");
            return;
        }
        if (!IsLive)
        {
            // Switched off: remembered, though switching on starts over from the default state.
            _current = s;
            _time = 0f;
            _enterPending = true;
            _entered = false;
            return;
        }
        SwitchTo(s);
    }

    // What the window draws: the tween of the current state at its current time.
    public float Scale { get { Evaluate(out float scale, out _, out _); return scale; } }
    public float Alpha { get { Evaluate(out _, out float alpha, out _); return alpha; } }
    /// <summary>Displacement in canvas units.</summary>
    public Vector2 Offset { get { Evaluate(out _, out _, out var offset); return offset; } }

    internal void Advance(float dt)
    {
        if (_current == null)
        {
            if (DefaultState == null) return;
            _current = DefaultState;
            _time = 0f;
            _enterPending = true;
        }
        if (_enterPending)
        {
            _enterPending = false;
            _entered = true;
            CallEnter(_current);
            if (!IsLive) return;
        }
        var taken = FindTriggered();
        if (taken != null)
        {
            ResetTrigger(taken.Trigger!);
            SwitchTo(taken.To ?? DefaultState ?? _current);
            return;
        }
        var state = _current;
        _time += dt * MathF.Max(0f, Speed);
        CallUpdate(state);
        if (!IsLive || state != _current) return;
        if (state.Loop || (state.Length > 0f && _time < state.Length)) return;
        if (state.Exit != null) SwitchTo(state.Exit.To ?? DefaultState ?? state);
    }

    private AnimatorTransition? FindTriggered()
    {
        if (_triggers.Count == 0) return null;
        for (int i = 0; i < _anyState.Count; i++)
            if (IsTriggerSet(_anyState[i].Trigger!)) return _anyState[i];
        var own = _current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (IsTriggerSet(own[i].Trigger!)) return own[i];
        return null;
    }

    private void SwitchTo(AnimatorState next)
    {
        var previous = _current;
        if (previous != null && _entered) CallExit(previous);
        _current = next;
        _time = 0f;
        _enterPending = false;
        _entered = true;
        CallEnter(next);
    }

    private void CallEnter(AnimatorState s)
    {
        var info = InfoOf(s);
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            try { s.Behaviours[i].OnStateEnter(this, info); }
            catch (Exception ex) { GameObject.Runtime.ReportFailure(this, s.Behaviours[i].GetType().Name + ".OnStateEnter", ex); }
        }
    }

    private void CallUpdate(AnimatorState s)
    {
        if (s.Behaviours.Count == 0) return;
        var info = InfoOf(s);
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            try { s.Behaviours[i].OnStateUpdate(this, info); }
            catch (Exception ex) { GameObject.Runtime.ReportFailure(this, s.Behaviours[i].GetType().Name + ".OnStateUpdate", ex); }
        }
    }

    private void CallExit(AnimatorState s)
    {
        var info = InfoOf(s);
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            try { s.Behaviours[i].OnStateExit(this, info); }
            catch (Exception ex) { GameObject.Runtime.ReportFailure(this, s.Behaviours[i].GetType().Name + ".OnStateExit", ex); }
        }
    }

    private AnimatorStateInfo InfoOf(AnimatorState s)
        => new(s.Name, s.Length, s.Length > 0f ? _time / s.Length : 1f, s.Loop);

    private void Evaluate(out float scale, out float alpha, out Vector2 offset)
    {
        scale = 1f;
        alpha = 1f;
        offset = Vector2.Zero;
        var s = CurrentState;
        if (s == null) return;
        float t;
        if (s.Length <= 0f) t = 1f;
        else if (s.Loop) t = MathX.Repeat(_time / s.Length, 1f);
        else t = MathX.Clamp01(_time / s.Length);
        switch (s.Tween)
        {
            case UiTween.Hidden:
                alpha = 0f;
                break;
            case UiTween.PopUp:
                scale = EaseOutBack(t);
                break;
            case UiTween.Appear:
                float e = 1f - (1f - t) * (1f - t) * (1f - t);
                alpha = e;
                offset = new Vector2(0f, -s.SlideDistance * (1f - e));
                break;
            case UiTween.FadeIn:
                alpha = t;
                break;
            case UiTween.FadeOut:
                alpha = 1f - t;
                break;
            case UiTween.Pulse:
                scale = 1f + 0.08f * MathF.Sin(2f * MathF.PI * t);
                break;
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    protected internal override void OnBecameLive()
    {
        _current = DefaultState;
        _time = 0f;
        _triggers.Clear();
        _enterPending = true;
        _entered = false;
        GameObject.Runtime.Ui.Add(this);
    }

    protected internal override void OnBecameIdle() => GameObject.Runtime.Ui.Remove(this);
}
