using System.Runtime.InteropServices;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// Real key presses on an X display, through the server's test extension: the window under test
/// reads them as it reads a player's keyboard. The pointer is put in the middle of the screen, where
/// the program's window opens, so that the keys go to it.
/// </summary>
internal sealed class XKeyboard : IDisposable
{
    private const string X11 = "libX11.so.6", XTest = "libXtst.so.6";
    private nint _display;

    private XKeyboard(nint display) => _display = display;

    /// <summary>A keyboard on <paramref name="display"/>, or null (with the reason) where X or its test extension is missing.</summary>
    public static XKeyboard? Open(string display, out string? why)
    {
        why = null;
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0)
            {
                why = $"cannot open X display {display}";
                return null;
            }
            if (XTestQueryExtension(d, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                why = $"X display {display} has no test extension";
                return null;
            }
            return new XKeyboard(d);
        }
        catch (DllNotFoundException e)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Puts the pointer at a point of the screen (pixels from the top-left).</summary>
    public void MovePointer(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    public void Down(string keysym) => Send(keysym, true);
    public void Up(string keysym) => Send(keysym, false);

    public void Tap(string keysym)
    {
        Down(keysym);
        Thread.Sleep(150);
        Up(keysym);
    }

    private void Send(string keysym, bool down)
    {
        nuint sym = XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException($"X knows no key named {keysym}", nameof(keysym));
        uint code = XKeysymToKeycode(_display, sym);
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(XTest)]
    private static extern int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int down, nuint delay);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
