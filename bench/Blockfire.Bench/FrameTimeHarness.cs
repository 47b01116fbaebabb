/*
 * Compares the showcase's frame time with a bare raylib loop by having one program act as both
 * parent and child. Run without a mode is the parent: it starts three children through Child and
 * prints the comparison from their figures. Run with a mode is a child: it measures one loop with
 * MeasureShowcase or MeasureBare and hands the figures to Report. The two sides share nothing but
 * a line of text on standard output, so what Report writes and what Child parses have to change
 * together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockfire.Desktop;
using Blockfire.Desktop.Screens;
using Raylib_cs;

namespace Blockfire.Bench;

/// <summary>
/// Frame time of the real window: the showcase (60 numbered boxes, 2 000 particles) through the whole
/// desktop program at high and at low quality, beside a bare raylib loop that draws the same
/// primitives into the same 720×1280 render texture. Each runs in its own child process (raylib keeps
/// one window per process); the report gives median and 99th percentile frame times, their ratio to
/// the bare loop's, and the showcase's managed allocations per frame, which must be 0.
///
/// Run under a display, e.g. <c>xvfb-run -a -s "-screen 0 1600x1600x24" dotnet run -c Release --project bench/Blockfire.Bench -- frametime</c>.
/// </summary>
internal static unsafe class FrameTimeHarness
{
    /// <summary>
    /// Both loops run 180 + 600 = 780 frames, and only the last 600 count.
    /// </summary>
    private const int Warmup = 180;
    private const int Measured = 600;
    private const int Width = 720, Height = 1280;

    /// <summary>
    /// Returns the exit code: 2 without a display, 1 when a child gave no result or a showcase
    /// frame allocated, otherwise 0. The ratios to the bare loop are printed but do not affect the
    /// code.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "showcase") return Report(MeasureShowcase(args[1]));
        if (args.Length > 0 && args[0] == "bare") return Report(MeasureBare());

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frametime: needs a display (run it under xvfb-run)");
            return 2;
        }
        // Child waits for its process to end, so the three runs follow one another and never
        // compete for the machine.
        var high = Child("showcase", "high");
        var bare = Child("bare");
        var low = Child("showcase", "low");
        if (high == null || low == null || bare == null) return 1;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"Frame time at {Width}x{Height}, {Measured} frames after {Warmup} of warm-up (ms):");
        foreach (var (name, r) in new[] { ("showcase high", high.Value), ("showcase low ", low.Value) })
            Console.WriteLine(string.Format(inv, "  {0}  median {1,7:F2}   p99 {2,7:F2}   x bare {3,5:F2} | {4,5:F2}   allocated {5} B in {6} of {7} frames",
                name, r.Median, r.P99, r.Median / bare.Value.Median, r.P99 / bare.Value.P99, r.Bytes, r.Allocating, Measured));
        Console.WriteLine(string.Format(inv, "  bare loop      median {0,7:F2}   p99 {1,7:F2}", bare.Value.Median, bare.Value.P99));
        bool ok = high.Value.Bytes == 0 && low.Value.Bytes == 0;
        Console.WriteLine(ok ? "  allocation target met (no frame allocates, high or low)" : "  allocation target NOT met: a measured frame allocates");
        return ok ? 0 : 1;
    }

    private readonly record struct Result(double Median, double P99, long Bytes, int Allocating);

    /// <summary>
    /// Starts this same program again in the given mode and reads its figures back; null means that
    /// no RESULT line came.
    /// </summary>
    private static Result? Child(params string[] mode)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly's
        // path as its first argument; a program with its own executable does not.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(FrameTimeHarness).Assembly.Location);
        info.ArgumentList.Add("frametime");
        foreach (string m in mode) info.ArgumentList.Add(m);
        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child that filled the redirected pipe would otherwise
        // block on its write while this process waited for its exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            // Other console output from the child is passed over; the first line with this prefix
            // is taken.
            if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            return new Result(double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture), int.Parse(parts[4], CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine($"frametime: the {string.Join(' ', mode)} run gave no result (exit {p.ExitCode})");
        return null;
    }

    /// <summary>
    /// Fields are separated by single spaces and written in the invariant culture, because Child
    /// splits on spaces and reads them by position: median, p99, bytes, allocating frames.
    /// </summary>
    private static int Report((double[] Times, long Bytes, int Allocating) run)
    {
        var (median, p99) = WindowFrames.Summary(run.Times);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RESULT {0:F4} {1:F4} {2} {3}", median, p99, run.Bytes, run.Allocating));
        return 0;
    }

    // ------------------------------------------------------------------ the program

    private static (double[] Times, long Bytes, int Allocating) MeasureShowcase(string quality)
    {
        // A new directory name for each run, so no run starts from data an earlier one saved.
        string data = Path.Combine(Path.GetTempPath(), "blockfire-bench-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--screen", ScreenCatalog.ShowcaseName, "--size", $"{Width}x{Height}", "--mute", "--data-dir", data, "--quality", quality];
        if (!DesktopOptions.TryParse(args, out var options, out string error)) throw new InvalidOperationException(error);
        using var app = DesktopApp.Start(options, out int code) ?? throw new InvalidOperationException($"the program did not start ({code})");
        var run = WindowFrames.Measure(app, Warmup, Measured);
        app.Shutdown();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (run.Times, run.Bytes, run.AllocatingFrames);
    }

    // ------------------------------------------------------------------ the bare loop

    /// <summary>The same primitives with plain raylib calls: 60 cubes, their 60 numbers, 2 000 billboards.</summary>
    private static (double[] Times, long Bytes, int Allocating) MeasureBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.SetTargetFPS(0);
        var target = Raylib.LoadRenderTexture(Width, Height);
        var camera = new Camera3D(new Vector3(0f, 6f, -8.5f), new Vector3(0f, 0.5f, 10f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var dot = Raylib.LoadTextureFromImage(Raylib.GenImageColor(8, 8, Color.White));
        // The texts are encoded once, before timing, and end in a zero byte because DrawTextEx
        // receives a bare pointer. Index 7 stands for column 7 % 5 = 2, row 7 / 5 = 1; both draw
        // loops use the same mapping.
        var numbers = new byte[ShowcaseScreen.Lanes * ShowcaseScreen.Rows][];
        for (int i = 0; i < numbers.Length; i++)
            numbers[i] = System.Text.Encoding.ASCII.GetBytes(ShowcaseScreen.NumberAt(i % 5, i / 5).ToString(CultureInfo.InvariantCulture) + "\0");
        var particles = new Vector3[2000];
        // The fixed seed gives the same particle positions on every run.
        var rng = new Random(3);
        for (int i = 0; i < particles.Length; i++) particles[i] = new Vector3(rng.NextSingle() * 8f - 4f, rng.NextSingle() * 4f, rng.NextSingle() * 30f);
        var font = Raylib.GetFontDefault();

        var times = new double[Measured];
        for (int frame = 0; frame < Warmup + Measured; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < numbers.Length; i++)
                Raylib.DrawCube(ShowcaseScreen.BoxPosition(i % 5, i / 5), 0.9f, 0.9f, 0.9f, Color.Red);
            for (int i = 0; i < particles.Length; i++)
                Raylib.DrawBillboard(camera, dot, particles[i], 0.2f, Color.Yellow);
            Raylib.EndMode3D();
            // Text is drawn in pixels, so it comes after EndMode3D, at box positions projected to
            // the render texture's size.
            for (int i = 0; i < numbers.Length; i++)
            {
                var at = Raylib.GetWorldToScreenEx(ShowcaseScreen.BoxPosition(i % 5, i / 5), camera, Width, Height);
                fixed (byte* text = numbers[i]) Raylib.DrawTextEx(font, (sbyte*)text, at, 30f, 2f, Color.White);
            }
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            // The negative source height flips the picture, since OpenGL render textures are
            // stored bottom row first.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
            // The time spans both passes up to the end of EndDrawing. Frame 180 fills times[0] and
            // frame 779 fills times[599].
            if (frame >= Warmup) times[frame - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Textures are released while the window's graphics context still exists.
        Raylib.UnloadTexture(dot);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        // Allocations are not counted here; the zeros only fill the shared result shape, and Run
        // prints no such figure for this loop.
        return (times, 0, 0);
    }
}
