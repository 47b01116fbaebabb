using System.Numerics;
using Blockfire.Platform.Rendering;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// From the scene texture to the finished picture: a cheap bloom (what glows, at a quarter of the size,
/// blurred twice) added to the scene, and the game's vignette darkening the edges, in one fragment shader.
/// </summary>
internal sealed class PostEffect : IDisposable
{
    public const float BloomStrength = 1.1f;

    private readonly Shader _bright, _blur, _composite;
    private readonly int _locTexel, _locDirection, _locBloom, _locStrength, _locVignetteColor, _locVignetteCenter, _locVignetteShape;
    private RenderTexture2D _bloomA, _bloomB;
    private int _width, _height;
    private bool _hasTargets;

    public PostEffect()
    {
        _bright = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.BrightPass);
        _blur = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.Blur);
        _composite = Raylib.LoadShaderFromMemory(ShaderSources.FullScreenVertex, ShaderSources.Composite);
        _locTexel = Raylib.GetShaderLocation(_bright, "texel");
        _locDirection = Raylib.GetShaderLocation(_blur, "direction");
        _locBloom = Raylib.GetShaderLocation(_composite, "bloom");
        _locStrength = Raylib.GetShaderLocation(_composite, "bloomStrength");
        _locVignetteColor = Raylib.GetShaderLocation(_composite, "vignetteColor");
        _locVignetteCenter = Raylib.GetShaderLocation(_composite, "vignetteCenter");
        _locVignetteShape = Raylib.GetShaderLocation(_composite, "vignetteShape");
    }

    /// <summary>Draws <paramref name="scene"/> finished into <paramref name="picture"/> (both the surface's size).</summary>
    public void Apply(RenderTexture2D scene, RenderTexture2D picture, Vignette? vignette)
    {
        int w = scene.Texture.Width, h = scene.Texture.Height;
        EnsureTargets(w, h);
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;

        // What glows, at a quarter of the size.
        Raylib.BeginTextureMode(_bloomA);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _locTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Draw(scene.Texture, bw, bh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Blurred across, then down.
        Raylib.BeginTextureMode(_bloomB);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locDirection, new Vector2(1.5f / bw, 0f), ShaderUniformDataType.Vec2);
        Draw(_bloomA.Texture, bw, bh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_bloomA);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locDirection, new Vector2(0f, 1.5f / bh), ShaderUniformDataType.Vec2);
        Draw(_bloomB.Texture, bw, bh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Scene + bloom, vignette.
        Raylib.BeginTextureMode(picture);
        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValueTexture(_composite, _locBloom, _bloomA.Texture);
        Raylib.SetShaderValue(_composite, _locStrength, BloomStrength, ShaderUniformDataType.Float);
        float intensity = vignette?.Intensity ?? 0f;
        float smoothness = vignette?.Smoothness ?? 0.2f;
        var vc = vignette?.Color ?? Rgba.Black;
        var center = vignette?.Center ?? new Vector2(0.5f, 0.5f);
        Raylib.SetShaderValue(_composite, _locVignetteColor, new Vector4(vc.R, vc.G, vc.B, 1f), ShaderUniformDataType.Vec4);
        // Drawn with the flip, the scene's texture coordinates run from the bottom-left, as the centre does.
        Raylib.SetShaderValue(_composite, _locVignetteCenter, center, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_composite, _locVignetteShape, new Vector2(intensity, smoothness), ShaderUniformDataType.Vec2);
        // Straight copy: the scene's alpha is the glow mask, not coverage.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Draw(scene.Texture, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // Render textures come out upside down: a negative source height turns them back.
    private static void Draw(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);

    private void EnsureTargets(int width, int height)
    {
        if (_hasTargets && width == _width && height == _height) return;
        UnloadTargets();
        int bw = Math.Max(1, width / 4), bh = Math.Max(1, height / 4);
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
    }
}
