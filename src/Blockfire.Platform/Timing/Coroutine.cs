using System.Collections;

namespace Blockfire.Platform.Timing;

/// <summary>A running timed sequence (a C# iterator) owned by a behaviour.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }

    internal Behaviour Owner = null!;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal long ResumeAfterFrame;
    internal Func<bool>? Condition;
    internal Coroutine? WaitingOn;

    public bool IsDone { get; internal set; }
}
