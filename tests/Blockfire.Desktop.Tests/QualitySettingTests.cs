/*
 * Checks the graphics quality on the command line, in the settings file and in the running
 * program. The first tests call DesktopOptions and DesktopSettings directly, on a file under a
 * temp folder; xUnit builds a new instance for each case, so no case sees another's file. The last
 * test starts the program itself on the class's shared virtual screen, with a data folder of its
 * own.
 */
using System.Text.Json;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>The graphics quality: its option, its place in the desktop settings file, and the program keeping it.</summary>
public sealed class QualitySettingTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly TempFolder _temp = new("quality");
    // Left for the code under test to make; it goes with the temp folder.
    private string _folder => _temp.File("data");
    private string FilePath => Path.Combine(_folder, DesktopSettings.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(GraphicsQuality.Auto, "auto")]
    [InlineData(GraphicsQuality.High, "high")]
    [InlineData(GraphicsQuality.Low, "low")]
    public void The_choice_is_named_alike_on_the_command_line_and_in_the_file(GraphicsQuality quality, string name)
    {
        Assert.True(DesktopOptions.TryParse(["--quality", name], out var options, out string error), error);
        Assert.Equal(quality, options.Quality);

        // The data folder does not exist yet, so Save has to make it. The raw JSON shows the word
        // that was stored, and Load shows that it reads back.
        new DesktopSettings { Quality = quality }.Save(FilePath);
        using var json = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(name, json.RootElement.GetProperty("quality").GetString());
        Assert.Equal(quality, DesktopSettings.Load(FilePath).Quality);
    }

    /// <summary>
    /// The names are case-sensitive: "high" is accepted, "High" is refused like any unknown word.
    /// </summary>
    [Theory]
    [InlineData("medium")]
    [InlineData("High")]
    public void An_unknown_quality_on_the_command_line_is_a_usage_error(string value)
    {
        Assert.False(DesktopOptions.TryParse(["--quality", value], out _, out string error));
        Assert.StartsWith("--quality needs high, low or auto", error);
    }

    /// <summary>
    /// One case is an unknown word, the other a number where a string belongs; neither may make
    /// Load throw.
    /// </summary>
    [Theory]
    [InlineData("{\"quality\": \"ultra\"}")]
    [InlineData("{\"quality\": 1}")]
    public void An_odd_quality_in_the_file_is_auto_with_one_log_line(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        // Capturing starts before Load, or its log line would be missed.
        using var log = DevLog.Capture();

        Assert.Equal(GraphicsQuality.Auto, DesktopSettings.Load(FilePath).Quality);
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings:", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_option_wins_over_the_file_and_is_kept_for_the_next_launch()
    {
        using var program = new DesktopProcess();
        Directory.CreateDirectory(program.DataDir);
        string settings = Path.Combine(program.DataDir, DesktopSettings.FileName);
        // The file and the option disagree on purpose: "low" in the file afterwards can only have
        // come from the option.
        File.WriteAllText(settings, "{\"quality\": \"high\"}");

        var result = program.Run(screen.Display, "--frames", "5", "--data-dir", program.DataDir, "--quality", "low");

        Assert.True(result.ExitCode == 0, result.StdErr);
        using var json = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal("low", json.RootElement.GetProperty("quality").GetString());
    }
}
