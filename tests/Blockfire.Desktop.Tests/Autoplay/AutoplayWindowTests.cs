using System.Text.Json;
using Blockfire.Desktop;
using Blockfire.Desktop.Window;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The game in the real window, played by the autopilot: screenshots of the main menu, of a run
/// and of the upgrade menu after it, each checked for what it must show where the layout puts it.
/// Every run of the program has the fixture's time cap and its own frame budget, so a pilot that
/// never loses cannot hang the tests.
/// </summary>
public class AutoplayWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // The Xvfb screen the fixture starts; full screen fills it.
    private const int FullScreenSide = 1920;

    private readonly record struct Box(int X, int Y, int Width, int Height)
    {
        public int Area => Math.Max(1, Width * Height);
    }

    private static bool IsPlayGreen((byte R, byte G, byte B) p) => p.G > 140 && p.G > p.R + 50 && p.G > p.B + 30;
    private static bool IsPointsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.G < 225 && p.B < 120;
    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 210 && p.G > 210 && p.B > 210;
    private static bool IsWonGreen((byte R, byte G, byte B) p) => p.G > 190 && p.R < 150 && p.B > 90 && p.B < 200;
    private static bool IsLit((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) > 110;
    // The boxes' colours run from yellow through orange to red.
    private static bool IsBoxColour((byte R, byte G, byte B) p) => p.R > 170 && p.B < 110 && p.R > p.G;

    private static int Count(Png png, Box box, Func<(byte R, byte G, byte B), bool> what)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(png.Height, box.Y + box.Height); y++)
            for (int x = Math.Max(0, box.X); x < Math.Min(png.Width, box.X + box.Width); x++)
                if (what(png[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Where the named UI object of the game screen lies in a window of this size (pixels from the
    /// top-left), from the screen's own layout in a headless run at the same picture size.
    /// </summary>
    private static Box Layout(string name, int windowWidth, int windowHeight)
    {
        float aspect = DesktopApp.ClampAspect((float)windowWidth / windowHeight);
        int surfaceHeight = DesktopApp.SurfaceHeight(aspect);
        using var game = HeadlessRuntime.Launch(width: DesktopApp.PictureWidth, height: surfaceHeight);
        GameScreens.Register(game.Runtime);
        game.Load(GameScreens.StartUp);
        Assert.True(game.StepUntil(() => game.Runtime.ActiveScreenIndex == GameScreens.Game, 10));
        game.Step();
        var element = game.Runtime.FindByNameIncludingInactive(name)?.GetComponent<UIElement>()
            ?? throw new InvalidOperationException($"the game screen has no UI object {name}");
        var r = element.GetScreenRect();
        var fit = Letterbox.Fit(windowWidth, windowHeight, DesktopApp.PictureWidth, surfaceHeight);
        float k = fit.Scale;
        return new Box(
            (int)(fit.X + r.X * k),
            (int)(fit.Y + (surfaceHeight - r.Y - r.Height) * k),
            (int)(r.Width * k),
            (int)(r.Height * k));
    }

    /// <summary>A part of the picture, in fractions of its width and height.</summary>
    private static Box Part(int windowWidth, int windowHeight, float x0, float y0, float x1, float y1)
    {
        float aspect = DesktopApp.ClampAspect((float)windowWidth / windowHeight);
        var fit = Letterbox.Fit(windowWidth, windowHeight, DesktopApp.PictureWidth, DesktopApp.SurfaceHeight(aspect));
        return new Box((int)(fit.X + fit.Width * x0), (int)(fit.Y + fit.Height * y0), (int)(fit.Width * (x1 - x0)), (int)(fit.Height * (y1 - y0)));
    }

    private static List<string> Args(DesktopProcess program, string shot, params string[] more)
    {
        var all = new List<string> { "--data-dir", program.DataDir, "--screenshot", shot, "--seed", "7" };
        all.AddRange(more);
        return all;
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_menu_shows_the_points_the_hangar_ship_and_the_play_button(bool fullScreen)
    {
        using var program = new DesktopProcess();
        string shot = program.PathFor("menu.png");
        var args = Args(program, shot, "--frames", "40");
        args.Add(fullScreen ? "--fullscreen" : "--size=450x800");
        var result = program.Run(screen.Display, [.. args]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        var png = Png.Read(shot);
        int w = png.Width, h = png.Height;
        Assert.Equal(fullScreen ? (FullScreenSide, FullScreenSide) : (450, 800), (w, h));

        var play = Layout("PlayBtn", w, h);
        Assert.True(Count(png, play, IsPlayGreen) > play.Area / 3, "no green play button where it belongs");
        var points = Layout("PTS_MainMenu_Text", w, h);
        Assert.True(Count(png, points, IsPointsGold) > points.Area / 50, "the points are not written in gold");
        // The ship on show spins in the middle of the hangar.
        var ship = Part(w, h, 0.25f, 0.40f, 0.62f, 0.50f);
        Assert.True(Count(png, ship, IsLit) > ship.Area / 40, "no ship in the hangar");
    }

    [WindowFact]
    public void A_run_shows_the_score_the_pause_button_the_ship_and_numbered_boxes_coming()
    {
        // Keys go to the window that has the focus: a screen of its own, so no other test's window takes it.
        using var own = VirtualScreen.Own();
        string display = own.Display ?? screen.Display!;
        using var program = new DesktopProcess();
        string shot = program.PathFor("run.png");
        // Pictures of the pilot's first run (F12) until its first line of boxes is on the track; then
        // the program is asked to close.
        var args = Args(program, shot, "--size=450x800", "--autoplay", "--frames", "20000");
        Png? png = null;
        string? failure = null;
        var result = program.Run(display, (StateLines.RunOn, child =>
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
                for (int i = 0; i < 60 && png == null; i++)
                {
                    var picture = Png.Read(FramingWindowTests.Take(keys, child, "", default).Path);
                    if (Count(picture, Part(picture.Width, picture.Height, 0.2f, 0.2f, 0.8f, 0.45f), IsBoxColour) > 40) png = picture;
                }
                if (png == null) failure = "no boxes on the track in 60 pictures of the run";
            }
            catch (Exception e) when (e is TimeoutException or ArgumentException)
            {
                failure = e.Message;
            }
            finally
            {
                child.Signal(2);
            }
        }), [.. args]);
        Assert.True(failure == null, $"{failure}\n{result.StdErr}");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.DoesNotContain("autopilot: run 1 lost", result.StdErr);
        int w = png!.Width, h = png.Height;

        var pause = Layout("PauseBtn", w, h);
        Assert.True(Count(png, pause, IsWhite) > pause.Area / 20, "no pause button");
        var score = Layout("ProScore", w, h);
        Assert.True(Count(png, score, IsWhite) > 20, "no score");
        var play = Layout("PlayBtn", w, h);
        Assert.True(Count(png, play, IsPlayGreen) < play.Area / 50, "the menu's play button is still on show");
        var ship = Part(w, h, 0.3f, 0.55f, 0.7f, 0.72f);
        Assert.True(Count(png, ship, IsLit) > ship.Area / 30, "no ship");
    }

    [WindowFact]
    public void After_a_lost_run_the_upgrade_menu_shows_the_won_score_and_the_save_holds_it()
    {
        using var program = new DesktopProcess();
        string shot = program.PathFor("upgrade.png");
        var args = Args(program, shot, "--size=450x800", "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "3", "--frames", "3000");
        var result = program.Run(screen.Display, [.. args]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.Contains("autoplay: 1 run played; quitting", result.StdErr);
        var png = Png.Read(shot);
        int w = png.Width, h = png.Height;

        var won = Layout("LoseMenuRoundScore", w, h);
        Assert.True(Count(png, won, IsWonGreen) > 30, "no won score");
        var play = Layout("UpgradePlayBtn", w, h);
        Assert.True(Count(png, play, IsPlayGreen) > play.Area / 3, "no play-again button");
        var points = Layout("PTS_UpgradeMenu_Text", w, h);
        Assert.True(Count(png, points, IsPointsGold) > points.Area / 50, "no points");

        // The pilot played on the data folder's own progress: the run is banked there and reported.
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(program.DataDir, "progress.json")));
        var values = save.RootElement.GetProperty("values");
        Assert.Equal("ship1", values.GetProperty("LastPlayedShip").GetProperty("text").GetString());
        string[] events = File.ReadAllLines(Path.Combine(program.DataDir, "analytics.jsonl"));
        Assert.Contains(events, e => e.Contains("\"Start\"", StringComparison.Ordinal));
        var complete = Assert.Single(events, e => e.Contains("\"Complete\"", StringComparison.Ordinal));
        int score = JsonDocument.Parse(complete).RootElement.GetProperty("score").GetInt32();
        Assert.Equal((float)score, values.GetProperty("PTS").GetProperty("float").GetSingle());
    }
}
