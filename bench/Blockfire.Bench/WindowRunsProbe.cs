using System.Globalization;
using Blockfire.Desktop;
using Blockfire.Game;

namespace Blockfire.Bench;

/// <summary>
/// <c>windowruns [high|low]</c> (needs a display): the desktop program at 450×800, uncapped, the
/// autopilot playing runs of 12 s, and every frame's managed allocations summed per load of the game
/// screen: the first run warms up, the later ones should allocate nothing but their start. The frame
/// of each load and the one after it are left out (building a screen allocates); each allocating
/// frame of a later run is listed.
/// </summary>
internal static class WindowRunsProbe
{
    private const int GameLoads = 3;

    public static int Run(string[] args)
    {
        string quality = args.Length > 0 ? args[0] : "high";
        string data = Path.Combine(Path.GetTempPath(), "blockfire-bench-" + Guid.NewGuid().ToString("N"));
        string[] opts = ["--size", "450x800", "--mute", "--data-dir", data, "--autoplay", "--seed", "5", "--quality", quality, "--autoplay-run-seconds", "12"];
        if (!DesktopOptions.TryParse(opts, out var options, out string error)) throw new InvalidOperationException(error);
        using var app = DesktopApp.Start(options, out int code) ?? throw new InvalidOperationException($"the program did not start ({code})");
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"The window at 450x800, {quality} quality, uncapped, the autopilot playing runs of 12 s; allocations per game-screen load:");
        int loads = app.Runtime.ScreenLoads, sinceLoad = 0, gameLoads = 0, frames = 0, allocating = 0;
        long bytes = 0, laterBytes = 0;
        int laterAllocating = 0;
        ForceRenderRate? pacer = null;
        for (int i = 0; i < 200_000 && gameLoads <= GameLoads; i++)
        {
            app.Runtime.TimeState.TargetFrameRate = -1;
            app.Runtime.TimeState.VSyncCount = 0;
            if (pacer == null || pacer.GameObject.IsDestroyed) pacer = app.Runtime.FindObjectOfType<ForceRenderRate>();
            if (pacer != null) pacer.Rate = 1e6f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            app.Runtime.Frame(app.BeginFrame());
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (app.Runtime.ScreenLoads != loads)
            {
                if (frames > 0)
                    Console.WriteLine(string.Format(inv, "  run {0}: {1} frames, {2} allocating, {3} B{4}", gameLoads, frames, allocating, bytes, gameLoads == 1 ? " (the warm-up)" : ""));
                loads = app.Runtime.ScreenLoads;
                sinceLoad = frames = allocating = 0;
                bytes = 0;
                if (app.Runtime.ActiveScreenIndex == GameScreens.Game) gameLoads++;
                continue;
            }
            if (++sinceLoad <= 1 || app.Runtime.ActiveScreenIndex != GameScreens.Game) continue;
            frames++;
            if (allocated == 0) continue;
            allocating++;
            bytes += allocated;
            if (gameLoads <= 1) continue;
            laterAllocating++;
            laterBytes += allocated;
            Console.WriteLine(string.Format(inv, "    run {0}, frame {1}: {2} B", gameLoads, sinceLoad, allocated));
        }
        app.Shutdown();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        bool ok = laterAllocating == 0 && gameLoads > GameLoads;
        Console.WriteLine(ok
            ? "  allocation target met (the later runs allocate nothing after each load's first two frames)"
            : gameLoads <= GameLoads
                ? $"  allocation target NOT judged: only {gameLoads} game-screen loads in the frame budget"
                : string.Format(inv, "  allocation target NOT met: {0} frames of the later runs allocate, {1} B", laterAllocating, laterBytes));
        return ok ? 0 : 1;
    }
}
