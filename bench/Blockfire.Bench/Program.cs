using BenchmarkDotNet.Running;

namespace Blockfire.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Blockfire.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
