/*
 * Lets the autopilot play the flat mode in runs of 90 s until five are lost or 28,800 frames
 * (eight simulated minutes) have passed, then prints its log lines; it asserts nothing.
 */
using Blockfire.Platform;
using Blockfire.Platform.Storage;
using Xunit.Abstractions;

namespace Blockfire.Game.Tests;

public sealed class AutopilotScratch(ITestOutputHelper output)
{
    [Fact]
    public void Flat()
    {
        using var h = GameLaunch.Start(mode: GameMode.TwoDimensional);
        h.FrameTime = 1f / 60f;
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 90f };
        h.Runtime.InputSource = pilot;
        h.Load(GameScreens.StartUp);
        for (int f = 0; f < 60 * 60 * 8 && pilot.RunsLost < 5; f++) h.Step();
        foreach (var l in h.Log) if (l.StartsWith("autopilot")) output.WriteLine(l);
    }
}
