/*
 * Seeds the settings file with two volumes, runs the program for five frames on that data folder,
 * then parses the file again to see that both values are still there.
 */
using System.Text.Json;

namespace Blockfire.Desktop.Tests;

/// <summary>The two volumes in the desktop settings file, kept by the program across a launch.</summary>
public sealed class VolumeSettingWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [WindowFact]
    public void The_program_keeps_the_volumes_across_a_launch()
    {
        using var program = new DesktopProcess();
        // Writing the seed file fails if its folder is missing; creating a folder that exists does
        // nothing.
        Directory.CreateDirectory(program.DataDir);
        File.WriteAllText(Path.Combine(program.DataDir, DesktopSettings.FileName), "{\"musicVolume\": 30, \"effectsVolume\": 80}");

        var result = program.Run(screen.Display, "--frames", "5", "--data-dir", program.DataDir);

        Assert.True(result.ExitCode == 0, result.StdErr);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(program.DataDir, DesktopSettings.FileName)));
        Assert.Equal(30, json.RootElement.GetProperty("musicVolume").GetInt32());
        Assert.Equal(80, json.RootElement.GetProperty("effectsVolume").GetInt32());
    }
}
