using System.Diagnostics;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// Runs the built program as a child process on the virtual screen, with its own data folder and a HOME
/// whose ALSA setting is a null device, so the audio device opens without sound hardware.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly TempFolder _folder = new("window");
    private string Root => _folder.Path;

    public DesktopProcess()
    {
        Directory.CreateDirectory(Home);
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
    }

    public string Home => Path.Combine(Root, "home");
    public string DataDir => Path.Combine(Root, "data");
    public string PathFor(string name) => Path.Combine(Root, name);

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string ProgramPath
    {
        get
        {
            // The test build copies the program beside the tests; its own output folder is the fall-back.
            string beside = Path.Combine(AppContext.BaseDirectory, "Blockfire.dll");
            if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Blockfire.runtimeconfig.json"))) return beside;
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            string own = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Blockfire.Desktop", "bin", config, "net10.0", "Blockfire.dll"));
            return File.Exists(own) ? own : beside;
        }
    }

    /// <summary>Another build of the program to run in place of the test build's (the flat view's, a package's): a .dll runs under dotnet, anything else by itself.</summary>
    public string? Program { get; init; }

    /// <summary>
    /// How long the program may take to write a line a test waits on, and to end after the test is done
    /// with it. Far more than any run needs on a quiet machine: they only bound a hang, and a machine
    /// busy with other work (a load of 40 on 15 cores) slows a start to tens of seconds.
    /// </summary>
    public static readonly TimeSpan LineCap = TimeSpan.FromMinutes(4), EndCap = TimeSpan.FromMinutes(5);

    /// <summary>The folder the program starts in (default: the test's).</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>As a player's machine without .NET: no dotnet on PATH, none of the runtime's variables.</summary>
    public bool WithoutDotnet { get; init; }

    /// <summary>How long the program may run once the test is done with it (see <see cref="EndCap"/>).</summary>
    public TimeSpan Timeout { get; init; } = EndCap;

    public Result Run(string? display, params string[] args) => Run(display, null, args);

    /// <summary>A running program, as the test that drives it sees it.</summary>
    public sealed class Child
    {
        private readonly List<string> _lines = [];

        internal Child(int id) => Id = id;

        public int Id { get; }

        private bool _ended;

        internal void Add(string? line)
        {
            lock (_lines)
            {
                // Null: the program has closed its standard error (it has ended).
                if (line == null) _ended = true;
                else _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>Lines written so far that hold <paramref name="text"/>.</summary>
        public int Count(string text)
        {
            lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>
        /// Waits until the program has written its <paramref name="nth"/> line holding <paramref name="text"/>
        /// (the first by default) and returns that line, or null when the program ended without writing it;
        /// throws a <see cref="TimeoutException"/> naming the line after <see cref="LineCap"/>.
        /// </summary>
        public string? TryWaitFor(string text, int nth = 1)
        {
            var deadline = DateTime.UtcNow + LineCap;
            lock (_lines)
            {
                while (true)
                {
                    int seen = 0;
                    foreach (string l in _lines)
                        if (l.Contains(text, StringComparison.Ordinal) && ++seen == nth) return l;
                    if (_ended) return null;
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) throw new TimeoutException($"the program did not write \"{text}\" (#{nth}) within {LineCap.TotalMinutes:0} minutes");
                    Monitor.Wait(_lines, left);
                }
            }
        }

        /// <summary>As <see cref="TryWaitFor"/>; a program that ended without the line is a failure too.</summary>
        public string WaitFor(string text, int nth = 1) =>
            TryWaitFor(text, nth) ?? throw new TimeoutException($"the program ended without writing \"{text}\" (#{nth})");

        /// <summary>Sends a signal to the program (2 = interrupt, 9 = kill, 15 = terminate).</summary>
        public void Signal(int signal) => DesktopProcess.Signal(Id, signal);
    }

    /// <summary>
    /// Runs the program; <paramref name="whileRunning"/>, if given, is called with the running child once
    /// the program has written <paramref name="readyLine"/> to its standard error. A program that never
    /// writes it, or does not end, is killed and the test fails saying which.
    /// </summary>
    public Result Run(string? display, (string ReadyLine, Action<Child> Then)? whileRunning, params string[] args)
    {
        string program = Program ?? ProgramPath;
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (WorkingDirectory != null) info.WorkingDirectory = WorkingDirectory;
        if (managed) info.ArgumentList.Add(program);
        foreach (string a in args) info.ArgumentList.Add(a);
        // An empty display stands for none at all: DISPLAY is taken out of the child's environment.
        if (display is { Length: 0 }) info.Environment.Remove("DISPLAY");
        else if (display != null) info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = Home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "xdg");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (WithoutDotnet)
        {
            foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
                info.Environment.Remove(key);
            string emptyBin = Path.Combine(Root, "bin");
            Directory.CreateDirectory(emptyBin);
            info.Environment["PATH"] = emptyBin;
        }

        CtrlC.Restore();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var errors = new System.Text.StringBuilder();
        var child = new Child(process.Id);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
            child.Add(e.Data);
        };
        process.BeginErrorReadLine();
        string Written()
        {
            lock (errors) return errors.ToString();
        }
        if (whileRunning is { } then)
        {
            try
            {
                // The program may end before it ever writes the line (a usage error, a failed start).
                if (child.TryWaitFor(then.ReadyLine) != null) then.Then(child);
            }
            catch (TimeoutException e)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"{e.Message}: {string.Join(' ', args)}\n{Written()}");
            }
        }
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program did not end within {Timeout.TotalSeconds:0} s: {string.Join(' ', args)}\n{Written()}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, Written());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends a signal to a child this fixture started (2 = interrupt, 15 = terminate).</summary>
    public static void Signal(int pid, int signal) => SendSignal(pid, signal);

    public void Dispose() => _folder.Dispose();
}
