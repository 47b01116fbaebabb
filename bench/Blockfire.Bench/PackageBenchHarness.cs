/*
 * Publishes the desktop program in several build kinds and measures them as separate processes,
 * printing two Markdown tables. Run first checks for a display and GNU time, then creates a
 * temporary work folder holding the builds, a private home and the data folders, which it tries to
 * delete at the end. The first table comes from publishing, sizing, starting and briefly playing
 * the kinds one after another. The second lets the first and last kinds play for longer, then
 * times both on the same replay. Child processes are built by Start or Capture; all but the long
 * play go through the lower Run overload, which collects exit code and output.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;

namespace Blockfire.Bench;

/// <summary>
/// <c>package [seconds]</c>: the program as players get it, build by build, side by side in one run.
/// Each kind is published from this tree into a folder of its own (the command is printed with it):
/// its size on disk and compressed, its start-up to the game screen's first frame (<c>--frames 2</c>
/// at 450×800, the median of 10 starts, with the median of their peak memory) and whether it plays
/// an autopilot run. Then the normal build and the ahead-of-time one each let the autopilot play for
/// the given seconds (default 120) in the window: peak memory at the end, processor time per frame,
/// and the speed at which each verifies the normal build's replay of that play without a window.
/// Needs a display (xvfb-run) and GNU time (/usr/bin/time) for the peak memory of short runs.
/// </summary>
internal static class PackageBenchHarness
{
    /// <summary>
    /// An even count, so Median averages the fifth and sixth sorted values.
    /// </summary>
    private const int Starts = 10;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Command is only the text printed in the table, while PublishArgs is what Publish really
    /// passes, so the two must be changed together. Managed means the output is a dll that has to
    /// be launched through dotnet.
    /// </summary>
    private sealed record Kind(string Name, string Command, string[] PublishArgs, bool Managed);

    /// <summary>
    /// Order matters: Run takes the first entry as the normal build and the last as the
    /// ahead-of-time one for the second table. Names must differ, since they are the keys of the
    /// programs dictionary.
    /// </summary>
    private static readonly Kind[] Kinds =
    [
        new("framework-dependent (dotnet Blockfire.dll)", "dotnet publish src/Blockfire.Desktop -c Release", [], true),
        new("self-contained", "dotnet publish src/Blockfire.Desktop -c Release -r linux-x64 --self-contained", ["-r", "linux-x64", "--self-contained"], false),
        new("self-contained + ReadyToRun", "… --self-contained -p:PublishReadyToRun=true", ["-r", "linux-x64", "--self-contained", "-p:PublishReadyToRun=true"], false),
        new("trimmed", "… --self-contained -p:PublishTrimmed=true", ["-r", "linux-x64", "--self-contained", "-p:PublishTrimmed=true"], false),
        new("NativeAOT (the Linux package)", "dotnet publish src/Blockfire.Desktop -c Release -r linux-x64 -p:PublishAot=true", ["-r", "linux-x64", "-p:PublishAot=true"], false),
    ];

    public static int Run(string[] args)
    {
        // A value below 30 is not raised to 30 but replaced by the default: 29 gives 120.
        int seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, Inv, out int s) && s >= 30 ? s : 120;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("package: needs a display: xvfb-run -a -s \"-screen 0 1280x1400x24\" dotnet run -c Release --project bench/Blockfire.Bench -- package");
            return 2;
        }
        if (!File.Exists("/usr/bin/time"))
        {
            Console.Error.WriteLine("package: needs GNU time at /usr/bin/time (apt-get install time) for the peak memory of a start");
            return 2;
        }
        string repo = Repository();
        // The random suffix keeps concurrent or earlier runs from sharing a folder.
        string work = Path.Combine(Path.GetTempPath(), "blockfire-package-bench-" + Guid.NewGuid().ToString("N"));
        string home = Path.Combine(work, "home");
        Directory.CreateDirectory(home);
        // Sound opens on a null device: the same work as a real one, without hardware.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
        try
        {
            Console.WriteLine($"Builds of {Git(repo, "rev-parse", "--short=12", "HEAD")} on {Environment.ProcessorCount} cores, each start --frames 2 --size 450x800 --mute, median of {Starts}:");
            Console.WriteLine();
            Console.WriteLine("| build | command | on disk | compressed | start-up | max RSS | plays a run |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            var programs = new Dictionary<string, (string Program, bool Managed)>();
            foreach (var kind in Kinds)
            {
                // The count grows by one per published kind, giving build-0, build-1 and so on, so
                // no build is published over another.
                string folder = Path.Combine(work, "build-" + programs.Count);
                Publish(repo, folder, kind.PublishArgs);
                string program = Path.Combine(folder, kind.Managed ? "Blockfire.dll" : "Blockfire");
                programs[kind.Name] = (program, kind.Managed);
                var (bytes, files) = OnDisk(folder);
                long packed = Compressed(folder);
                var (startup, rss) = StartUp(program, kind.Managed, home, work);
                bool plays = PlaysARun(program, kind.Managed, home, work);
                Console.WriteLine(string.Format(Inv, "| {0} | `{1}` | {2:F1} MB, {3} files{4} | {5:F1} MB | {6:F2} s | {7:F0} MB | {8} |",
                    kind.Name, kind.Command, bytes / 1e6, files, kind.Managed ? " + an installed .NET" : "", packed / 1e6, startup, rss, plays ? "yes" : "**no**"));
            }

            Console.WriteLine();
            Console.WriteLine($"The autopilot playing {seconds} s in the window (450x800, 60 frames/s), then each build verifying the normal build's replay of it headless (fastest of 3):");
            Console.WriteLine();
            Console.WriteLine("| build | max RSS at the end | processor time a frame | headless verify |");
            Console.WriteLine("|---|---|---|---|");
            var normal = programs[Kinds[0].Name];
            var aot = programs[Kinds[^1].Name];
            // The two plays run one after the other, so they do not compete for processor time.
            var normalPlay = Play(normal.Program, normal.Managed, home, work, seconds);
            var aotPlay = Play(aot.Program, aot.Managed, home, work, seconds);
            // Both builds verify this one file, which makes their speeds comparable. Without it
            // the verify column says "no replay" and the other figures are still printed.
            string? replay = normalPlay.Replay;
            foreach (var (name, build, play) in new[] { ("normal (framework-dependent)", normal, normalPlay), ("NativeAOT", aot, aotPlay) })
            {
                string verify = replay == null ? "no replay" : Verify(build.Program, build.Managed, home, work, replay);
                Console.WriteLine(string.Format(Inv, "| {0} | {1:F0} MB | {2:F2} ms | {3} |", name, play.PeakMb, play.CpuMsPerFrame, verify));
            }
            return 0;
        }
        finally
        {
            // Runs after a failure too. An IOException during the cleanup is swallowed so that it
            // does not replace the results or the exception already on its way.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Repository()
    {
        // Climbs from the folder of the running binary until it meets the solution file, so the
        // result does not depend on the current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blockfire.sln"))) return d.FullName;
        throw new InvalidOperationException("run from the repository's bench project");
    }

    private static string Git(string repo, params string[] args) => Capture("git", repo, null, args).StdOut.Trim();

    /// <summary>
    /// Uses the caller's own HOME, as home is null. A failed publish throws with both output
    /// streams, which ends the whole benchmark rather than leaving a gap in the table.
    /// </summary>
    private static void Publish(string repo, string folder, string[] extra)
    {
        string[] args = ["publish", "src/Blockfire.Desktop", "-c", "Release", "-o", folder, "-nologo", "-v:q", .. extra];
        var r = Capture("dotnet", repo, null, args);
        if (r.Exit != 0) throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed:\n{r.StdOut}\n{r.StdErr}");
    }

    // What a player unpacks: the debugging symbols stay behind.
    private static IEnumerable<string> Shipped(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".pdb", StringComparison.Ordinal) && !f.EndsWith(".dbg", StringComparison.Ordinal));

    private static (long Bytes, int Files) OnDisk(string folder)
    {
        var files = Shipped(folder).ToList();
        return (files.Sum(f => new FileInfo(f).Length), files.Count);
    }

    private static long Compressed(string folder)
    {
        // The archive is built in memory, so disk space is not needed for it. The tar writer is
        // disposed before the gzip stream, and both before Length is read, because each writes its
        // last bytes on disposal; leaveOpen keeps the memory stream readable after that.
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        using (var tar = new TarWriter(gz))
            foreach (string f in Shipped(folder)) tar.WriteEntry(f, Path.GetRelativePath(folder, f));
        return packed.Length;
    }

    /// <summary>
    /// Times whole processes from launch to exit, so the figure includes the GNU time wrapper and
    /// the shutdown after the second frame. One failed start throws instead of being left out of
    /// the median.
    /// </summary>
    private static (double MedianSeconds, double MedianRssMb) StartUp(string program, bool managed, string home, string work)
    {
        var times = new List<double>();
        var rss = new List<double>();
        for (int i = 0; i < Starts; i++)
        {
            // A new data folder for each start keeps one start from finding what an earlier one
            // saved.
            string data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
            string report = Path.Combine(work, "time.txt");
            string[] args = ["-f", "%M", "-o", report, .. Command(program, managed), "--frames", "2", "--size", "450x800", "--mute", "--data-dir", data];
            var watch = Stopwatch.StartNew();
            var r = Capture("/usr/bin/time", work, home, args);
            watch.Stop();
            if (r.Exit != 0) throw new InvalidOperationException($"{program} --frames 2 failed: {r.StdErr}");
            times.Add(watch.Elapsed.TotalSeconds);
            // GNU time's %M is the peak resident size in kilobytes, so a last line of 204800
            // becomes 200 MB.
            rss.Add(double.Parse(File.ReadAllLines(report).Last(l => l.Length > 0), Inv) / 1024.0);
        }
        return (Median(times), Median(rss));
    }

    /// <summary>
    /// Needs both a clean exit and the autoplay message on standard error. A failure here is not
    /// thrown but becomes a "no" in the table, and the remaining kinds are still measured.
    /// </summary>
    private static bool PlaysARun(string program, bool managed, string home, string work)
    {
        string data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        var r = Capture(program, managed, work, home, "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "10", "--mute", "--data-dir", data);
        return r.Exit == 0 && r.StdErr.Contains("autoplay: 1 run played", StringComparison.Ordinal);
    }

    private sealed record Played(double PeakMb, double CpuMsPerFrame, string? Replay);

    /// <summary>
    /// Runs the windowed program for the given seconds, sampling /proc while it lives. CPU time,
    /// peak memory and then the interrupt must stay in this order, since the process's /proc entry
    /// goes away once it has ended.
    /// </summary>
    private static Played Play(string program, bool managed, string home, string work, int seconds)
    {
        string data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        var info = Start(program, managed, work, home, "--autoplay", "--mute", "--size", "450x800", "--data-dir", data);
        using var p = Process.Start(info)!;
        // The output is not used, but it must be drained: a full pipe would block the game and
        // spoil the measurement.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // The first seconds load and compile; the processor time is taken over the rest.
        int settle = Math.Min(20, seconds / 4);
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        double cpu0 = CpuSeconds(p.Id);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds - settle));
        double cpu1 = CpuSeconds(p.Id);
        double wall = watch.Elapsed.TotalSeconds;
        double peak = PeakMb(p.Id);
        // Signal 2 is SIGINT, which asks the program to stop. It gets 30 seconds before it is
        // killed, and replays are looked for only afterwards.
        Signal(p.Id, 2);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
        // Picks the largest replay file by size, to give the verification the most work. The
        // result is null when the folder is missing or holds no matching file.
        string? replay = Directory.Exists(Path.Combine(data, "replays"))
            ? Directory.GetFiles(Path.Combine(data, "replays"), "run-*.replay").OrderBy(f => new FileInfo(f).Length).LastOrDefault()
            : null;
        // Frames are not counted but taken as 60 per second of wall time: 30 s of processor time
        // over 100 s is 30000 ms over 6000 frames, or 5 ms.
        return new Played(peak, (cpu1 - cpu0) * 1000.0 / (wall * 60.0), replay);
    }

    /// <summary>
    /// Keeps the fastest of three passes, as other load on the machine can only slow a pass down.
    /// The time covers the whole process, start-up included. The first pass with a nonzero exit
    /// ends the method, and its output goes into the table in place of a speed.
    /// </summary>
    private static string Verify(string program, bool managed, string home, string work, string replay)
    {
        double best = double.MaxValue;
        string line = "";
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            var r = Capture(program, managed, work, home, "--replay", replay, "--verify", "--data-dir", Path.Combine(work, "verify"));
            watch.Stop();
            line = (r.StdOut + r.StdErr).Trim();
            if (r.Exit != 0) return "failed: " + line;
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        // "replay ok: F frames, score S"
        int frames = int.Parse(line.Split(' ')[2], Inv);
        return string.Format(Inv, "{0:F0} frames/s ({1})", frames / best, line);
    }

    private static double CpuSeconds(int pid)
    {
        // The second field is the program name in parentheses and may itself contain spaces, so
        // splitting starts after the last closing one. The first piece is then field 3, which puts
        // field 14 at index 11 and field 15 at index 12.
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime, fields 14 and 15 of the line, in clock ticks of 1/100 s.
        return (long.Parse(f[11], Inv) + long.Parse(f[12], Inv)) / 100.0;
    }

    /// <summary>
    /// VmHWM is the kernel's high-water mark of resident memory, so one reading at the end covers
    /// the whole life of the process. It is given in kB: 307200 becomes 300 MB. NaN is returned
    /// when the line is absent.
    /// </summary>
    private static double PeakMb(int pid)
    {
        foreach (string line in File.ReadAllLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], Inv) / 1024.0;
        return double.NaN;
    }

    /// <summary>
    /// Binds the C library's kill under another name; .NET's own Process.Kill would end the program
    /// without letting it handle an interrupt.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private static string[] Command(string program, bool managed) => managed ? ["dotnet", program] : [program];

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so paths with spaces need no quoting. A
    /// home that is not null replaces HOME for the child only, which is how the games find the
    /// .asoundrc that Run wrote.
    /// </summary>
    private static ProcessStartInfo Start(string program, bool managed, string cwd, string? home, params string[] args)
    {
        string[] all = [.. Command(program, managed), .. args];
        var info = new ProcessStartInfo(all[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (string a in all[1..]) info.ArgumentList.Add(a);
        if (home != null) info.Environment["HOME"] = home;
        return info;
    }

    private static (int Exit, string StdOut, string StdErr) Capture(string program, bool managed, string cwd, string? home, params string[] args) =>
        Run(Start(program, managed, cwd, home, args));

    /// <summary>
    /// Starts the named file directly, for tools such as git, dotnet and GNU time; the overload
    /// with the managed flag is for the published game.
    /// </summary>
    private static (int Exit, string StdOut, string StdErr) Capture(string file, string cwd, string? home, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (string a in args) info.ArgumentList.Add(a);
        if (home != null) info.Environment["HOME"] = home;
        return Run(info);
    }

    private static (int Exit, string StdOut, string StdErr) Run(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        // Both reads begin before the wait, because a child that fills one unread pipe would stall
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(entireProcessTree: true);
        // After a timeout the kill may not have taken effect yet, and ExitCode can be read only
        // once the process has ended.
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list as it was. The list must not be empty. An even
    /// count averages the middle pair: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;
    }
}
