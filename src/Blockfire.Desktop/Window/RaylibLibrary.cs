using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blockfire.Desktop.Window;

/// <summary>
/// Whether raylib's native library can be loaded, asked before the first call into it: a package
/// unpacked without it would otherwise end in the runtime's stack trace at that first call.
/// </summary>
internal static class RaylibLibrary
{
    public static string FileName =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    public static bool CanLoad(out string problem)
    {
        // The same search the program's calls make: beside the program, then the build's runtimes/ folder.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle))
        {
            NativeLibrary.Free(handle);
            problem = "";
            return true;
        }
        problem = $"cannot start: {FileName} is missing or cannot be loaded (it belongs beside the program, in {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)}); unpack the whole archive again";
        return false;
    }
}
