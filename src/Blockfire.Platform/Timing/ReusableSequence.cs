using System.Collections;

namespace Blockfire.Platform.Timing;

/// <summary>
/// A timed sequence of one wait, made once and started again as often as play needs it: a first
/// step (which may end the sequence at once), the wait, then a last step. It reads like the
/// iterator it stands for, but a sequence started every few seconds in play (a pick-up brought out,
/// a pick-up's effect) then leaves no garbage. Runs that overlap each get their own; a run goes back
/// to the free ones only after its last step, so a run that was stopped half-way is simply dropped.
/// </summary>
public sealed class ReusableSequence<T>
{
    private readonly Func<T, bool> _first;
    private readonly Func<object?> _wait;
    private readonly Action<T> _last;
    private readonly Stack<Run> _free = new(2);

    /// <param name="first">Runs at the start; false ends the sequence there.</param>
    /// <param name="wait">What to wait on, read when the first step is done.</param>
    /// <param name="last">Runs once the wait is over.</param>
    public ReusableSequence(Func<T, bool> first, Func<object?> wait, Action<T> last)
    {
        _first = first;
        _wait = wait;
        _last = last;
        _free.Push(new Run(this)); // the first run is ready when the screen is built
    }

    /// <summary>A run of a sequence that takes nothing.</summary>
    public IEnumerator Next() => Next(default!);

    /// <summary>A run of the sequence for <paramref name="arg"/>, to hand to StartCoroutine.</summary>
    public IEnumerator Next(T arg)
    {
        var run = _free.Count > 0 ? _free.Pop() : new Run(this);
        run.Arg = arg;
        run.Step = 0;
        run.Current = null;
        return run;
    }

    private sealed class Run(ReusableSequence<T> owner) : IEnumerator
    {
        public T Arg = default!;
        public int Step;

        public object? Current { get; set; }

        public bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    if (!owner._first(Arg)) return Finish();
                    Current = owner._wait();
                    return true;
                case 1:
                    Step = 2;
                    owner._last(Arg);
                    return Finish();
                default:
                    return false;
            }
        }

        private bool Finish()
        {
            Step = 2;
            Current = null;
            Arg = default!;
            owner._free.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
