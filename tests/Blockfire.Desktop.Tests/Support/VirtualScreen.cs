using System.Diagnostics;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The X display the window tests run their child programs on: the session's own when DISPLAY is set,
/// otherwise an Xvfb started here on a free display number and stopped when the tests end. Without any
/// Xvfb the window tests are skipped, except under CI (CI=true), where that is a failure.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private static readonly Lazy<string?> XvfbPath = new(() => FindOnPath("Xvfb"));
    private readonly Process? _xvfb;

    public VirtualScreen() : this(useSession: true)
    {
    }

    /// <summary>Always an Xvfb of its own, never the session's display (none if there is no Xvfb).</summary>
    public static VirtualScreen Own() => new(useSession: false);

    /// <summary>An Xvfb of its own started with more server options (e.g. <c>-extension GLX</c>: a display without OpenGL).</summary>
    public static VirtualScreen Own(string serverOptions) => new(useSession: false, serverOptions);

    private VirtualScreen(bool useSession, string serverOptions = "")
    {
        string? display = useSession ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }
        if (XvfbPath.Value is not { } xvfb)
        {
            if (!useSession) return;
            if (IsCi) throw new InvalidOperationException("CI=true but there is no Xvfb to run the window tests on (.ci/run installs it)");
            return;
        }

        for (int n = 91; n < 200 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: by default the server starts itself over whenever its last client leaves, and a
            // program connecting in that moment is refused ("Failed to open display").
            var process = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1920x24 -nolisten tcp -noreset {serverOptions}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (process == null) continue;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Ready when its socket appears and the number's lock is its own; gone at once when the
            // number was taken after all. The lock's owner is what tells two servers started on one
            // number at the same moment (tests side by side) apart: the socket may be the other's.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(15) && !process.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockHeldBy(n, process.Id)))
                Thread.Sleep(50);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockHeldBy(n, process.Id))
            {
                _xvfb = process;
                Display = $":{n}";
            }
            else
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
            }
        }
        if (Display == null && IsCi && useSession) throw new InvalidOperationException("Xvfb would not start on any display number");
    }

    /// <summary>The display to hand to child programs, or null when there is none (tests skip).</summary>
    public string? Display { get; }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the window tests cannot run here, or null when they can (decided before any test runs).</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!OperatingSystem.IsLinux()) return "the window tests start their own Xvfb, which needs Linux (or set DISPLAY)";
            if (XvfbPath.Value != null || IsCi) return null;
            return "no DISPLAY and no Xvfb on PATH (apt-get install xvfb)";
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static int Terminate(int pid) => Kill(pid, 15);

    // Xvfb writes its process id into /tmp/.X<n>-lock once it holds the number.
    private static bool LockHeldBy(int n, int pid)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int owner) && owner == pid; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // A polite stop lets Xvfb remove its lock file and socket; a hard one only if it lingers.
            if (!_xvfb.HasExited && Terminate(_xvfb.Id) == 0) _xvfb.WaitForExit(5000);
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _xvfb.Dispose();
    }
}

/// <summary>A test that opens the real window in a child program; skipped where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualScreen.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualScreen.SkipReason is { } reason) Skip = reason;
    }
}
