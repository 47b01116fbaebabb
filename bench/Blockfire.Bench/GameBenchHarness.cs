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
/// pick-up launched) and of busy ones, and the collections of each generation over the run; then
/// the allocations of every frame of a later run (the screen built anew after a first run).
///
/// <c>gamewindow</c> (needs a display): the desktop program in a child process at 450×800, 720×1280
/// and 1080×1920, the autopilot playing, with raylib's cap and the game's own pacer lifted, at high
/// and at low quality; beside each, two bare raylib loops drawing as much as the game did (default
/// shader, no post-effect): one through a picture-sized render texture copied into the window, as
/// <c>frametime</c>'s does, the yardstick the frame budget is judged against; and a stricter one
/// straight into the window. It reports start-up to the end of the first frame, the median and 99th
/// percentile frame times, their ratio to each bare loop's, and the allocations per frame.
/// </summary>
internal static class GameBenchHarness
{
    internal const string BusyShip = "ship5";

    /// <summary>The busiest level there is: full power and attack speed, on the ship that fires most.</summary>
    internal static MemorySettingsStore BusiestProgress()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 50);
        store.SetInt("SpeedUpgrade", 102);
        store.SetInt(BusyShip, 1);
        store.SetString("LastPlayedShip", BusyShip);
        return store;
    }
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

        var later = LaterRun(1f / 60f, Math.Min(minutes, 2f));
        Console.WriteLine(string.Format(inv, "  a later run (the screen built anew after a first run of a minute), from the frame after its screen's first: {0}", later));

        // Every figure with a target above is judged, at both frame rates; a miss is named.
        var missed = new List<string>();
        foreach (var (fps, r) in new[] { (60, at60), (30, at30) })
        {
            if (r.Quiet.Allocating > 0) missed.Add($"{fps} frames/s: {r.Quiet.Allocating} quiet frames allocate");
            if (r.Hits.OverKilobyte > 0) missed.Add($"{fps} frames/s: {r.Hits.OverKilobyte} hit frames over 1 KB");
            if (r.Gen1 > 0 || r.Gen2 > 0) missed.Add($"{fps} frames/s: gen-1 {r.Gen1}, gen-2 {r.Gen2} collections");
        }
        if (later.Allocating > 0) missed.Add($"the later run: {later.Allocating} frames allocate");
        bool ok = missed.Count == 0;
        Console.WriteLine(ok
            ? "  allocation targets met at 60 and 30 frames/s (quiet frames 0 B, hit frames under 1 KB, no gen-1 or gen-2 collection, a later run 0 B)"
            : "  allocation targets NOT met: " + string.Join("; ", missed));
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

    /// <summary>The allocations of one kind of frame; the first few that allocate are kept, to be named.</summary>
    private sealed class FrameKind
    {
        private const int Named = 4;
        private readonly List<long> _bytes = new(1 << 16);
        private readonly List<string> _allocating = new(Named);

        public void Add(long bytes) => Add(bytes, -1, false);

        /// <param name="frame">The frame's number in its run, or −1.</param>
        /// <param name="collected">Whether a collection ran during the frame.</param>
        public void Add(long bytes, int frame, bool collected)
        {
            _bytes.Add(bytes);
            if (bytes > 0 && _allocating.Count < Named)
                _allocating.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1} B{2}",
                    frame >= 0 ? $"frame {frame}: " : $"#{_bytes.Count}: ", bytes, collected ? " (a collection ran in it)" : ""));
        }

        public int Allocating => _bytes.Count(b => b > 0);
        public int OverKilobyte => _bytes.Count(b => b > 1024);

        public override string ToString()
        {
            if (_bytes.Count == 0) return "none";
            var sorted = _bytes.OrderBy(b => b).ToList();
            string text = string.Format(CultureInfo.InvariantCulture, "{0,6} frames: {1} allocated, median {2} B, most {3} B, {4} over 1 KB",
                sorted.Count, Allocating, sorted[sorted.Count / 2], sorted[^1], OverKilobyte);
            return _allocating.Count == 0 ? text : text + " [" + string.Join(", ", _allocating) + (Allocating > Named ? ", …" : "") + "]";
        }
    }

    private sealed record SimResult(
        double GameSeconds, double WallSeconds, FrameKind Quiet, FrameKind Hits, FrameKind Bonuses, FrameKind Launches, FrameKind PickUps,
        int Gen0, int Gen1, int Gen2, long PoolSlots);

    private static SimResult Simulate(float frameTime, float minutes)
    {
        using var h = OpenGameScreen(frameTime);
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
        Settle();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            int scoreBefore = ScoreManager.RoundScore;
            int linesBefore = pooler.PatternsGenerated;
            int boostersBefore = pooler.BoostersRequested;
            var (powerBefore, speedBefore, sideBefore) = (boosters.PowerTimeLeft, boosters.SpeedTimeLeft, boosters.SideGunnersTimeLeft);
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(h, warmup + i);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bool collected = GC.CollectionCount(0) != collections;
            // Game events: a pick-up taken, a line or a pick-up launched, a star burst or a bonus (a
            // jump in the score far above what a frame of bullets takes), hits and box bursts.
            bool pickedUp = boosters.PowerTimeLeft > powerBefore || boosters.SpeedTimeLeft > speedBefore || boosters.SideGunnersTimeLeft > sideBefore;
            int scored = ScoreManager.RoundScore - scoreBefore;
            var kind = pickedUp ? pickUps
                : pooler.PatternsGenerated != linesBefore || pooler.BoostersRequested != boostersBefore ? launches
                : scored > BonusScore ? bonuses
                : scored != 0 ? hits
                : quiet;
            kind.Add(allocated, warmup + i, collected);
        }

        double wallSeconds = wall.Elapsed.TotalSeconds;
        long slots = 0;
        foreach (var ps in h.Runtime.FindObjectsOfType<Blockfire.Platform.Particles.ParticleSystem>(includeInactive: true)) slots += ps.PoolSize;
        GC.KeepAlive(score);
        return new SimResult(
            frames * (double)frameTime, wallSeconds, quiet, hits, bonuses, launches, pickUps,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, slots);
    }

    /// <summary>
    /// A first run of a minute, then the game screen loaded again as at the end of a run, and the
    /// allocations of every frame of the next run: the ship chosen, the first touch and <paramref name="minutes"/> of play.
    /// </summary>
    private static FrameKind LaterRun(float frameTime, float minutes)
    {
        using var h = OpenGameScreen(frameTime);
        StartRun(h, _ => { });
        for (int i = 0; i < (int)(60f / frameTime); i++) Step(h, i);

        h.Runtime.FindObjectOfType<UIManager>(includeInactive: true)!.ReloadButton();
        h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10);
        h.Step(); // the new screen's first frame: its behaviours start
        var frames = new FrameKind();
        Settle();
        StartRun(h, frames.Add);
        for (int i = 0; i < (int)(minutes * 60f / frameTime); i++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step(h, i);
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before, i, GC.CollectionCount(0) != collections);
        }
        return frames;
    }

    /// <summary>
    /// A blocking full collection before a measured stretch. The lists that keep the figures are large
    /// objects: made just before it, they could start a background collection that is still under way
    /// in the first measured frames, and its end puts the rest of an allocation block (7–8 KB) on
    /// this thread's count in a frame that allocated nothing.
    /// </summary>
    private static void Settle()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>The game at the busiest level, past the start-up screen and the game screen's first frame.</summary>
    private static HeadlessRuntime OpenGameScreen(float frameTime)
    {
        var h = HeadlessRuntime.Launch(BusiestProgress());
        GameScreens.Register(h.Runtime);
        h.FrameTime = frameTime;
        h.Load(GameScreens.StartUp);
        h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10);
        h.Step();
        return h;
    }

    // The ship chosen between two frames, then the frames up to the first touch's release.
    private static void StartRun(HeadlessRuntime h, Action<long> frame)
    {
        TrialFlight.Choose(h.Runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true)!, BusyShip);
        Measured(h, frame);
        h.TouchDown(new Vector2(360f, 900f));
        Measured(h, frame);
        h.TouchUp();
        Measured(h, frame);
    }

    private static void Measured(HeadlessRuntime h, Action<long> frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step();
        frame(GC.GetAllocatedBytesForCurrentThread() - before);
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

    private static readonly (int Width, int Height)[] WindowSizes = [(450, 800), (720, 1280), (1080, 1920)];

    public static int RunWindow(string[] args)
    {
        if (args.Length >= 3 && args[0] == "child") return MeasureWindow(args[1], args[2], args.Length > 3 ? args[3] : null);
        if (args.Length == 10 && args[0] == "bare") return MeasureBare(args[1], args[2], args[3] == "picture", args[4..]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("gamewindow: needs a display (run it under xvfb-run)");
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"The game in the window, the autopilot playing, raylib's cap and the game's pacer lifted; {WindowMeasured} frames after {WindowWarmup} of warm-up.");
        Console.WriteLine("Two bare raylib loops (default shader, no post-effect) draw the triangles of the high run's last frame (world space, the same camera,");
        Console.WriteLine("vertex colours) and as many billboards, glyphs and rectangles as that run drew on average:");
        Console.WriteLine($"  'picture': into a {PictureWidth}x{PictureHeight} render texture, then copied into the window (scene clear, picture copy, present),");
        Console.WriteLine("             as frametime's bare loop for the showcase. The frame budget (high <= 1.6x, low <= 1.35x) is judged against this one:");
        Console.WriteLine("             it is the kind of loop the budget was set on. (The game itself no longer draws through a picture texture.)");
        Console.WriteLine("  'direct':  straight into the window, no render texture: a stricter yardstick, shown beside it.");
        Console.WriteLine("  (cpu: the process's processor time per frame, all threads, the rasterizer's included.)");
        Console.WriteLine("  size        run      median ms   p99 ms   cpu ms   x picture (median | p99)   x direct (median | p99)   allocated");
        var missed = new List<string>();
        // A size given (e.g. gamewindow 720x1280) measures that size alone.
        var sizes = args.Length > 0 && DesktopOptions.TryParseSize(args[0], out int onlyW, out int onlyH) ? [(onlyW, onlyH)] : WindowSizes;
        foreach (var (w, h) in sizes)
        {
            string size = $"{w}x{h}";
            // The runs of one size one after the other, so that a change in the machine's load moves them alike.
            string scene = Path.Combine(Path.GetTempPath(), $"blockfire-bench-scene-{Environment.ProcessId}-{size}.bin");
            var high = Child(["child", size, "high", scene]);
            if (high == null) return 1;
            var picture = Child(["bare", size, scene, "picture", .. high.Counts]);
            var direct = Child(["bare", size, scene, "direct", .. high.Counts]);
            try { File.Delete(scene); } catch (IOException) { }
            var low = Child(["child", size, "low"]);
            if (picture == null || direct == null || low == null) return 1;
            if (w == 720) Console.WriteLine(string.Format(inv, "  (start-up to the end of the first frame at {0}: {1:F0} ms)", size, high.Startup));
            foreach (var (name, r) in new[] { ("high", high), ("low", low) })
            {
                Console.WriteLine(string.Format(inv, "  {0,-10}  {1,-7} {2,9:F2}  {3,7:F2}  {4,7:F1}   {5,10:F2} | {6,5:F2}          {7,8:F2} | {8,5:F2}        {9} B in {10} frames",
                    size, name, r.Median, r.P99, r.CpuMs, r.Median / picture.Median, r.P99 / picture.P99, r.Median / direct.Median, r.P99 / direct.P99, r.Bytes, r.AllocatingFrames));
                if (r.Bytes != 0) missed.Add($"{size} {name}: {r.Bytes} B allocated in {r.AllocatingFrames} frames");
                // The budget is set at 720x1280, on the median and the 99th percentile against the picture loop.
                double budget = name == "high" ? HighBudget : LowBudget;
                if (w == 720 && (r.Median / picture.Median > budget || r.P99 / picture.P99 > budget))
                    missed.Add(string.Format(inv, "{0} {1}: {2:F2} | {3:F2} x picture, over {4:F2}", size, name, r.Median / picture.Median, r.P99 / picture.P99, budget));
            }
            Console.WriteLine(string.Format(inv, "  {0,-10}  {1,-7} {2,9:F2}  {3,7:F2}  {4,7:F1}", size, "picture", picture.Median, picture.P99, picture.CpuMs));
            Console.WriteLine(string.Format(inv, "  {0,-10}  {1,-7} {2,9:F2}  {3,7:F2}  {4,7:F1}", size, "direct", direct.Median, direct.P99, direct.CpuMs));
            Console.WriteLine(string.Format(inv, "  {0,-10}  drew on average {1}", "", string.Join(", ", high.Counts.Zip(CountNames, (c, n) => $"{c} {n}"))));
        }
        bool budgetJudged = sizes.Any(s => s.Item1 == 720);
        Console.WriteLine(missed.Count == 0
            ? $"  targets met (no frame allocates{(budgetJudged ? $"; at 720x1280 high within {HighBudget:F2}x and low within {LowBudget:F2}x of the picture loop, median and p99" : "; the frame budget is judged at 720x1280 only")})"
            : "  targets NOT met: " + string.Join("; ", missed));
        return missed.Count == 0 ? 0 : 1;
    }

    private const double HighBudget = 1.6, LowBudget = 1.35;

    private static readonly string[] CountNames = ["meshes", "triangles", "world glyphs", "particles", "UI quads", "UI glyphs"];

    private sealed record WindowResult(double Median, double P99, long Bytes, int AllocatingFrames, double Startup, double CpuMs, string[] Counts);

    private static WindowResult? Child(string[] childArgs)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(GameBenchHarness).Assembly.Location);
        info.ArgumentList.Add("gamewindow");
        foreach (string a in childArgs) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"gamewindow: the {string.Join(' ', childArgs)} run did not finish within 5 minutes");
            return null;
        }
        foreach (string line in output.Result.Split('\n'))
        {
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            var parts = line.Trim().Split(' ');
            var inv = CultureInfo.InvariantCulture;
            return new WindowResult(double.Parse(parts[1], inv), double.Parse(parts[2], inv), long.Parse(parts[3], inv), int.Parse(parts[4], inv), double.Parse(parts[5], inv), double.Parse(parts[6], inv), parts[7..]);
        }
        Console.Error.WriteLine($"gamewindow: the {string.Join(' ', childArgs)} run gave no result (exit {p.ExitCode})");
        return null;
    }

    private static int MeasureWindow(string size, string quality, string? scenePath)
    {
        var inv = CultureInfo.InvariantCulture;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string data = Path.Combine(Path.GetTempPath(), "blockfire-bench-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--size", size, "--mute", "--data-dir", data, "--autoplay", "--seed", "5", "--quality", quality];
        if (!DesktopOptions.TryParse(args, out var options, out string error)) throw new InvalidOperationException(error);
        using var app = DesktopApp.Start(options, out int code) ?? throw new InvalidOperationException($"the program did not start ({code})");
        double first = app.BeginFrame();
        app.Runtime.Frame(first);
        double startup = (DateTime.UtcNow - started).TotalMilliseconds;

        var run = WindowFrames.Measure(app, WindowWarmup, WindowMeasured);
        if (scenePath != null) WriteScene(app.Runtime, scenePath);

        app.Shutdown();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }

        var (median, p99) = WindowFrames.Summary(run.Times);
        Console.WriteLine(string.Format(inv, "RESULT {0:F4} {1:F4} {2} {3} {4:F0} {5:F4} {6:F0} {7:F0} {8:F0} {9:F0} {10:F0} {11:F0}",
            median, p99, run.Bytes, run.AllocatingFrames, startup, run.CpuMs, run.Meshes, run.Triangles, run.WorldGlyphs, run.Particles, run.UiQuads, run.UiGlyphs));
        return 0;
    }

    /// <summary>
    /// What the main camera sees of the meshes now, for the bare loop: its view and projection, then
    /// every visible mesh's triangles in world space with the renderer's colour.
    /// </summary>
    private static void WriteScene(Runtime runtime, string path)
    {
        var camera = runtime.Cameras.Main;
        using var w = new BinaryWriter(File.Create(path));
        var view = camera?.ViewMatrix ?? Matrix4x4.Identity;
        var projection = camera?.ProjectionMatrix ?? Matrix4x4.Identity;
        var positions = new List<Vector3>();
        var colors = new List<uint>();
        var renderers = runtime.Cameras.Renderers;
        for (int i = 0; camera != null && i < renderers.Count; i++)
        {
            if (renderers[i] is not Blockfire.Platform.Rendering.MeshRenderer mr || !mr.IsVisibleFrom(camera) || mr.Mesh is not { } mesh) continue;
            var c = mr.ResolveBaseColor();
            uint rgba = (uint)(Math.Clamp(c.R, 0f, 1f) * 255f) | (uint)(Math.Clamp(c.G, 0f, 1f) * 255f) << 8 | (uint)(Math.Clamp(c.B, 0f, 1f) * 255f) << 16 | 255u << 24;
            var model = mr.Transform.LocalToWorld;
            var p = mesh.Positions;
            foreach (int index in mesh.Indices)
            {
                positions.Add(Vector3.Transform(p[index], model));
                colors.Add(rgba);
            }
        }
        for (int k = 0; k < 16; k++) w.Write(view[k / 4, k % 4]);
        for (int k = 0; k < 16; k++) w.Write(projection[k / 4, k % 4]);
        w.Write(positions.Count);
        for (int k = 0; k < positions.Count; k++)
        {
            w.Write(positions[k].X);
            w.Write(positions[k].Y);
            w.Write(positions[k].Z);
            w.Write(colors[k]);
        }
    }

    // The game's drawing surface, whatever the window: the size of the picture a bare loop draws into.
    private const int PictureWidth = 720, PictureHeight = 1280;

    /// <summary>
    /// The game's primitives with plain raylib calls: the triangles of the game's frame (one mesh,
    /// default shader, the game's camera), as many billboards as it drew particles, world glyphs as
    /// short texts, UI rectangles and UI glyphs. With <paramref name="throughPicture"/>, into a
    /// picture-sized render texture that is then copied into the window; else straight into the window.
    /// </summary>
    private static unsafe int MeasureBare(string size, string scenePath, bool throughPicture, string[] counts)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!DesktopOptions.TryParseSize(size, out int width, out int height)) throw new ArgumentException(size);
        int worldGlyphs = int.Parse(counts[2], inv), particles = int.Parse(counts[3], inv);
        int uiQuads = int.Parse(counts[4], inv), uiGlyphs = int.Parse(counts[5], inv);

        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, "bare");
        Raylib_cs.Raylib.SetTargetFPS(0);

        Matrix4x4 view = default, projection = default;
        Raylib_cs.Mesh mesh;
        using (var r = new BinaryReader(File.OpenRead(scenePath)))
        {
            for (int k = 0; k < 16; k++) view[k / 4, k % 4] = r.ReadSingle();
            for (int k = 0; k < 16; k++) projection[k / 4, k % 4] = r.ReadSingle();
            int n = r.ReadInt32();
            mesh = new Raylib_cs.Mesh(Math.Max(3, n), Math.Max(1, n / 3));
            mesh.AllocVertices();
            mesh.AllocColors();
            var v = mesh.VerticesAs<Vector3>();
            var c = mesh.ColorsAs<Raylib_cs.Color>();
            for (int k = 0; k < n; k++)
            {
                v[k] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                uint rgba = r.ReadUInt32();
                c[k] = new Raylib_cs.Color((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
            }
        }
        Raylib_cs.Raylib.UploadMesh(&mesh, false);
        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        // Clip z 0..1 of the game's left-handed matrices to GL's −1..1, as the game's renderer does.
        var depthToGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        var glProjection = Matrix4x4.Transpose(projection * depthToGl);
        var glView = Matrix4x4.Transpose(view);
        Matrix4x4.Invert(view, out var cameraWorld);
        var right = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
        var up = Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23));

        var dot = Raylib_cs.Raylib.LoadTextureFromImage(Raylib_cs.Raylib.GenImageColor(8, 8, Raylib_cs.Color.White));
        var font = Raylib_cs.Raylib.GetFontDefault();
        var rng = new Random(3);
        var dots = new Vector3[particles];
        for (int i = 0; i < dots.Length; i++) dots[i] = new Vector3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 2f, rng.NextSingle() * 30f);
        // Two-glyph texts: the game's numbers are mostly one or two digits.
        byte* pair = stackalloc byte[] { (byte)'4', (byte)'2', 0 };
        byte* ten = stackalloc byte[] { (byte)'S', (byte)'C', (byte)'O', (byte)'R', (byte)'E', (byte)' ', (byte)'1', (byte)'2', (byte)'3', (byte)'4', 0 };
        var target = throughPicture ? Raylib_cs.Raylib.LoadRenderTexture(PictureWidth, PictureHeight) : default;
        if (throughPicture) Raylib_cs.Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        float k2 = throughPicture ? 1f : width / (float)PictureWidth;

        var times = new double[WindowMeasured];
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        for (int frame = 0; frame < WindowWarmup + WindowMeasured; frame++)
        {
            if (frame == WindowWarmup)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
            }
            long start = Stopwatch.GetTimestamp();
            if (throughPicture) Raylib_cs.Raylib.BeginTextureMode(target);
            else Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Raylib_cs.Rlgl.PushMatrix();
            Raylib_cs.Rlgl.LoadIdentity();
            Raylib_cs.Rlgl.MultMatrixf(glProjection);
            Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Raylib_cs.Rlgl.LoadIdentity();
            Raylib_cs.Rlgl.MultMatrixf(glView);
            Raylib_cs.Rlgl.EnableDepthTest();
            Raylib_cs.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib_cs.Rlgl.DisableBackfaceCulling();
            Raylib_cs.Rlgl.SetTexture(dot.Id);
            for (int i = 0; i < dots.Length; i++)
            {
                var p = dots[i];
                var a = p - right * 0.1f + up * 0.1f;
                var b = p - right * 0.1f - up * 0.1f;
                var cc = p + right * 0.1f - up * 0.1f;
                var d = p + right * 0.1f + up * 0.1f;
                Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                Raylib_cs.Rlgl.Color4ub(255, 230, 80, 255);
                Raylib_cs.Rlgl.TexCoord2f(0, 0); Raylib_cs.Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Raylib_cs.Rlgl.TexCoord2f(0, 1); Raylib_cs.Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Raylib_cs.Rlgl.TexCoord2f(1, 1); Raylib_cs.Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Raylib_cs.Rlgl.TexCoord2f(1, 0); Raylib_cs.Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Raylib_cs.Rlgl.End();
            }
            Raylib_cs.Rlgl.SetTexture(0);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableBackfaceCulling();
            Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Raylib_cs.Rlgl.PopMatrix();
            Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Raylib_cs.Rlgl.LoadIdentity();
            Raylib_cs.Rlgl.DisableDepthTest();
            for (int i = 0; i < worldGlyphs / 2; i++)
                Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)pair, new Vector2((100 + i * 53 % 500) * k2, (300 + i * 97 % 600) * k2), 30f * k2, 2f, Raylib_cs.Color.White);
            for (int i = 0; i < uiQuads; i++)
                Raylib_cs.Raylib.DrawRectangle((int)((40 + i * 37 % 500) * k2), (int)((60 + i * 91 % 1100) * k2), (int)(160 * k2), (int)(90 * k2), new Raylib_cs.Color(255, 255, 255, 90));
            for (int i = 0; i < uiGlyphs / 10 + 1; i++)
                Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)ten, new Vector2(30 * k2, (80 + i * 70 % 1100) * k2), 48f * k2, 3f, Raylib_cs.Color.White);
            if (throughPicture)
            {
                Raylib_cs.Raylib.EndTextureMode();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.DrawTexturePro(target.Texture, new Raylib_cs.Rectangle(0, 0, PictureWidth, -PictureHeight),
                    new Raylib_cs.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            Raylib_cs.Raylib.EndDrawing();
            if (frame >= WindowWarmup) times[frame - WindowWarmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Raylib_cs.Raylib.UnloadTexture(dot);
        if (throughPicture) Raylib_cs.Raylib.UnloadRenderTexture(target);
        Raylib_cs.Raylib.UnloadMesh(mesh);
        Raylib_cs.Raylib.CloseWindow();
        var (median, p99) = WindowFrames.Summary(times);
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / WindowMeasured;
        Console.WriteLine(string.Format(inv, "RESULT {0:F4} {1:F4} 0 0 0 {2:F4}", median, p99, cpuMs));
        return 0;
    }
}
