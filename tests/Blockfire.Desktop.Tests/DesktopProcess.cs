using System.Diagnostics;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// Runs the built program as a child process on the virtual screen, with its own data folder and a HOME
/// whose ALSA setting is a null device, so the audio device opens without sound hardware.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly string _root;

    public DesktopProcess()
    {
        _root = Path.Combine(Path.GetTempPath(), "blockfire-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
    }

    public string Home => Path.Combine(_root, "home");
    public string DataDir => Path.Combine(_root, "data");
    public string PathFor(string name) => Path.Combine(_root, name);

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

    /// <summary>The folder the program starts in (default: the test's).</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>As a player's machine without .NET: no dotnet on PATH, none of the runtime's variables.</summary>
    public bool WithoutDotnet { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(120);

    public Result Run(string? display, params string[] args) => Run(display, null, args);

    /// <summary>
    /// Runs the program; <paramref name="whileRunning"/>, if given, is called with the child's id once the
    /// program has written <paramref name="readyLine"/> to its standard error.
    /// </summary>
    public Result Run(string? display, (string ReadyLine, Action<int> Then)? whileRunning, params string[] args)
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
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "xdg");
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (WithoutDotnet)
        {
            foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
                info.Environment.Remove(key);
            string emptyBin = Path.Combine(_root, "bin");
            Directory.CreateDirectory(emptyBin);
            info.Environment["PATH"] = emptyBin;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var errors = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            if (whileRunning is { } w && e.Data.Contains(w.ReadyLine, StringComparison.Ordinal)) ready.Set();
        };
        process.BeginErrorReadLine();
        if (whileRunning is { } then && ready.Wait(TimeSpan.FromSeconds(60))) then.Then(process.Id);
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {Timeout.TotalSeconds:0} s: " + string.Join(' ', args));
        }
        process.WaitForExit();
        lock (errors) return new Result(process.ExitCode, stdout.Result, errors.ToString());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends a signal to a child this fixture started (2 = interrupt, 15 = terminate).</summary>
    public static void Signal(int pid, int signal) => SendSignal(pid, signal);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
