using System.Runtime.InteropServices;

namespace Blockfire.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: without a display its GL set-up on
/// Linux goes on past the failure and dies of a segmentation fault, before its own check can say why.
/// </summary>
internal static class DisplayCheck
{
    // The check's own connection, held until the window has made its own: an X server starts itself
    // over when its last client leaves, and a window connecting in that moment is refused, after
    // the check said yes (raylib then dies in its GL set-up).
    private static IntPtr _x11, _held;

    /// <summary>Lets go of the check's connection to the display: once the window is open (or could not be).</summary>
    public static unsafe void Release()
    {
        if (_held != IntPtr.Zero)
        {
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
            close(_held);
            _held = IntPtr.Zero;
        }
        if (_x11 != IntPtr.Zero)
        {
            NativeLibrary.Free(_x11);
            _x11 = IntPtr.Zero;
        }
    }

    /// <summary>The size of the X screen found by the last check, when there was one to ask.</summary>
    public static (int Width, int Height)? ScreenSize { get; private set; }

    /// <summary>False with the reason, for the one line the program ends with.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        ScreenSize = null;
        // Windows and macOS always have their desktop; the X display is a Linux (and BSD) matter.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "there is no display (DISPLAY is not set)";
            return false;
        }

        return CanConnect(display, out reason);
    }

    private static bool CanConnect(string display, out string reason)
    {
        reason = string.Empty;
        IntPtr x11;
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            // Without Xlib we cannot ask; raylib's own check is all there is.
            return true;
        }

        try
        {
            unsafe
            {
                var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
                var screenWidth = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
                var screenHeight = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
                var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
                IntPtr connection = open(IntPtr.Zero);
                if (connection == IntPtr.Zero)
                {
                    reason = $"cannot connect to the display '{display}'";
                    return false;
                }

                // The window's OpenGL comes through the server's GLX: without it raylib's window set-up
                // fails and its GL set-up goes on regardless, into a segmentation fault.
                int opcode, firstEvent, firstError;
                byte* glx = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
                if (queryExtension(connection, glx, &opcode, &firstEvent, &firstError) == 0)
                {
                    close(connection);
                    reason = $"the display '{display}' has no OpenGL (its X server has no GLX extension)";
                    return false;
                }

                // The window's size must be fitted before it is opened: the window system cannot be asked
                // for the monitor first, and a window resized after opening is not that size at once.
                int screen = defaultScreen(connection);
                int w = screenWidth(connection, screen), h = screenHeight(connection, screen);
                if (w > 0 && h > 0) ScreenSize = (w, h);
                Release();
                (_x11, _held) = (x11, connection);
                x11 = IntPtr.Zero;
                return true;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
        finally
        {
            if (x11 != IntPtr.Zero) NativeLibrary.Free(x11);
        }
    }
}
