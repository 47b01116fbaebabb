using BenchmarkDotNet.Running;

namespace Blockfire.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Blockfire.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Blockfire.Bench -- frametime   (the window's frame time; needs a display)
    // dotnet run -c Release --project bench/Blockfire.Bench -- pacing      (the frame pacer holds each rate; needs a display)
    // dotnet run -c Release --project bench/Blockfire.Bench -- growth      (an hour of play: only the scenery place lists grow)
    // dotnet run -c Release --project bench/Blockfire.Bench -- game [min]  (headless game speed and allocations at the busiest level)
    // dotnet run -c Release --project bench/Blockfire.Bench -- replay [min] (replays: verify speed, recording's allocations, file size)
    // dotnet run -c Release --project bench/Blockfire.Bench -- gamewindow [WxH]  (the game uncapped in the window at three sizes, or one, and both qualities, beside two bare loops; needs a display)
    // dotnet run -c Release --project bench/Blockfire.Bench -- windowruns [high|low]  (the window over three autopilot runs: allocations of each run after the first; needs a display)
    // dotnet run -c Release --project bench/Blockfire.Bench -- package [s]  (each kind of build as shipped: size, start-up, memory, speed; AOT beside the normal build; needs a display)
    // dotnet run -c Release --project bench/Blockfire.Bench -- sounds      (every sound at its level in the mix, beside the music)
    // dotnet run -c Release --project bench/Blockfire.Bench -- mix [min]   (the whole mix of autopilot play at the busiest level: levels, limiter, width)
    // dotnet run -c Release --project bench/Blockfire.Bench -- storagefuzz [cases] [seed]  (damaged saves that escape the store: must be 0)
    // dotnet run -c Release --project bench/Blockfire.Bench -- replayfuzz [cases] [seed] [--write DIR]  (crafted replays that escape or overrun: must be 0)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sounds") return SoundLevelsHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "mix") return MixHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "storagefuzz") return StorageFuzzHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replayfuzz") return ReplayFuzzHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "frametime") return FrameTimeHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "pacing") return StagePacingHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "growth") return StageGrowthHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game") return GameBenchHarness.RunHeadless(args[1..]);
        if (args.Length > 0 && args[0] == "windowruns") return WindowRunsProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gamewindow") return GameBenchHarness.RunWindow(args[1..]);
        if (args.Length > 0 && args[0] == "package") return PackageBenchHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replay") return ReplayBenchHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replayviewer") return ReplayViewerHarness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
