using System.Diagnostics;

namespace Blockfire.Lab.Tests;

/// <summary>The lab program as a child process, the way a developer runs it (its workers are its own children).</summary>
internal static class LabProcess
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Blockfire.Lab.dll");

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (string a in args) info.ArgumentList.Add(a);
        // The stop test sends the lab a Ctrl+C: it must not inherit one ignored by a background run.
        CtrlC.Restore();
        return Process.Start(info) ?? throw new InvalidOperationException("the lab did not start");
    }

    /// <summary>Runs the lab to its end (at most two minutes) and returns its exit code and what it said.</summary>
    public static (int Code, string Output) Run(params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the lab did not finish within two minutes");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
