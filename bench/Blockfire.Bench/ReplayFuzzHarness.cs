using System.Diagnostics;
using System.Globalization;
using Blockfire.Game.Tests;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Bench;

/// <summary>
/// The game tests' structure-aware replay fuzzer over many cases (100 000 by default): each crafted
/// file is read as the program reads it and, when taken, played through headless. Reports the cases by
/// family, how many escaped (threw) and how many played past what their file says: both must be 0.
/// With <c>--write DIR</c> the files are written instead, to try them on any build of the program.
/// </summary>
public static class ReplayFuzzHarness
{
    public static int Run(string[] args)
    {
        int cases = args.Length > 0 && args[0] != "--write" ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seed = args.Length > 1 && args[1] != "--write" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 19;
        int write = Array.IndexOf(args, "--write");
        // One log line per refused file would be most of the run's time.
        DevLog.Configure(toStdErr: false, filePath: null);
        int build = Array.IndexOf(args, "--build");
        var recording = ReplayCrafting.RecordShortRun();
        // Files for another build of the program must carry its name, or it refuses them all for that.
        if (build >= 0) recording = ReplayCrafting.With(recording, s => s.Build = args[build + 1]);
        var fuzzer = new ReplayFuzzer(seed, recording);
        if (write >= 0)
        {
            string dir = args[write + 1];
            Directory.CreateDirectory(dir);
            using var index = new StreamWriter(Path.Combine(dir, "cases.tsv"));
            foreach (string how in ReplayCrafting.Named)
            {
                string name = "named-" + string.Concat(how.Select(static c => char.IsLetterOrDigit(c) ? c.ToString() : c == '+' ? "plus" : c == '-' ? "minus" : "_")) + ".replay";
                File.WriteAllBytes(Path.Combine(dir, name), Blockfire.Platform.Replay.ReplayFile.Encode(ReplayCrafting.Craft(recording, how)));
                index.WriteLine($"{name}\tnamed\t{how}");
            }

            for (int i = 0, n = 0; n < cases && i < cases * 4; i++)
            {
                byte[]? file = fuzzer.NextFile(out string family, out string what);
                if (file == null) continue;
                string name = $"case-{n++:D6}.replay";
                File.WriteAllBytes(Path.Combine(dir, name), file);
                string plain = string.Concat(what.Select(static c => c is >= ' ' and <= '~' ? c : '?'));
                index.WriteLine($"{name}\t{family}\t{plain}");
            }
            Console.WriteLine($"replay fuzz, seed {seed}: {cases} files written to {dir}");
            return 0;
        }

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            fuzzer.RunCase();
            if (i % 500 == 499) DevLog.Clear();
            if (i % 1_000 == 999) Console.WriteLine($"  {i + 1} cases, {clock.Elapsed.TotalSeconds:F0} s");
        }

        Console.WriteLine($"replay fuzz, seed {seed}: {fuzzer.Cases} cases in {clock.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine("family          cases  refused   played   failed");
        foreach (string family in ReplayFuzzer.Families)
        {
            var (n, refused, played, failed) = fuzzer.ByFamily.GetValueOrDefault(family);
            Console.WriteLine($"{family,-14} {n,6} {refused,8} {played,8} {failed,8}");
        }
        Console.WriteLine($"escaped (threw): {fuzzer.Escapes}");
        Console.WriteLine($"played past what the file says, or refused without one line: {fuzzer.Overruns}");
        Console.WriteLine($"most frames played: {fuzzer.MostFramesPlayed}; slowest case {fuzzer.SlowestSeconds:F2} s ({fuzzer.SlowestCase})");
        Console.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB");
        foreach (string failure in fuzzer.Failures) Console.WriteLine("  " + failure);
        return fuzzer.FailureCount == 0 ? 0 : 1;
    }
}
