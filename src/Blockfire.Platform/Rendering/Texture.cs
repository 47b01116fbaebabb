namespace Blockfire.Platform.Rendering;

/// <summary>
/// A picture made by our own code: RGBA8 pixels, row 0 at the top. The window uploads it once
/// (and again when <see cref="Version"/> changes).
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Repeat (true) or clamp at the edges.</summary>
    public bool Repeat { get; set; }
    /// <summary>Smooth (true) or nearest-pixel sampling.</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Rgba GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Rgba.Clear;
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the window uploads them again.</summary>
    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for the UI or a billboard: a texture (or a part of it) with a name.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    /// <summary>Pixel rectangle within the texture (x, y from the top-left).</summary>
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; } = texture.Width;
    public int Height { get; init; } = texture.Height;

    /// <summary>Alpha (0..1) at a point given in 0..1 of the sprite's rectangle, (0,0) bottom-left.</summary>
    public float AlphaAt(float u, float v)
    {
        int px = X + Math.Clamp((int)(u * Width), 0, Width - 1);
        int py = Y + Math.Clamp((int)((1f - v) * Height), 0, Height - 1);
        return Texture.GetPixel(px, py).A;
    }
}
