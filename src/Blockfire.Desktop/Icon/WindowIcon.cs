using Blockfire.Game.Content;
using Raylib_cs;

namespace Blockfire.Desktop.Icon;

/// <summary>The window's icon: the ship of the package's icon, painted small at start-up (a few milliseconds).</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static unsafe void Set()
    {
        byte[] rgba = ShipIcon.Paint(Size);
        fixed (byte* pixels = rgba)
        {
            // The window system keeps a copy: the picture need not outlive the call.
            var image = new Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
