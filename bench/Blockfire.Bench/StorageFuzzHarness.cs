using System.Diagnostics;
using System.Globalization;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Tests.Storage;

namespace Blockfire.Bench;

/// <summary>
/// The platform tests' fuzzer of damaged saves and settings files over many cases (100 000 by default):
/// reports how many escaped the readers (threw) and how many broke another of its checks. Both must be 0.
/// </summary>
public static class StorageFuzzHarness
{
    public static int Run(string[] args)
    {
        int cases = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 19;
        string folder = Path.Combine(Path.GetTempPath(), "blockfire-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // One log line per damaged file would be most of the run's time.
        DevLog.Configure(toStdErr: false, filePath: null);
        try
        {
            var fuzzer = new StorageFuzzer(seed, folder);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < cases; i++)
            {
                fuzzer.RunCase(folder);
                if (i % 1000 == 999) DevLog.Clear();
            }

            Console.WriteLine($"storage fuzz, seed {seed}: {fuzzer.Cases} cases (a save and a settings file each) in {clock.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"escaped (threw): {fuzzer.Escapes}");
            Console.WriteLine($"other failures (not kept aside, entries lost): {fuzzer.FailureCount - fuzzer.Escapes}");
            foreach (string failure in fuzzer.Failures) Console.WriteLine("  " + failure);
            return fuzzer.FailureCount == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
