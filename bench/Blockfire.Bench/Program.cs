using BenchmarkDotNet.Running;

namespace Blockfire.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Blockfire.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Blockfire.Bench -- frametime   (the window's frame time; needs a display)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frametime") return FrameTimeHarness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
