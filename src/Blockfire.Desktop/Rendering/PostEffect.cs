using System.Numerics;
using Blockfire.Platform.Rendering;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// From the scene texture to the finished picture in the window: a cheap bloom (what glows, at an eighth
/// of the size, blurred once) added to the scene, and the game's vignette darkening the edges, in one
/// fragment shader. The low quality has the vignette alone, multiplied over the scene in the window.
/// </summary>
internal sealed class PostEffect : IDisposable
{
    /// <summary>How much of the blurred glow is added around what glows.</summary>
    public const float BloomStrength = 0.9f;
    /// <summary>The bloom's size: an eighth of the scene's, each way.</summary>
    public const int BloomDivisor = 8;
    private const float BlurStep = 1.5f;

    private readonly Shader _bright, _blur, _composite, _compositeExact, _vignetteOnly;
    private readonly int _locTexel, _locBlurTexel, _locBloom, _locStrength, _locExactBloom, _locExactStrength, _locExactOrigin;
    private readonly VignetteLocations _vignette, _vignetteExact, _vignetteOnlyLocs;
    private RenderTexture2D _bloomA, _bloomB;
    private int _width, _height;
    private bool _hasTargets;

    private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public PostEffect()
    {
        _bright = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.BrightPass);
        _blur = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.Blur);
        _composite = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.Composite);
        _locTexel = Raylib.GetShaderLocation(_bright, "texel");
        _locBlurTexel = Raylib.GetShaderLocation(_blur, "texel");
        _locBloom = Raylib.GetShaderLocation(_composite, "bloom");
        _locStrength = Raylib.GetShaderLocation(_composite, "bloomStrength");
        _vignette = new VignetteLocations(_composite);
        _compositeExact = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.CompositeExact);
        _locExactBloom = Raylib.GetShaderLocation(_compositeExact, "bloom");
        _locExactStrength = Raylib.GetShaderLocation(_compositeExact, "bloomStrength");
        _locExactOrigin = Raylib.GetShaderLocation(_compositeExact, "sceneOrigin");
        _vignetteExact = new VignetteLocations(_compositeExact);
        _vignetteOnly = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.CompositeVignette);
        _vignetteOnlyLocs = new VignetteLocations(_vignetteOnly);
    }

    private readonly struct VignetteLocations(Shader shader)
    {
        public readonly int Color = Raylib.GetShaderLocation(shader, "vignetteColor");
        public readonly int Center = Raylib.GetShaderLocation(shader, "vignetteCenter");
        public readonly int Shape = Raylib.GetShaderLocation(shader, "vignetteShape");
    }

    /// <summary>
    /// The glow of <paramref name="scene"/>, made ready for <see cref="Composite"/>: what glows, at an
    /// eighth of the size, then blurred in one pass.
    /// </summary>
    public void PrepareBloom(RenderTexture2D scene)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        EnsureTargets(w, h);
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;

        Raylib.BeginTextureMode(_bloomA);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _locTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        DrawStraight(scene.Texture, new Rectangle(0, 0, bw, bh), _bright, -1, bloom: null);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Taps 1.5 texels apart: the glow reaches as far as a quarter-size blur of two 9-tap passes.
        Raylib.BeginTextureMode(_bloomB);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locBlurTexel, new Vector2(BlurStep / bw, BlurStep / bh), ShaderUniformDataType.Vec2);
        DrawStraight(_bloomA.Texture, new Rectangle(0, 0, bw, bh), _blur, -1, bloom: null);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws <paramref name="scene"/> finished into <paramref name="dest"/> of the target in force (the
    /// window), with the glow <see cref="PrepareBloom"/> made and the vignette.
    /// </summary>
    /// <paramref name="windowHeight"/>: the window's height in pixels, where the letterbox's bottom edge is found from.
    public void Composite(RenderTexture2D scene, Rectangle dest, int windowHeight, Vignette? vignette)
    {
        // At one texel per pixel (integer corners) every pixel reads its texel straight.
        bool exact = (int)dest.Width == scene.Texture.Width && (int)dest.Height == scene.Texture.Height
            && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y);
        var shader = exact ? _compositeExact : _composite;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, exact ? _locExactStrength : _locStrength, BloomStrength, ShaderUniformDataType.Float);
        if (exact) Raylib.SetShaderValue(shader, _locExactOrigin, new Vector2(dest.X, windowHeight - dest.Y - dest.Height), ShaderUniformDataType.Vec2);
        SetVignette(shader, exact ? _vignetteExact : _vignette, vignette);
        DrawStraight(scene.Texture, dest, shader, exact ? _locExactBloom : _locBloom, _bloomB.Texture);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The vignette alone, multiplied over what the window already holds in <paramref name="dest"/>
    /// (the low quality's scene, drawn there straight): c · mix(colour, 1, v) is the composite's
    /// mix(c · colour, c, v). Nothing to do without a vignette.
    /// </summary>
    public void MultiplyVignette(Rectangle dest, Vignette? vignette)
    {
        if (vignette == null || vignette.Intensity <= 0f) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_vignetteOnly);
        SetVignette(_vignetteOnly, _vignetteOnlyLocs, vignette);
        Rlgl.SetBlendFactors(Rlgl.DST_COLOR, Rlgl.ZERO, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Draw(_white, dest);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private static void SetVignette(Shader shader, in VignetteLocations at, Vignette? vignette)
    {
        float intensity = vignette?.Intensity ?? 0f;
        float smoothness = vignette?.Smoothness ?? 0.2f;
        var vc = vignette?.Color ?? Rgba.Black;
        var center = vignette?.Center ?? new Vector2(0.5f, 0.5f);
        Raylib.SetShaderValue(shader, at.Color, new Vector4(vc.R, vc.G, vc.B, 1f), ShaderUniformDataType.Vec4);
        // Drawn with the flip, the scene's texture coordinates run from the bottom-left, as the centre does.
        Raylib.SetShaderValue(shader, at.Center, center, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, at.Shape, new Vector2(intensity, smoothness), ShaderUniformDataType.Vec2);
    }

    /// <summary>A straight copy through the shader in force: the scene's alpha is the glow mask, not coverage.</summary>
    private static void DrawStraight(Texture2D scene, Rectangle dest, Shader shader, int bloomLocation, Texture2D? bloom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // After the last flush: a flush forgets the extra samplers it was given, and the bloom with them.
        if (bloom is { } b) Raylib.SetShaderValueTexture(shader, bloomLocation, b);
        Draw(scene, dest);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // Render textures come out upside down: a negative source height turns them back.
    private static void Draw(Texture2D texture, Rectangle dest) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dest, Vector2.Zero, 0f, Color.White);

    private void EnsureTargets(int width, int height)
    {
        if (_hasTargets && width == _width && height == _height) return;
        UnloadTargets();
        int bw = Math.Max(1, width / BloomDivisor), bh = Math.Max(1, height / BloomDivisor);
        _bloomA = Raylib.LoadRenderTexture(bw, bh);
        _bloomB = Raylib.LoadRenderTexture(bw, bh);
        Raylib.SetTextureFilter(_bloomA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_bloomB.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_bloomA.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_bloomB.Texture, TextureWrap.Clamp);
        _width = width;
        _height = height;
        _hasTargets = true;
    }

    private void UnloadTargets()
    {
        if (!_hasTargets) return;
        Raylib.UnloadRenderTexture(_bloomA);
        Raylib.UnloadRenderTexture(_bloomB);
        _hasTargets = false;
    }

    public void Dispose()
    {
        UnloadTargets();
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_composite);
        Raylib.UnloadShader(_compositeExact);
        Raylib.UnloadShader(_vignetteOnly);
    }
}
