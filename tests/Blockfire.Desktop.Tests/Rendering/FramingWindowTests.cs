using System.Diagnostics;
using System.Numerics;
using Blockfire.Desktop;
using Blockfire.Desktop.Window;
using Blockfire.Game;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The ship steered with the keyboard to both ends of its path, as a player would, and looked at in
/// the real window's screenshots: all of it is in the picture, in the default window, in a landscape
/// window (a 3:4 column) and in the narrowest phone shape. Each window runs on an X display of its
/// own, at the same time, so that the keys reach the right one.
/// </summary>
public class FramingWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// The default ship's blue trim, as the picture shows it under the glow and the vignette: in the
    /// flat view's top light it is as dark as (7, 16, 38).
    /// </summary>
    internal static bool IsTrim((byte R, byte G, byte B) p) => p.B >= 30 && p.B > 2 * p.G && p.B > p.R + 20;

    /// <summary>The trim or the default ship's pale hull, grey in the dim light (the track's cyan edges are neither).</summary>
    internal static bool IsShip((byte R, byte G, byte B) p) =>
        IsTrim(p) || (Math.Min(p.R, Math.Min(p.G, p.B)) > 30 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 15);

    internal sealed record Shot(string Path, string Camera, Vector3 End);

    internal sealed record Window(int Width, int Height);

    [WindowFact]
    public void The_ship_steered_to_either_end_stays_whole_in_the_picture()
    {
        // 9:16, a landscape window (its picture a 3:4 column) and the narrowest phone's 9:19.5.
        var windows = new[] { new Window(450, 800), new Window(1280, 720), new Window(360, 780) };
        var screens = new List<VirtualScreen>();
        try
        {
            var runs = new List<Task<(Window, List<Shot>)>>();
            foreach (var w in windows)
            {
                var own = VirtualScreen.Own();
                screens.Add(own);
                string display = own.Display ?? screen.Display!;
                runs.Add(Task.Run(() => (w, Steer(display, w, GameMode.ThreeDimensional, null))));
                if (own.Display == null) runs[^1].Wait();
            }
            Task.WaitAll([.. runs]);

            var problems = new List<string>();
            foreach (var run in runs)
            {
                var (w, shots) = run.Result;
                foreach (var shot in shots) Check(w, shot, problems);
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            foreach (var s in screens) s.Dispose();
        }
    }

    [WindowFact]
    public void Leaving_full_screen_gives_the_picture_the_windows_shape_again()
    {
        using var own = VirtualScreen.Own();
        string display = own.Display ?? screen.Display!;
        using var process = new DesktopProcess();
        string folder = Path.Combine(process.DataDir, "screenshots");
        string? failure = null;
        Shot? shot = null;
        // Full screen on the virtual screen is square: a 3:4 picture with bars. Back in the 450×800
        // window the picture must be 9:16 again and fill it.
        var result = process.Run(display, ("Screen game loaded", child =>
        {
            try
            {
                using var keys = XKeyboard.Open(display, out string? why);
                if (keys == null)
                {
                    failure = why;
                    return;
                }
                keys.MovePointer(960, 960);
                child.WaitFor(StateLines.MenuTakesInput);
                keys.Tap("F11");
                child.WaitFor("window: 450x800; the picture is now 720x1280");
                shot = Take(keys, child, "MenuCamera", Vector3.Zero);
            }
            catch (Exception e) when (e is TimeoutException or ArgumentException)
            {
                failure = e.Message;
            }
            finally
            {
                child.Signal(2);
            }
        }), "--data-dir", process.DataDir, "--size=450x800", "--fullscreen", "--seed", "7", "--mute", "--frames", "20000");

        Assert.True(failure == null, $"{failure}\n{result.StdErr}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Contains("window: 450x800; the picture is now 720x1280", result.StdErr);
        string keep = Path.Combine(AppContext.BaseDirectory, "framing-shots");
        Directory.CreateDirectory(keep);
        File.Copy(shot!.Path, Path.Combine(keep, "after-full-screen-450x800.png"), overwrite: true);
        var png = Png.Read(shot.Path);
        Assert.Equal((450, 800), (png.Width, png.Height));
        // A 720×960 picture would leave 100 rows of bars, black to the bit, above and below; in
        // the picture the points and the play button are there.
        foreach (int from in new[] { 0, 700 })
        {
            int lit = 0;
            for (int y = from; y < from + 100; y++)
                for (int x = 0; x < png.Width; x++)
                    if (png[x, y] != (0, 0, 0)) lit++;
            Assert.True(lit > 2000, $"rows {from}..{from + 99} are a black bar ({lit} pixels of picture)");
        }
    }

    /// <summary>
    /// Runs the program in a window of size <paramref name="w"/>: Play, then ← held to the left end and
    /// a screenshot (F12), → held to the right end and another, in the opening stage's view.
    /// </summary>
    internal static List<Shot> Steer(string display, Window w, GameMode mode, string? program)
    {
        using var process = new DesktopProcess { Program = program };
        var shots = new List<Shot>();
        string folder = Path.Combine(process.DataDir, "screenshots");
        string? failure = null;
        var result = process.Run(display, ("Screen game loaded", child =>
        {
            try
            {
                using var keys = XKeyboard.Open(display, out string? why);
                if (keys == null)
                {
                    failure = why;
                    return;
                }
                string start = mode == GameMode.ThreeDimensional ? "BeforeZoomOut" : "TwoDimensionalCamera";
                keys.MovePointer(960, 960);
                child.WaitFor(StateLines.MenuTakesInput);
                keys.Tap("space");
                // The menus are gone and the hint is up: the arrow held now is the first touch, not
                // the hangar's arrow.
                child.WaitFor(StateLines.AwaitsTouch);
                keys.Down("Left");
                child.WaitFor(StateLines.RunOn);
                // From the middle to an end, then across the whole path, counted in the frames the
                // pictures show; they are taken well before the first line of boxes comes near.
                shots.Add(TakeAtEnd(keys, child, start, ShipObjects.PathStart, 25, 60));
                keys.Up("Left");
                keys.Down("Right");
                shots.Add(TakeAtEnd(keys, child, start, ShipObjects.PathEnd, 50, 90));
                keys.Up("Right");
            }
            catch (Exception e) when (e is TimeoutException or ArgumentException)
            {
                failure = e.Message;
            }
            finally
            {
                child.Signal(2);
            }
        }), "--data-dir", process.DataDir, "--size=" + w.Width + "x" + w.Height, "--seed", "7", "--mute", "--frames", "20000");

        Assert.True(failure == null, $"{w.Width}x{w.Height}: {failure}\n{result.StdErr}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.DoesNotContain("fatal", result.StdErr);
        // Kept beside the tests (the data folder goes with the process), to be looked at.
        var kept = new List<Shot>();
        string keep = Path.Combine(AppContext.BaseDirectory, "framing-shots");
        Directory.CreateDirectory(keep);
        foreach (var s in shots)
        {
            string to = Path.Combine(keep, $"{(mode == GameMode.ThreeDimensional ? "" : "flat-")}{w.Width}x{w.Height}-{s.Camera}-{(s.End.X < 0 ? "left" : "right")}.png");
            File.Copy(s.Path, to, overwrite: true);
            kept.Add(s with { Path = to });
        }
        return kept;
    }
    /// <summary>F12, then the picture the program says it saved.</summary>
    internal static Shot Take(XKeyboard keys, DesktopProcess.Child child, string camera, Vector3 end) =>
        Take(keys, child, camera, end, out _);

    /// <summary>F12, then the picture the program says it saved and the number of the frame it shows.</summary>
    internal static Shot Take(XKeyboard keys, DesktopProcess.Child child, string camera, Vector3 end, out int frame)
    {
        const string Saved = "screenshot: saved ", Frame = " (frame ";
        int taken = child.Count(Saved);
        keys.Tap("F12");
        string line = child.WaitFor(Saved, taken + 1);
        int from = line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length, at = line.LastIndexOf(Frame, StringComparison.Ordinal);
        frame = int.Parse(line[(at + Frame.Length)..^1], System.Globalization.CultureInfo.InvariantCulture);
        return new Shot(line[from..at], camera, end);
    }

    /// <summary>
    /// Pictures until the ship is at the end of its path. The held key moves the steering's place a
    /// share of the path a frame (the default ship's 0.08 of 4 units: 25 frames from the middle to an
    /// end, 50 across), and the ship glides after it in game time: at the end once the pictures show a
    /// frame <paramref name="atLeast"/> frames after the first and the ship where the picture before had
    /// it, or <paramref name="atMost"/> frames after the first whatever it does.
    /// </summary>
    private static Shot TakeAtEnd(XKeyboard keys, DesktopProcess.Child child, string camera, Vector3 end, int atLeast, int atMost)
    {
        Take(keys, child, camera, end, out int first);
        (int X, int Y)? last = null;
        for (int i = 0; i < 200; i++)
        {
            var shot = Take(keys, child, camera, end, out int frame);
            var at = TrimCentre(Png.Read(shot.Path));
            bool still = at is { } p && last is { } l && Math.Abs(p.X - l.X) <= 1 && Math.Abs(p.Y - l.Y) <= 1;
            if (frame >= first + atMost || (frame >= first + atLeast && still)) return shot;
            last = at;
        }
        throw new TimeoutException($"200 pictures did not reach {atMost} frames after the first");
    }

    /// <summary>Mean pixel of the trim in the picture's lower half, or null when there is none.</summary>
    private static (int X, int Y)? TrimCentre(Png png)
    {
        long x = 0, y = 0, n = 0;
        for (int row = png.Height / 2; row < png.Height; row++)
            for (int col = 0; col < png.Width; col++)
                if (IsTrim(png[col, row]))
                {
                    x += col;
                    y += row;
                    n++;
                }
        return n < 25 ? null : ((int)(x / n), (int)(y / n));
    }

    /// <summary>
    /// The ship is on the side it was steered to and none of it touches the picture's sides: its trim
    /// shows in the lower half of the picture, on that side, and the outermost columns of the rows it
    /// takes show none of its colours.
    /// </summary>
    internal static void Check(Window w, Shot shot, List<string> problems)
    {
        var png = Png.Read(shot.Path);
        int surfaceHeight = DesktopApp.SurfaceHeight(DesktopApp.ClampAspect((float)w.Width / w.Height));
        var box = Letterbox.Fit(png.Width, png.Height, DesktopApp.PictureWidth, surfaceHeight);
        string name = Path.GetFileName(shot.Path);
        bool left = shot.End.X < 0f;
        int xFrom = left ? box.X : box.X + box.Width / 2, xTo = left ? box.X + box.Width / 2 : box.X + box.Width;

        int trim = 0, top = int.MaxValue, bottom = -1;
        for (int y = box.Y + box.Height / 2; y < box.Y + box.Height; y++)
            for (int x = xFrom; x < xTo; x++)
                if (IsTrim(png[x, y]))
                {
                    trim++;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        if (trim < 25)
        {
            problems.Add($"{name}: no ship on the {(left ? "left" : "right")} of the picture ({trim} trim pixels)");
            return;
        }

        for (int y = top; y <= bottom; y++)
            for (int dx = 0; dx < 3; dx++)
            {
                int x = left ? box.X + dx : box.X + box.Width - 1 - dx;
                if (!IsShip(png[x, y])) continue;
                problems.Add($"{name}: the ship touches the picture's side at ({x}, {y})");
                return;
            }
    }
}
