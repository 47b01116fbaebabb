/*
 * Checks that the screen-shake level survives the trip through the settings JSON, first by calling
 * DesktopSettings directly and then by launching the program. The direct tests share one path
 * inside a temp folder that xUnit disposes of with the class instance after each case. The launch
 * test uses the data folder of its own DesktopProcess instead, and it alone needs the virtual
 * screen.
 */
using System.Text.Json;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>The screen-shake choice in the desktop settings file: read, written, and kept by the program.</summary>
public sealed class ScreenShakeSettingTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly TempFolder _temp = new("shake");
    // Left for the code under test to make; it goes with the temp folder.
    private string _folder => _temp.File("data");
    private string FilePath => Path.Combine(_folder, DesktopSettings.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(ScreenShakeLevel.Full, "full")]
    [InlineData(ScreenShakeLevel.Reduced, "reduced")]
    [InlineData(ScreenShakeLevel.Off, "off")]
    public void The_choice_is_written_by_name_and_read_back(ScreenShakeLevel level, string name)
    {
        new DesktopSettings { ScreenShake = level }.Save(FilePath);

        // Looks at the raw JSON as well, since a round trip alone would also pass if the level
        // were stored as a number.
        using var json = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(name, json.RootElement.GetProperty("screenShake").GetString());
        Assert.Equal(level, DesktopSettings.Load(FilePath).ScreenShake);
    }

    [Theory]
    [InlineData("{\"screenShake\": \"wobbly\"}")]
    [InlineData("{\"screenShake\": 2}")]
    public void An_odd_choice_is_full_shake_with_one_log_line(string content)
    {
        // File.WriteAllText makes no folders, so this has to come first.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        // Capturing must begin before Load, which is what writes the line counted below.
        using var log = DevLog.Capture();

        Assert.Equal(ScreenShakeLevel.Full, DesktopSettings.Load(FilePath).ScreenShake);
        // Fails on no matching line and on two; lines with another prefix don't count.
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings:", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_program_keeps_the_choice_across_a_launch()
    {
        using var program = new DesktopProcess();
        Directory.CreateDirectory(program.DataDir);
        File.WriteAllText(Path.Combine(program.DataDir, DesktopSettings.FileName), "{\"screenShake\": \"reduced\"}");

        var result = program.Run(screen.Display, "--frames", "5", "--data-dir", program.DataDir);

        Assert.True(result.ExitCode == 0, result.StdErr);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(program.DataDir, DesktopSettings.FileName)));
        Assert.Equal("reduced", json.RootElement.GetProperty("screenShake").GetString());
    }
}
