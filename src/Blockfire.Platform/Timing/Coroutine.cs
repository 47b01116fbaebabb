using System.Collections;

namespace Blockfire.Platform.Timing;

/// <summary>
/// A handle to a running timed sequence (a C# iterator) owned by a behaviour. The scheduler reuses
/// its bookkeeping once a sequence has ended, so a line launched every second costs no garbage; the
/// handle carries the round it was given out for, and a handle kept past its sequence's end stays
/// done (and stops nothing) whatever the bookkeeping runs next.
/// </summary>
public readonly struct Coroutine
{
    internal readonly CoroutineState? State;
    internal readonly int Round;

    internal Coroutine(CoroutineState state)
    {
        State = state;
        Round = state.Round;
    }

    /// <summary>True once the sequence has ended or was stopped (and for a sequence that never started).</summary>
    public bool IsDone => State == null || State.Round != Round || State.Done;
}

/// <summary>The scheduler's bookkeeping of one sequence; reused for another after it ends.</summary>
internal sealed class CoroutineState
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }

    internal Behaviour Owner = null!;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal long ResumeAfterFrame;
    internal Func<bool>? Condition;
    internal Coroutine WaitingOn;
    internal bool Done;
    /// <summary>Bumped each time the bookkeeping is taken back, so older handles read as done.</summary>
    internal int Round;

    internal void Clear()
    {
        Round++;
        Owner = null!;
        Stack.Clear();
        Kind = WaitKind.None;
        Condition = null;
        WaitingOn = default;
        Done = false;
    }
}
