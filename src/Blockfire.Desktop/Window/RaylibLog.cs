using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Window;

/// <summary>
/// raylib's own notes go to our log rather than to standard output, and only from warnings up: its
/// start-up chatter (GL versions, texture loads) says nothing a player or a test needs.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _routed;

    /// <summary>Before the first raylib call that may note something.</summary>
    public static void Route()
    {
        if (_routed) return;
        _routed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            string kind = level >= (int)TraceLogLevel.Error ? "error" : "warning";
            DevLog.Write($"raylib {kind}: {message}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            // No formatter on this system: the line is lost, the game goes on.
        }
    }
}
