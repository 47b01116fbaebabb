/*
 * Exercises the settings file on a real disk, through DesktopSettings.Save and Load. Tests either
 * save and load again, or write raw text first to see what Load makes of a missing, odd,
 * hand-edited or broken file. Where a complaint is expected, DevLog.Capture is opened before the
 * call, and the captured lines are filtered by their "desktop settings:" prefix. Paths all come
 * from one temp folder per test, which Dispose removes.
 */
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new("settings");
    // Left for the code under test to make; it goes with the temp folder.
    private string _folder => _temp.File("data");
    private string FilePath => Path.Combine(_folder, DesktopSettings.FileName);

    [Fact]
    public void Settings_survive_a_save_and_a_load()
    {
        // The folder does not exist yet, so this also requires Save to create it.
        new DesktopSettings { WindowWidth = 601, WindowHeight = 1001, FullScreen = true, FrameRate = 50 }.Save(FilePath);
        var back = DesktopSettings.Load(FilePath);
        Assert.Equal((601, 1001, true, 50), (back.WindowWidth, back.WindowHeight, back.FullScreen, back.FrameRate));
        // No temporary file may stay beside the finished one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_volumes_survive_a_save_and_a_load()
    {
        // Zero is a real volume here and must not be taken for a missing value, which would load
        // as 100.
        new DesktopSettings { MusicVolume = 30, EffectsVolume = 0 }.Save(FilePath);
        Assert.Contains("\"musicVolume\": 30", File.ReadAllText(FilePath));
        var back = DesktopSettings.Load(FilePath);
        Assert.Equal((30, 0), (back.MusicVolume, back.EffectsVolume));
        Assert.Equal((100, 100), (DesktopSettings.Load(FilePath + ".none").MusicVolume, DesktopSettings.Load(FilePath + ".none").EffectsVolume));
    }

    [Theory]
    [InlineData("{\"musicVolume\": 35}")]
    [InlineData("{\"musicVolume\": 110}")]
    [InlineData("{\"musicVolume\": -10}")]
    [InlineData("{\"effectsVolume\": \"loud\"}")]
    [InlineData("{\"effectsVolume\": 50.5}")]
    public void An_odd_volume_is_full_volume_and_one_log_line(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        using var log = DevLog.Capture();
        var s = DesktopSettings.Load(FilePath);
        // A refused volume falls back to 100 and is not moved to the nearest allowed one: -10
        // gives 100, not 0. Even 35 is refused, though it lies between 0 and 100.
        Assert.Equal((100, 100), (s.MusicVolume, s.EffectsVolume));
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_gives_the_default_window()
    {
        var s = DesktopSettings.Load(FilePath);
        Assert.Equal((450, 800, false), (s.WindowWidth, s.WindowHeight, s.FullScreen));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"windowWidth\": -5, \"windowHeight\": \"big\", \"fullScreen\": 3}")]
    [InlineData("{\"windowWidth\": 99999999999}")]
    [InlineData("{\"frameRate\": 45}")]
    public void A_damaged_file_gives_the_defaults_and_one_log_line(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        using var log = DevLog.Capture();
        var s = DesktopSettings.Load(FilePath);
        Assert.Equal((450, 800, false), (s.WindowWidth, s.WindowHeight, s.FullScreen));
        // One line per load, however many fields are bad: the row with three wrong values still
        // logs once. 99999999999 is there because it does not fit a 32-bit integer.
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hand_edited_file_with_comments_and_trailing_commas_is_read_and_nothing_is_set_aside()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "// my window\n{\"windowWidth\": 600, /* tall */ \"windowHeight\": 1000, \"fullScreen\": true,}\n");
        var s = DesktopSettings.Load(FilePath);
        Assert.Equal((600, 1000, true), (s.WindowWidth, s.WindowHeight, s.FullScreen));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    [Theory]
    [InlineData("{\"windowWidth\": 600, \"fullScreen\": tru")]
    [InlineData("\uFEFF{\"windowWidth\": 600, \"screenShake\": \"\\ud800\"}")]
    public void A_damaged_file_is_kept_aside_so_the_save_at_exit_cannot_overwrite_it(string content)
    {
        Directory.CreateDirectory(_folder);
        // WriteAllText adds no byte order mark, so the second row's file starts with one only
        // because its text begins with U+FEFF.
        File.WriteAllText(FilePath, content);
        using var log = DevLog.Capture();

        var s = DesktopSettings.Load(FilePath);
        // Saving straight after loading is the dangerous order: without a copy set aside, this
        // would destroy the player's damaged text.
        s.Save(FilePath);

        // The width stands before the damage in both rows and must be rescued, not reset to 450.
        Assert.Equal(600, s.WindowWidth);
        string aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"));
        // Compared as bytes, so that a copy that was decoded and written again, losing its mark,
        // would fail.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), File.ReadAllBytes(aside));
        Assert.Equal(600, DesktopSettings.Load(FilePath).WindowWidth);
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings:", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_not_thrown()
    {
        Directory.CreateDirectory(_folder);
        // A folder where the file should be: the rename over it fails.
        Directory.CreateDirectory(FilePath);
        using var log = DevLog.Capture();
        new DesktopSettings().Save(FilePath);
        Assert.Contains(log.Lines, l => l.StartsWith("desktop settings: cannot write", StringComparison.Ordinal));
    }

    public void Dispose() => _temp.Dispose();
}
