using System.Diagnostics;
using Blockfire.Desktop;

namespace Blockfire.Bench;

/// <summary>Times the frames of a running desktop program, with no frame cap, and sums up the times.</summary>
internal static class WindowFrames
{
    /// <summary>Frame times in milliseconds of the <paramref name="measured"/> frames after <paramref name="warmup"/>, and the bytes they allocated.</summary>
    public static (double[] Times, long Bytes) Measure(DesktopApp app, int warmup, int measured)
    {
        var times = new double[measured];
        long bytes = 0;
        for (int i = 0; i < warmup + measured; i++)
        {
            // As fast as the display lets it: the pacing is lifted every frame (a game screen sets it at each load).
            app.Runtime.TimeState.TargetFrameRate = -1;
            app.Runtime.TimeState.VSyncCount = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            double dt = app.BeginFrame();
            app.Runtime.Frame(dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < warmup) continue;
            times[i - warmup] = ms;
            bytes += allocated;
        }
        return (times, bytes);
    }

    /// <summary>The median and 99th percentile (sorts <paramref name="times"/>).</summary>
    public static (double Median, double P99) Summary(double[] times)
    {
        Array.Sort(times);
        return (times[times.Length / 2], times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)]);
    }
}
