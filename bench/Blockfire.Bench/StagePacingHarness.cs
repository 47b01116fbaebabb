using System.Diagnostics;
using System.Globalization;
using Blockfire.Desktop;
using Blockfire.Game;
using Blockfire.Platform;

namespace Blockfire.Bench;

/// <summary>
/// The frame pacer in the real window, at each of the four rates of the settings dropdown (60, 50,
/// 30, 100 frames per second), a few seconds each, measured on the wall clock from the start of one
/// frame to the start of the next. Each rate must be held within 2 %.
///
/// The pacer can only hold a rate the machine draws faster than: under a virtual screen the window
/// draws in software, and the full game screen stays below 40 frames a second there. So the rates
/// are measured on a light screen drawn through the same window, renderer and post-effect (a camera
/// and the pacer), and the game screen's own unpaced rate is reported beside them for scale. The
/// window is 600x800, the widest portrait shape, whose 720x960 picture is the cheapest to draw. A rate above what the light screen draws unpaced cannot be
/// held by any pacer; it is reported and not counted.
///
/// Run under a display, e.g. <c>xvfb-run -a -s "-screen 0 1600x1600x24" dotnet run -c Release --project bench/Blockfire.Bench -- pacing</c>.
/// </summary>
internal static class StagePacingHarness
{
    private const double WarmupSeconds = 1.5;
    private const double MeasuredSeconds = 6.0;
    private const double Tolerance = 0.02;
    private const int LightScreen = 200;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("pacing: needs a display (run it under xvfb-run)");
            return 2;
        }

        string data = Path.Combine(Path.GetTempPath(), "blockfire-pacing-" + Guid.NewGuid().ToString("N"));
        string[] options = ["--size", "600x800", "--mute", "--data-dir", data];
        if (!DesktopOptions.TryParse(options, out var parsed, out string error)) throw new InvalidOperationException(error);
        using var app = DesktopApp.Start(parsed, out int code) ?? throw new InvalidOperationException($"the program did not start ({code})");
        var inv = CultureInfo.InvariantCulture;

        // The game screen, unpaced, for scale.
        for (int i = 0; i < 600 && app.Runtime.ActiveScreenIndex != GameScreens.Game; i++) app.Runtime.Frame(app.BeginFrame());
        var gamePacer = GameObject.FindObjectOfType<ForceRenderRate>();
        if (gamePacer != null) gamePacer.Rate = 1000f;
        var (unpaced, _) = Measure(app);
        Console.WriteLine(string.Format(inv, "The game screen's main menu, unpaced: {0:F1} frames a second.", unpaced));

        app.Runtime.Screens.Register(LightScreen, "pacing", Light);
        app.Runtime.RequestLoad(LightScreen);
        app.Runtime.Frame(app.BeginFrame());
        var pacer = GameObject.FindObjectOfType<ForceRenderRate>()!;
        pacer.Rate = 1000f;
        var (ceiling, _) = Measure(app);
        Console.WriteLine(string.Format(inv, "The light screen, unpaced: {0:F1} frames a second; rates above 95 % of that cannot be held here.", ceiling));

        bool allHeld = true;
        Console.WriteLine($"Frame pacing in a 600x800 window (a 720x960 picture), {MeasuredSeconds:F0} s per rate after {WarmupSeconds:F1} s:");
        for (int index = 0; index < ForceRenderRate.Choices; index++)
        {
            pacer.ChangeFrameRate(index);
            // Each rate from a fresh deadline: a rate this window cannot keep leaves the deadline
            // behind, and the next rate would first make that up (the pacer never resets it).
            pacer.currentFrameTime = Time.RealtimeSinceStartupAsDouble;
            float rate = ForceRenderRate.RateFor(index);
            var (achieved, slowest) = Measure(app);
            double off = achieved / rate - 1.0;
            bool reachable = rate <= ceiling * 0.95;
            bool held = Math.Abs(off) <= Tolerance;
            if (reachable) allHeld &= held;
            string verdict = !reachable ? "beyond this window" : held ? "ok" : "OFF BY MORE THAN 2 %";
            Console.WriteLine(string.Format(inv, "  {0,5:F0} fps asked   {1,8:F2} fps held   {2,6:+0.00;-0.00;0.00} %   slowest frame {3,6:F2} ms   {4}",
                rate, achieved, off * 100.0, slowest, verdict));
        }

        app.Shutdown();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return allHeld ? 0 : 1;
    }

    /// <summary>The perspective cameras and the pacer, nothing else.</summary>
    private static void Light(Runtime runtime)
    {
        var cameras = CameraObjects.Build();
        cameras.Menu.Priority = -1;
        new GameObject("ForceRenderRate").AddComponent(new ForceRenderRate());
    }
    /// <summary>Frames per second over the measured span (frame starts on the wall clock) and the longest frame in ms.</summary>
    private static (double Rate, double SlowestMs) Measure(DesktopApp app)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < WarmupSeconds) app.Runtime.Frame(app.BeginFrame());

        long first = Stopwatch.GetTimestamp(), previous = first, end = first;
        int frames = 0;
        double slowest = 0;
        while (Stopwatch.GetElapsedTime(first).TotalSeconds < MeasuredSeconds)
        {
            app.Runtime.Frame(app.BeginFrame());
            long now = Stopwatch.GetTimestamp();
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(previous, now).TotalMilliseconds);
            previous = end = now;
            frames++;
        }
        return (frames / Stopwatch.GetElapsedTime(first, end).TotalSeconds, slowest);
    }
}
