using System.Numerics;
using System.Text.Json;
using Blockfire.Desktop.Screens;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The real window in a child program under the virtual screen: what its screenshots show, where, and
/// what it leaves in its data folder. Positions are worked out from the showcase's layout with the
/// platform's own camera in a headless run of the same screen, or from first principles.
/// </summary>
public class WindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int W = 720, H = 1280;

    private static bool IsLaneColor(int lane, (byte R, byte G, byte B) p) => lane switch
    {
        0 => p.B > 150 && p.R < 110 && p.G < 150,             // blue
        4 => p.R > 150 && p.G < 90 && p.B < 90,               // red
        _ => false,
    };

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;

    private static bool IsStarGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 235 && p.B < 90;

    private Png Shoot(DesktopProcess program, params string[] args)
    {
        string shot = program.PathFor("shot.png");
        var all = new List<string> { "--data-dir", program.DataDir, "--screenshot", shot, "--seed", "7" };
        all.AddRange(args);
        var result = program.Run(screen.Display, [.. all]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        return Png.Read(shot);
    }

    /// <summary>Where a world point of the showcase lands in a 720×1280 picture (pixels from the top-left).</summary>
    private static Vector2 Project(Vector3 world, bool orthographic)
    {
        using var game = HeadlessRuntime.Launch(width: W, height: H);
        game.Register(0, "showcase", orthographic ? ShowcaseScreen.BuildOrthographic : ShowcaseScreen.Build);
        game.Load(0);
        game.Step();
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, H - p.Y);
    }

    private static int Count(Png png, Vector2 center, int radius, Func<(byte R, byte G, byte B), bool> what)
    {
        int n = 0;
        for (int y = (int)center.Y - radius; y <= (int)center.Y + radius; y++)
            for (int x = (int)center.X - radius; x <= (int)center.X + radius; x++)
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && what(png[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void The_program_runs_its_frames_and_leaves_its_files()
    {
        using var program = new DesktopProcess();
        var result = program.Run(screen.Display, "--screen", "showcase", "--frames", "5", "--data-dir", program.DataDir);

        Assert.True(result.ExitCode == 0, result.StdErr);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(program.DataDir, "settings.json")));
        Assert.Equal(450, settings.RootElement.GetProperty("windowWidth").GetInt32());
        Assert.Equal(800, settings.RootElement.GetProperty("windowHeight").GetInt32());
        Assert.False(settings.RootElement.GetProperty("fullScreen").GetBoolean());
        Assert.Contains("Screen showcase loaded", File.ReadAllText(Path.Combine(program.DataDir, "blockfire.log")));
        // The desktop's own settings never go into the game's progress store.
        string progress = Path.Combine(program.DataDir, "progress.json");
        if (File.Exists(progress)) Assert.DoesNotContain("window", File.ReadAllText(progress), StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void Without_a_screen_named_the_game_starts_on_its_start_up_screen()
    {
        using var program = new DesktopProcess();
        var result = program.Run(screen.Display, "--frames", "30", "--data-dir", program.DataDir, "--seed", "3");

        Assert.True(result.ExitCode == 0, result.StdErr);
        string log = File.ReadAllText(Path.Combine(program.DataDir, "blockfire.log"));
        Assert.Contains("Screen startup loaded", log);
        Assert.Contains("Screen game loaded", log);
    }

    [WindowTheory]
    [InlineData(2)]  // Ctrl+C
    [InlineData(15)] // a polite kill
    public void An_interrupted_program_still_closes_cleanly_and_saves(int signal)
    {
        using var program = new DesktopProcess();
        var result = program.Run(screen.Display, ("Screen showcase loaded", child => child.Signal(signal)),
            "--screen", "showcase", "--data-dir", program.DataDir);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Contains("Blockfire closed after", result.StdErr);
        Assert.True(File.Exists(Path.Combine(program.DataDir, "settings.json")));
        // Its last word: every file is closed and the data folder free for the next copy.
        Assert.Equal("Blockfire: every file is closed", result.StdErr.TrimEnd().Split('\n')[^1].TrimEnd());
    }

    [WindowFact]
    public void A_box_at_plus_x_is_drawn_on_the_right()
    {
        using var program = new DesktopProcess();
        var png = Shoot(program, "--screen", "showcase", "--frames", "20", "--size", $"{W}x{H}");
        Assert.Equal((W, H), (png.Width, png.Height));

        // Lane 4 (x = +2) is red, lane 0 (x = −2) blue: every red pixel of the track lies right of every blue one's mean.
        double redX = 0, blueX = 0;
        int red = 0, blue = 0;
        for (int y = H / 3; y < H * 2 / 3; y++)
            for (int x = 0; x < W; x++)
            {
                var p = png[x, y];
                if (IsLaneColor(4, p)) { redX += x; red++; }
                else if (IsLaneColor(0, p)) { blueX += x; blue++; }
            }
        Assert.True(red > 2000 && blue > 2000, $"red {red}, blue {blue}");
        Assert.True(redX / red > W * 0.6, $"red boxes centred at {redX / red:F0}");
        Assert.True(blueX / blue < W * 0.4, $"blue boxes centred at {blueX / blue:F0}");

        // And the nearest red box is where the camera says x = +2 is.
        var at = Project(ShowcaseScreen.BoxPosition(4, 0) + new Vector3(0, 0.3f, 0), orthographic: false);
        Assert.True(at.X > W / 2f);
        Assert.True(Count(png, at, 6, p => IsLaneColor(4, p)) > 60, $"no red around {at}");
    }

    [WindowFact]
    public void A_box_number_and_its_star_are_drawn_on_the_box()
    {
        using var program = new DesktopProcess();
        var png = Shoot(program, "--screen", "showcase", "--frames", "20", "--size", $"{W}x{H}");

        // The number of the front box of lane 2 ("77"), white on its face.
        var numberAt = Project(ShowcaseScreen.BoxPosition(2, 0) + new Vector3(0, 0, -0.5f), orthographic: false);
        int white = Count(png, numberAt, 22, IsWhite);
        Assert.True(white > 80, $"{white} white pixels at the number {numberAt}");
        // The face around it is the box's colour, and between the boxes there is no number.
        Assert.True(Count(png, numberAt + new Vector2(0, -40), 6, p => p.G > 150 && p.R < 120) > 30, "no green box around the number");
        var gap = Project(new Vector3(2.5f, 0.5f, 2.5f), orthographic: false);
        Assert.True(Count(png, gap, 3, IsWhite) < 3, $"white between the boxes at {gap}");

        // The star box (lane 1) shows its number on top and the star sprite below it.
        var starBox = Project(ShowcaseScreen.BoxPosition(ShowcaseScreen.StarLane, 0) + new Vector3(0, 0, -0.5f), orthographic: false);
        int gold = Count(png, starBox + new Vector2(0, 18), 16, IsStarGold);
        Assert.True(gold > 40, $"{gold} gold pixels of the star at {starBox}");
        Assert.True(Count(png, starBox + new Vector2(0, -14), 14, IsWhite) > 30, "no number above the star");
        Assert.True(Count(png, numberAt + new Vector2(0, 18), 16, IsStarGold) < 5, "a star on a box that is no star");
    }

    [WindowFact]
    public void Ui_positions_are_measured_from_their_anchor_in_canvas_units()
    {
        using var program = new DesktopProcess();
        var png = Shoot(program, "--screen", "showcase", "--frames", "10", "--size", $"{W}x{H}");

        // 1080 canvas units across 720 pixels; the arrows' row sits at (0, −850) from the canvas's middle
        // and each arrow 300 units to its side, 140 units square.
        float unit = W / 1080f;
        var c = ShowcaseScreen.ArrowColor;
        bool IsArrow((byte R, byte G, byte B) p) =>
            Math.Abs(p.R - c.R * 255) < 20 && Math.Abs(p.G - c.G * 255) < 20 && Math.Abs(p.B - c.B * 255) < 20;
        foreach (float side in new[] { -1f, 1f })
        {
            float cx = W / 2f + side * ShowcaseScreen.ArrowSpacing * unit;
            float cy = H / 2f - ShowcaseScreen.ArrowsPosition.Y * unit; // y up in canvas units, down in the picture
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            for (int y = H / 2; y < H; y++)
                for (int x = side < 0 ? 0 : W / 2; x < (side < 0 ? W / 2 : W); x++)
                    if (IsArrow(png[x, y]))
                    {
                        minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    }
            Assert.InRange((minX + maxX) / 2f, cx - 3, cx + 3);
            Assert.InRange((minY + maxY) / 2f, cy - 3, cy + 3);
            Assert.InRange(maxX - minX + 1, 140 * unit - 3, 140 * unit + 3);
        }
    }

    [WindowTheory]
    [InlineData(901, 700)]
    [InlineData(451, 333)]
    public void A_wide_window_shows_the_portrait_picture_between_black_bars(int width, int height)
    {
        using var program = new DesktopProcess();
        var png = Shoot(program, "--screen", "showcase", "--frames", "10", "--size", $"{width}x{height}");
        Assert.Equal((width, height), (png.Width, png.Height));

        // The aspect is clamped to 0.75: a 720×960 picture, scaled to the window's height, centred.
        double scale = Math.Min(width / 720.0, height / 960.0);
        int pictureWidth = (int)Math.Round(720 * scale);
        int bar = (width - pictureWidth) / 2;
        for (int y = 0; y < height; y += 7)
        {
            for (int x = 0; x < bar - 1; x++) Assert.True(IsBlack(png[x, y]), $"left bar not black at {x},{y}");
            for (int x = bar + pictureWidth + 1; x < width; x++) Assert.True(IsBlack(png[x, y]), $"right bar not black at {x},{y}");
        }
        // Just inside the picture's edges the track scenery is drawn, not black.
        int lit = 0;
        for (int y = 0; y < height; y++)
        {
            if (!IsBlack(png[bar + 2, y])) lit++;
            if (!IsBlack(png[bar + pictureWidth - 3, y])) lit++;
        }
        Assert.True(lit > height, $"the picture's edges are black ({lit})");
    }

    private static bool IsBlack((byte R, byte G, byte B) p) => p.R < 6 && p.G < 6 && p.B < 6;

    [WindowFact]
    public void The_orthographic_camera_shows_its_size_times_aspect_either_side()
    {
        using var program = new DesktopProcess();
        var png = Shoot(program, "--screen", "showcase-ortho", "--frames", "10", "--size", $"{W}x{H}");

        // Visible half-width = orthographic size × aspect = 2.52 units: x maps to W/2 + x / 2.52 × W/2.
        float halfWidth = ShowcaseScreen.OrthoHalfWidth;
        float Column(float x) => W / 2f + x / halfWidth * (W / 2f);
        float half = 0.5f * ShowcaseScreen.BoxScale;

        // A row of boxes in view: the flat camera looks down at z = 14, and row 5 sits at z = 15.
        float size = halfWidth / (W / (float)H);
        int y = (int)MathF.Round(H / 2f - (ShowcaseScreen.BoxPosition(0, 5).Z - 14f) / size * (H / 2f));
        foreach (var (lane, x) in new[] { (0, -2f), (4, 2f) })
        {
            var (left, right) = Run(png, y, p => IsLaneColor(lane, p));
            Assert.InRange(left, Column(x - half) - 4, Column(x - half) + 4);
            Assert.InRange(right, Column(x + half) - 4, Column(x + half) + 4);
        }
    }

    /// <summary>The first and last column of the longest run of matching pixels in a row.</summary>
    private static (int Left, int Right) Run(Png png, int y, Func<(byte R, byte G, byte B), bool> what)
    {
        int bestStart = -1, bestLength = 0, start = -1;
        for (int x = 0; x <= png.Width; x++)
        {
            bool match = x < png.Width && what(png[x, y]);
            if (match && start < 0) start = x;
            if (!match && start >= 0)
            {
                if (x - start > bestLength) { bestLength = x - start; bestStart = start; }
                start = -1;
            }
        }
        Assert.True(bestLength > 0, $"nothing of that colour in row {y}");
        return (bestStart, bestStart + bestLength - 1);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "12x")]
    [InlineData("--screen", "nowhere")]
    public void Bad_options_say_what_is_wrong_and_exit_with_2(params string[] args)
    {
        using var program = new DesktopProcess();
        var result = program.Run(screen.Display, [.. args, "--data-dir", program.DataDir]);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("blockfire: ", result.StdErr);
    }
}
