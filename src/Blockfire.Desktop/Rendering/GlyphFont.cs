using System.Numerics;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The font texts are drawn with: a system TTF (DejaVu Sans Bold where it exists) rasterised large
/// with mipmaps, so numbers stay crisp from a box face up close to a small label; raylib's built-in
/// font otherwise. Glyph metrics are read once into a table, so laying out a text makes no native calls.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    public const int RasterSize = 96;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    /// <summary>The one character beyond ASCII the game writes: the dash of "DEMO — press any key".</summary>
    public const char Dash = '\u2014';

    // ASCII, then the dash.
    private readonly Glyph[] _table = new Glyph[129];
    private readonly Font _font;
    private readonly bool _owned;

    public readonly struct Glyph(Rectangle source, float offsetX, float offsetY, float advance)
    {
        public readonly Rectangle Source = source;
        public readonly float OffsetX = offsetX;
        public readonly float OffsetY = offsetY;
        public readonly float Advance = advance;
    }

    private GlyphFont(Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        for (int c = 0; c < _table.Length; c++)
        {
            // A font without the dash (the built-in one) gives its hyphen.
            int code = c == 128 ? Dash : c >= 32 ? c : '?';
            int index = Raylib.GetGlyphIndex(font, code);
            if (c == 128 && font.Glyphs[index].Value != Dash) index = Raylib.GetGlyphIndex(font, '-');
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            _table[c] = new Glyph(rec, info.OffsetX, info.OffsetY, advance);
        }
    }

    public Texture2D Texture => _font.Texture;

    /// <summary>Height of a line in the font's own pixels.</summary>
    public float LineHeight => _font.BaseSize;

    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), Dash];

    public static GlyphFont Load()
    {
        foreach (string path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, RasterSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(&font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new GlyphFont(font, owned: true);
        }
        DevLog.Write("render: no TrueType font found; texts use the built-in pixel font");
        var fallback = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Point);
        return new GlyphFont(fallback, owned: false);
    }

    public ref readonly Glyph Get(char c) => ref _table[c < 128 ? c : c == Dash ? 128 : '?'];

    /// <summary>Width of the characters in font pixels.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float w = 0f;
        foreach (char c in text) w += Get(c).Advance;
        return w;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
