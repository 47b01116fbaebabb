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
