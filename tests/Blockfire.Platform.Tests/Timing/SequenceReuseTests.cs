/*
 * Exercises coroutine handles whose internal state object is recycled, and a reusable sequence
 * that should stop allocating once warm. A test registers a builder as entry 0, loads it to get a
 * host behaviour, starts sequences on that host and moves time on only through Step. The hosts
 * append to lists as their sequences run, so the order and number of entries show what ran and
 * what was stopped.
 */
using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Timing;

namespace Blockfire.Platform.Tests;

/// <summary>Sequences reuse their bookkeeping: handles kept past the end must not reach the next sequence.</summary>
public sealed class SequenceReuseTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Logs the name only after the given number of yields, so a missing name means that the
        /// sequence was stopped or is still waiting.
        /// </summary>
        public IEnumerator Frames(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            Log.Add(name);
        }

        public IEnumerator WaitFor(Coroutine other)
        {
            yield return other;
            Log.Add("after-wait");
        }
    }

    private Host Load()
    {
        Host host = null!;
        _h.Register(0, "a", _ => host = new GameObject("host").AddComponent<Host>());
        _h.Load(0);
        return host;
    }

    [Fact]
    public void A_handle_kept_past_its_end_stays_done_and_stops_nothing_of_the_sequence_that_reuses_its_bookkeeping()
    {
        var host = Load();
        var first = host.StartCoroutine(host.Frames("first", 1));
        _h.Step(3);
        Assert.True(first.IsDone);

        var second = host.StartCoroutine(host.Frames("second", 3));
        // The rest of the test depends on this: had the second sequence received a fresh state, an
        // old handle could not reach it and the checks below would prove nothing.
        Assert.Same(first.State, second.State); // the ended sequence's bookkeeping runs the new one
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // Stopping through the old handle must do nothing; if it went by the shared state alone,
        // "second" would never be logged.
        host.StopCoroutine(first);
        _h.Step(5);
        Assert.Equal(["first", "second"], host.Log);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void A_sequence_waiting_on_a_handle_goes_on_when_that_sequence_ends_not_when_its_bookkeeping_is_reused()
    {
        var host = Load();
        var awaited = host.StartCoroutine(host.Frames("awaited", 2));
        host.StartCoroutine(host.WaitFor(awaited));
        _h.Step(1);
        Assert.Empty(host.Log);
        _h.Step(3);
        Assert.Equal(["awaited", "after-wait"], host.Log);

        // A stopped sequence ends the wait too, and a handle of a sequence that never started reads as done.
        var stopped = host.StartCoroutine(host.Frames("never", 100));
        host.StartCoroutine(host.WaitFor(stopped));
        host.StopCoroutine(stopped);
        _h.Step(2);
        Assert.Equal(["awaited", "after-wait", "after-wait"], host.Log);
        host.GameObject.SetActive(false);
        Assert.True(host.StartCoroutine(host.Frames("off", 1)).IsDone);
    }

    private sealed class Repeater : Behaviour
    {
        public readonly WaitForSeconds Wait = new(0.5f);
        public readonly List<string> Began = new(64), Ended = new(64);
        public readonly ReusableSequence<string> Sequence;

        /// <summary>
        /// The first callback decides whether a run goes on: for "skip" it returns false, so that
        /// name lands in Began but not in Ended. The wait callback hands out one shared instance,
        /// so waiting creates no object per run.
        /// </summary>
        public Repeater() => Sequence = new ReusableSequence<string>(
            name => { Began.Add(name); return name != "skip"; }, () => Wait, name => Ended.Add(name));
    }

    [Fact]
    public void A_reusable_sequence_runs_overlapping_runs_apart_drops_a_stopped_one_and_costs_nothing_once_warm()
    {
        Repeater r = null!;
        _h.Register(0, "a", _ => r = new GameObject("r").AddComponent<Repeater>());
        _h.Load(0);
        _h.FrameTime = 0.1f;

        r.StartCoroutine(r.Sequence.Next("a"));
        _h.Step(2);
        r.StartCoroutine(r.Sequence.Next("b")); // while a still waits
        r.StartCoroutine(r.Sequence.Next("skip"));
        var stopped = r.StartCoroutine(r.Sequence.Next("stopped"));
        // No step lies between start and stop, yet "stopped" is expected in Began, so the first
        // part of a run executes by the time StartCoroutine returns.
        r.StopCoroutine(stopped);
        _h.Step(10);
        Assert.Equal(["a", "b", "skip", "stopped"], r.Began);
        Assert.Equal(["a", "b"], r.Ended);

        // Keeps the smallest of three windows, so a one-off allocation while warming up does not
        // fail the test. Began and Ended start with room for 64 entries, because a list growing
        // inside a window would count as well.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.StartCoroutine(r.Sequence.Next("c"));
            r.StartCoroutine(r.Sequence.Next("d"));
            _h.Step(6);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.Equal(["c", "d"], r.Began.Skip(4).Take(2));
        Assert.Equal(["c", "d"], r.Ended.Skip(2).Take(2));
    }
}
