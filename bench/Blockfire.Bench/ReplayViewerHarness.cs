using System.Diagnostics;
using System.Globalization;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Replay;

namespace Blockfire.Bench;

/// <summary>
/// <c>replayviewer [minutes]</c>: the viewer on a long recording (default ten minutes of the autopilot
/// at the first level, 60 frames a second). It reports how long opening takes until the first touch is
/// drawn, the slowest of a set of seeks (forward, far forward, back to near the start, to the end),
/// and what watching allocates per picture after its first second. Headless: the window adds its
/// drawing of the one picture to each figure.
/// </summary>
internal static class ReplayViewerHarness
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0f ? m : 10f;
        var inv = CultureInfo.InvariantCulture;
        Blockfire.Platform.Diagnostics.DevLog.Configure(toStdErr: false, filePath: null);
        var recording = Record(minutes);
        Console.WriteLine(string.Format(inv, "Replay viewer on a recording of {0:F0} s ({1} frames, score {2}):", recording.Seconds, recording.FrameCount, recording.Score));
        Watch(recording, measure: false); // warm-up
        var (open, seeks, steps, allocating, bytes, touch) = Watch(recording, measure: true);
        Console.WriteLine(string.Format(inv, "  open to the first touch (frame {0}): {1:F0} ms", touch, open * 1000));
        foreach (var (what, s) in seeks) Console.WriteLine(string.Format(inv, "  seek {0,-28} {1,6:F0} ms", what, s * 1000));
        double worst = seeks.Max(s => s.Seconds);
        Console.WriteLine(string.Format(inv, "  watching after its first second: {0} of {1} pictures allocate ({2} B in all)", allocating, steps, bytes));
        bool ok = open <= 1.0 && worst <= 2.0 && allocating == 0;
        Console.WriteLine(ok ? "  targets met (first touch within 1 s, any seek within 2 s, no allocation while watching)" : "  targets NOT met");
        return ok ? 0 : 1;
    }

    private static RunRecording Record(float minutes)
    {
        using var h = HeadlessRuntime.Launch(seed: 5);
        GameScreens.Register(h.Runtime);
        h.FrameTime = FrameTime;
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = minutes * 60f, BuyUpgrades = false };
        RunRecording? recording = null;
        using var recorder = new ReplayRecorder(h.Runtime, pilot, RunReplays.Instance);
        recorder.Finished += r => recording ??= r;
        h.Runtime.InputSource = recorder;
        h.Load(GameScreens.StartUp);
        int frames = (int)((minutes * 60f + 30f) / FrameTime);
        for (int i = 0; i < frames && recording == null; i++) h.Step();
        recording ??= recorder.Finish();
        // Through the file, as a watched run is read.
        ReplayFile.TryDecode(ReplayFile.Encode(recording!), RunReplays.Instance.Build, "bench", out var read, out _);
        return read!;
    }

    private static (double Open, List<(string What, double Seconds)> Seeks, int Steps, int Allocating, long Bytes, int Touch) Watch(RunRecording recording, bool measure)
    {
        using var h = HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);
        using var watch = new ReplayWatch(h.Runtime, recording, RunReplays.Instance, h.Clock.Advance);
        var wall = Stopwatch.StartNew();
        watch.Open();
        double open = wall.Elapsed.TotalSeconds;
        double length = recording.Seconds;
        var seeks = new List<(string, double)>();
        void Seek(string what, double by)
        {
            var w = Stopwatch.StartNew();
            watch.Seek(by);
            seeks.Add((what, w.Elapsed.TotalSeconds));
        }
        Seek("5 s on", 5);
        Seek("to the middle", length * 0.5 - watch.RunSeconds);
        Seek("to near the end", length * 0.95 - watch.RunSeconds);
        Seek("back to 5 %", length * 0.05 - watch.RunSeconds);
        Seek("5 s back from the middle", length * 0.5 - watch.RunSeconds);
        Seek("", -5);
        seeks[^1] = ("5 s back (from the middle)", seeks[^1].Item2);
        Seek("past the end", length * 2);
        Seek("back to the start", -length * 2);

        // Watching at speed 1 from the start: the first second is left out, then every picture is counted.
        int steps = 0, allocating = 0;
        long bytes = 0;
        double watched = 0;
        int limit = measure ? 60 * 120 : 600;
        while (!watch.Holding && !watch.Over && steps < limit)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watched += watch.Step(FrameTime);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (watched <= 1.0) continue;
            steps++;
            bytes += allocated;
            if (allocated > 0) allocating++;
        }
        return (open, seeks, steps, allocating, bytes, watch.TouchFrame);
    }
}
