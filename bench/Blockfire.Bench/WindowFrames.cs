using System.Diagnostics;
using Blockfire.Desktop;
using Blockfire.Game;

namespace Blockfire.Bench;

/// <summary>Times the frames of a running desktop program, with no frame cap, and sums up the times.</summary>
internal static class WindowFrames
{
    /// <summary>
    /// Frame times, bytes allocated, the process's processor time per frame (all its threads: with
    /// software GL that is the rasterizer's work too, and it moves less than the frame time when
    /// the machine is busy), and the mean of what a frame drew.
    /// </summary>
    public sealed record Run(double[] Times, long Bytes, int AllocatingFrames, double CpuMs, double Meshes, double Triangles, double WorldGlyphs, double Particles, double UiQuads, double UiGlyphs);

    /// <summary>
    /// Frame times in milliseconds of the <paramref name="measured"/> frames after <paramref name="warmup"/>,
    /// the bytes they allocated in all (a few hundred bytes over the run would vanish from a mean per
    /// frame), how many of them allocated, and what they drew on average.
    /// </summary>
    public static Run Measure(DesktopApp app, int warmup, int measured)
    {
        var times = new double[measured];
        long bytes = 0;
        int allocating = 0;
        double meshes = 0, triangles = 0, worldGlyphs = 0, particles = 0, uiQuads = 0, uiGlyphs = 0;
        ForceRenderRate? pacer = null;
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        for (int i = 0; i < warmup + measured; i++)
        {
            if (i == warmup)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
            }
            // As fast as the display lets it: raylib's cap and the game's own pacer are lifted every
            // frame (a game screen sets them again at each load).
            app.Runtime.TimeState.TargetFrameRate = -1;
            app.Runtime.TimeState.VSyncCount = 0;
            if (pacer == null || pacer.GameObject.IsDestroyed) pacer = app.Runtime.FindObjectOfType<ForceRenderRate>();
            if (pacer != null) pacer.Rate = 1e6f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            double dt = app.BeginFrame();
            app.Runtime.Frame(dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < warmup) continue;
            times[i - warmup] = ms;
            bytes += allocated;
            if (allocated != 0) allocating++;
            if (app.Renderer is { } r)
            {
                var c = r.Counts;
                meshes += c.Meshes;
                triangles += c.Triangles;
                worldGlyphs += c.WorldGlyphs;
                particles += c.Particles;
                uiQuads += c.UiQuads;
                uiGlyphs += c.UiGlyphs;
            }
        }
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / measured;
        return new Run(times, bytes, allocating, cpuMs, meshes / measured, triangles / measured, worldGlyphs / measured, particles / measured, uiQuads / measured, uiGlyphs / measured);
    }

    /// <summary>The median and 99th percentile (sorts <paramref name="times"/>).</summary>
    public static (double Median, double P99) Summary(double[] times)
    {
        Array.Sort(times);
        return (times[times.Length / 2], times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)]);
    }
}
