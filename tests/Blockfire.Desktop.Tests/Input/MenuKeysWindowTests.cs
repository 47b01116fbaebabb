using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The menus walked by real key presses in the real window: the same keys that walk the menus on
/// the game screen headless (a ship unlocked, two levels bought, every setting changed, a level reset,
/// the statistics looked at), then the quit question's YES, which ends the program with the progress
/// and the settings written. One class per window shape, so that the two walks run side by side.
/// </summary>
public abstract class MenuKeysWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    protected abstract (int Width, int Height) Window { get; }

    [WindowFact]
    public void Every_menu_walked_with_the_keys_in_the_window_ends_in_a_clean_quit()
    {
        var (width, height) = Window;
        // The picture is 720 across and as tall as the window's shape: the walk is planned on the same one.
        int pictureHeight = (int)MathF.Floor(720f / (width / (float)height));
        List<MenuWalk.Step> steps;
        using (var plan = new GameKeysFixture(MenuWalk.StartingProgress(), height: pictureHeight))
            steps = MenuWalk.Walk(plan, pad: false);

        using var own = VirtualScreen.Own();
        string display = own.Display ?? screen.Display!;
        using var process = new DesktopProcess();
        var progress = new ProgressFileStore(Path.Combine(process.DataDir, ProgressFileStore.FileName));
        progress.SetFloat("PTS", MenuWalk.Points);
        progress.Flush();

        string keep = Path.Combine(AppContext.BaseDirectory, "menu-keys-shots", $"{width}x{height}");
        Directory.CreateDirectory(keep);
        string? failure = null;
        var result = process.Run(display, ("Screen game loaded", child =>
        {
            using var keys = XKeyboard.Open(display, out string? why);
            if (keys == null)
            {
                failure = why;
                return;
            }

            keys.MovePointer(640, 700);
            try
            {
                child.WaitFor(StateLines.MenuTakesInput);
                foreach (var step in steps)
                {
                    if (step.Shot is { } name)
                    {
                        File.Copy(FramingWindowTests.Take(keys, child, name, default).Path, Path.Combine(keep, name + ".png"), overwrite: true);
                        continue;
                    }

                    keys.Tap(step.Key);
                    Thread.Sleep((int)(1000 * Math.Max(0.3f, step.Wait)) + 150);
                }
            }
            catch (TimeoutException e)
            {
                failure = e.Message;
            }
        }), "--data-dir", process.DataDir, $"--size={width}x{height}", "--seed", "3", "--frames", "12000");

        Assert.True(failure == null, $"{failure}\n{result.StdErr}");
        // YES ended it long before the frame budget: a clean exit, said in the log.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        Assert.DoesNotContain("closed after 12000 frames", result.StdErr);

        var saved = new ProgressFileStore(Path.Combine(process.DataDir, ProgressFileStore.FileName));
        Assert.Equal(1, saved.GetInt("ship7"));
        Assert.Equal(2, saved.GetInt("PowerUpgrade"));
        Assert.Equal(4, saved.GetInt("SpeedUpgrade")); // bought, then reset
        Assert.Equal(MenuWalk.Points - 1200f - 200f - 250f, saved.GetFloat("PTS"));
        Assert.Equal(0, saved.GetInt("Sound"));
        var settings = DesktopSettings.Load(Path.Combine(process.DataDir, DesktopSettings.FileName));
        Assert.Equal(Blockfire.Platform.Rendering.ScreenShakeLevel.Reduced, settings.ScreenShake);
        Assert.Equal(Blockfire.Platform.Rendering.GraphicsQuality.High, settings.Quality);
        Assert.Equal(50, settings.FrameRate);
    }
}

public sealed class MenuKeysTallWindowTests(VirtualScreen screen) : MenuKeysWindowTests(screen)
{
    protected override (int Width, int Height) Window => (450, 800);
}

public sealed class MenuKeysNarrowWindowTests(VirtualScreen screen) : MenuKeysWindowTests(screen)
{
    protected override (int Width, int Height) Window => (360, 780);
}
