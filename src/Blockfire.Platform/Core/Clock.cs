using System.Diagnostics;

namespace Blockfire.Platform;

/// <summary>The real-time clock and the frame-thread sleep, handed to the runtime from outside.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
    void Sleep(double seconds);
}

/// <summary>The wall clock the window runs on.</summary>
public sealed class WallClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public void Sleep(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>
/// Headless time: advances with each frame, a sleep jumps ahead at once, and every read creeps on
/// by 0.1 ms so that a pacer spinning on the clock always reaches its deadline.
/// </summary>
public sealed class VirtualClock : IClock
{
    public const double ReadStep = 0.0001;
    private double _now;

    public double Now
    {
        get
        {
            _now += ReadStep;
            return _now;
        }
    }

    /// <summary>The time without the creep of a read.</summary>
    public double Peek => _now;

    public void Sleep(double seconds)
    {
        if (seconds > 0) _now += seconds;
    }

    public void Advance(double seconds)
    {
        if (seconds > 0) _now += seconds;
    }
}

/// <summary>
/// The window's clock, which a watched replay can drive: real time as a rule; while a recorded run
/// is watched, time that moves only by the recorded frames (and a sleep jumps it), so that the
/// game's own frame pacer never waits on the wall while frames are played unseen or at speed.
/// It never runs backwards: back on real time it goes on from where the driven time got to.
/// </summary>
public sealed class ReplayableClock(IClock real) : IClock
{
    private double _driven;
    private double _offset;

    /// <summary>The wall, for whoever paces the pictures themselves.</summary>
    public IClock Real { get; } = real;

    public bool Driven { get; private set; }

    public double Now => Driven ? _driven += VirtualClock.ReadStep : Real.Now + _offset;

    public void Sleep(double seconds)
    {
        if (!Driven) Real.Sleep(seconds);
        else if (seconds > 0) _driven += seconds;
    }

    public void Advance(double seconds)
    {
        if (Driven && seconds > 0) _driven += seconds;
    }

    public void Drive(bool driven)
    {
        if (driven == Driven) return;
        if (driven) _driven = Real.Now + _offset;
        else _offset = Math.Max(_offset, _driven - Real.Now);
        Driven = driven;
    }
}
