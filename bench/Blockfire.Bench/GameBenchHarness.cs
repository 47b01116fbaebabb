using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockfire.Desktop;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;

namespace Blockfire.Bench;

/// <summary>
/// The whole game, measured.
///
/// <c>game [minutes]</c> (headless, default 10 minutes of game time): the game screen at the busiest
/// level (power 50, attack speed 102) with the three-gun ship, flown with the trial steering so that
/// the run never ends and the field stays full. It reports game seconds per wall second at 60 and
/// at 30 frames a second, the managed allocations of quiet frames (no hit, no burst, no line or
/// pick-up launched) and of busy ones, and the collections of each generation over the run.
///
/// <c>gamewindow</c> (needs a display): the desktop program at 720×1280 in a child process, the
/// autopilot playing, no frame cap: start-up to the end of the first frame, then the median and
/// 99th percentile frame time and the allocations per frame.
/// </summary>
internal static class GameBenchHarness
{
    private const string BusyShip = "ship5";
    // More than a frame of bullets can take off boxes at this level: a star burst or a line bonus.
    private const int BonusScore = 1000;
    private const int WindowWarmup = 240;
    private const int WindowMeasured = 900;

    public static int RunHeadless(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0f ? m : 10f;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "Headless game at the busiest level ({0}, power 50, attack speed 102), {1} min of game time:", BusyShip, minutes));
        // A throwaway minute first: the code the measured runs use is compiled and tiered up by then.
        Simulate(1f / 60f, 1f);
        // Each run three times over (the runs are the same, frame for frame): the fastest is the one
        // least disturbed by the rest of the machine.
        var at60 = Fastest(1f / 60f, minutes);
        var at30 = Fastest(1f / 30f, minutes);
        foreach (var (fps, r) in new[] { (60, at60), (30, at30) })
        {
            Console.WriteLine(string.Format(inv, "  {0} frames/s: {1,8:F0} x real time ({2:F2} s wall, fastest of three; target 500 x)", fps, r.GameSeconds / r.WallSeconds, r.WallSeconds));
            Console.WriteLine(string.Format(inv, "    quiet frames          {0}", r.Quiet));
            Console.WriteLine(string.Format(inv, "    hits and box bursts   {0}", r.Hits));
            Console.WriteLine(string.Format(inv, "    star bursts, bonuses  {0}", r.Bonuses));
            Console.WriteLine(string.Format(inv, "    lines launched        {0}", r.Launches));
            Console.WriteLine(string.Format(inv, "    pick-ups              {0}", r.PickUps));
            Console.WriteLine(string.Format(inv, "    collections  gen0 {0}, gen1 {1}, gen2 {2}; particle pools {3} slots ({4:F1} MB)", r.Gen0, r.Gen1, r.Gen2, r.PoolSlots, r.PoolSlots * (double)System.Runtime.CompilerServices.Unsafe.SizeOf<Blockfire.Platform.Particles.Particle>() / 1e6));
        }

        bool ok = at60.Quiet.Allocating == 0 && at60.Hits.OverKilobyte == 0 && at60.Gen1 == 0 && at60.Gen2 == 0;
        Console.WriteLine(ok ? "  allocation targets met (quiet frames 0 B, hit frames under 1 KB, no gen-1 or gen-2 collection)" : "  allocation targets NOT met");
        return ok ? 0 : 1;
    }

    private static SimResult Fastest(float frameTime, float minutes)
    {
        SimResult? best = null;
        for (int i = 0; i < 3; i++)
        {
            var r = Simulate(frameTime, minutes);
            if (best == null || r.WallSeconds < best.WallSeconds) best = r;
        }
        return best!;
    }

    /// <summary>The allocations of one kind of frame.</summary>
    private sealed class FrameKind
    {
        private readonly List<long> _bytes = new(1 << 16);

        public void Add(long bytes) => _bytes.Add(bytes);
        public int Allocating => _bytes.Count(b => b > 0);
        public int OverKilobyte => _bytes.Count(b => b > 1024);

        public override string ToString()
        {
            if (_bytes.Count == 0) return "none";
            var sorted = _bytes.OrderBy(b => b).ToList();
            return string.Format(CultureInfo.InvariantCulture, "{0,6} frames: {1} allocated, median {2} B, most {3} B, {4} over 1 KB",
                sorted.Count, Allocating, sorted[sorted.Count / 2], sorted[^1], OverKilobyte);
        }
    }

    private sealed record SimResult(
        double GameSeconds, double WallSeconds, FrameKind Quiet, FrameKind Hits, FrameKind Bonuses, FrameKind Launches, FrameKind PickUps,
        int Gen0, int Gen1, int Gen2, long PoolSlots);

    private static SimResult Simulate(float frameTime, float minutes)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 50);
        store.SetInt("SpeedUpgrade", 102);
        store.SetInt(BusyShip, 1);
        store.SetString("LastPlayedShip", BusyShip);
        ClassWide.Include(typeof(Statics).Assembly);
        using var h = HeadlessRuntime.Launch(store);
        GameScreens.Register(h.Runtime);
        h.FrameTime = frameTime;
        h.Load(GameScreens.StartUp);
        h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10);
        h.Step();
        FlyWithTrialSteering(h);
        h.TouchDown(new Vector2(360f, 900f));
        h.Step();
        h.TouchUp();
        h.Step();

        var score = h.Runtime.FindObjectOfType<ScoreManager>()!;
        var pooler = h.Runtime.FindObjectOfType<ObstaclePooling>()!;
        var boosters = h.Runtime.FindObjectsOfType<BoosterEffects>().Single(b => b.GameObject.Name == BusyShip);
        // A minute of warm-up: every pool touched, every path jitted.
        int warmup = (int)(60f / frameTime);
        for (int i = 0; i < warmup; i++) Step(h, i);

        int frames = (int)(minutes * 60f / frameTime);
        FrameKind quiet = new(), hits = new(), bonuses = new(), launches = new(), pickUps = new();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            int scoreBefore = ScoreManager.RoundScore;
            int linesBefore = pooler.PatternsGenerated;
            int boostersBefore = pooler.BoostersRequested;
            var (powerBefore, speedBefore, sideBefore) = (boosters.PowerTimeLeft, boosters.SpeedTimeLeft, boosters.SideGunnersTimeLeft);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(h, warmup + i);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Game events: a pick-up taken, a line or a pick-up launched, a star burst or a bonus (a
            // jump in the score far above what a frame of bullets takes), hits and box bursts.
            bool pickedUp = boosters.PowerTimeLeft > powerBefore || boosters.SpeedTimeLeft > speedBefore || boosters.SideGunnersTimeLeft > sideBefore;
            int scored = ScoreManager.RoundScore - scoreBefore;
            if (pickedUp) pickUps.Add(allocated);
            else if (pooler.PatternsGenerated != linesBefore || pooler.BoostersRequested != boostersBefore) launches.Add(allocated);
            else if (scored > BonusScore) bonuses.Add(allocated);
            else if (scored != 0) hits.Add(allocated);
            else quiet.Add(allocated);
        }

        double wallSeconds = wall.Elapsed.TotalSeconds;
        long slots = 0;
        foreach (var ps in h.Runtime.FindObjectsOfType<Blockfire.Platform.Particles.ParticleSystem>(includeInactive: true)) slots += ps.PoolSize;
        GC.KeepAlive(score);
        return new SimResult(
            frames * (double)frameTime, wallSeconds, quiet, hits, bonuses, launches, pickUps,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, slots);
    }

    // Across the track and back every few seconds, like a player sweeping the lanes.
    private static void Step(HeadlessRuntime h, int frame)
    {
        h.Stick = MathF.Sin(frame * 0.01f);
        h.Step();
    }

    /// <summary>The chosen ship's contacts off: its steering swapped for the trial steering before its first frame.</summary>
    private static void FlyWithTrialSteering(HeadlessRuntime h)
    {
        TrialFlight.Choose(h.Runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true)!, BusyShip);
        h.Step();
    }

    // ------------------------------------------------------------------ the window

    public static int RunWindow(string[] args)
    {
        if (args.Length > 0 && args[0] == "child") return MeasureWindow();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("gamewindow: needs a display (run it under xvfb-run)");
            return 2;
        }

        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(GameBenchHarness).Assembly.Location);
        info.ArgumentList.Add("gamewindow");
        info.ArgumentList.Add("child");
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine("gamewindow: the child did not finish within 5 minutes");
            return 1;
        }

        Console.Write(output);
        return p.ExitCode;
    }

    private static int MeasureWindow()
    {
        var inv = CultureInfo.InvariantCulture;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string data = Path.Combine(Path.GetTempPath(), "blockfire-bench-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--size", "720x1280", "--mute", "--data-dir", data, "--autoplay", "--seed", "5"];
        if (!DesktopOptions.TryParse(args, out var options, out string error)) throw new InvalidOperationException(error);
        using var app = DesktopApp.Start(options, out int code) ?? throw new InvalidOperationException($"the program did not start ({code})");
        double first = app.BeginFrame();
        app.Runtime.Frame(first);
        double startup = (DateTime.UtcNow - started).TotalMilliseconds;

        var (times, bytes) = WindowFrames.Measure(app, WindowWarmup, WindowMeasured);

        app.Shutdown();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }

        var (median, p99) = WindowFrames.Summary(times);
        Console.WriteLine("The game in the window at 720x1280, the autopilot playing, no frame cap:");
        Console.WriteLine(string.Format(inv, "  start-up to the end of the first frame {0,8:F0} ms", startup));
        Console.WriteLine(string.Format(inv, "  frame time  median {0,7:F2} ms   p99 {1,7:F2} ms   ({2} frames after {3} of warm-up)", median, p99, WindowMeasured, WindowWarmup));
        Console.WriteLine(string.Format(inv, "  allocated   {0} B/frame on average", bytes / WindowMeasured));
        return 0;
    }
}
