namespace Blockfire.TestSupport;

/// <summary>
/// A test run started in the background (a script's <c>&amp;</c>, <c>nohup</c>) has Ctrl+C ignored, and
/// every program it starts inherits that: a test that stops a program as Ctrl+C does would wait for
/// nothing. <see cref="Restore"/> gives Ctrl+C back its default before a child starts, and only when
/// it was ignored (a handler of the test host's own is left alone).
/// </summary>
public static class CtrlC
{
    private const int SigInt = 2;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetDisposition(int signal, nint handler);

    private static readonly Lazy<bool> Restored = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
                ulong ignored = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                if ((ignored & (1UL << (SigInt - 1))) == 0) return false;
                SetDisposition(SigInt, 0);
                return true;
            }
        }
        catch (IOException) { }
        return false;
    });

    /// <summary>True when Ctrl+C had been ignored and now has its default again.</summary>
    public static bool Restore() => Restored.Value;
}
