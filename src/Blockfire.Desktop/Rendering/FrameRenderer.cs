using System.Numerics;
using Blockfire.Desktop.Input;
using Blockfire.Desktop.Window;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Raylib_cs;

namespace Blockfire.Desktop.Rendering;

/// <summary>Something drawn over the picture's UI, in the picture's pixels.</summary>
internal interface IPictureOverlay
{
    void Draw(UiRenderer ui, int width, int height);
}

/// <summary>What one frame drew, counted for the window benchmark's bare loop (which draws as much).</summary>
internal sealed class DrawCounts
{
    public int Meshes, Triangles, WorldGlyphs, Particles, UiQuads, UiGlyphs;

    public void Clear() => Meshes = Triangles = WorldGlyphs = Particles = UiQuads = UiGlyphs = 0;
}

/// <summary>
/// One frame of the window, called by the runtime in its draw phase. At the high quality: the 3D pass
/// into the scene texture (as large as the game's drawing surface, <see cref="DisplayState"/>), the
/// bloom, then the post-effect composites the scene letterboxed into the window. At the low quality the
/// 3D pass draws straight into the letterbox and the vignette is multiplied over it. The UI pass draws
/// on top through the letterbox's transform.
/// </summary>
internal sealed unsafe class FrameRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly GlyphFont _font;
    private readonly SceneRenderer _sceneRenderer;
    private readonly PostEffect _post = new();
    private readonly QualityGovernor _governor = new();
    private readonly UiRenderer _ui;
    private RenderTexture2D _scene;
    private Runtime? _lastDrawn;
    private bool _glow;
    private int _width, _height;
    private bool _hasTargets;

    public FrameRenderer(FrameTimeOverlay? overlay)
    {
        Overlay = overlay;
        _font = GlyphFont.Load();
        _sceneRenderer = new SceneRenderer(_gpu, _font, Counts);
        _ui = new UiRenderer(_gpu, _font, Counts);
    }

    /// <summary>The input layer, whose floating stick the UI pass draws.</summary>
    public InputMapper? Input { get; set; }

    public SceneRenderer Scene => _sceneRenderer;

    public FrameTimeOverlay? Overlay { get; }

    /// <summary>Drawn over the game's UI, in the picture's pixels (the replay viewer's band).</summary>
    public IPictureOverlay? PictureOverlay { get; set; }

    /// <summary>Where the picture sat in the window in the last frame (the input layer maps the mouse with it).</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.Fit(1, 1, 1, 1);

    /// <summary>What the last frame drew.</summary>
    public DrawCounts Counts { get; } = new();

    public void Draw(Runtime runtime)
    {
        Counts.Clear();
        _lastDrawn = runtime;
        EnsureTargets(runtime.Display.Width, runtime.Display.Height);
        Letterbox = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _width, _height);

        // 3D pass, the view shaken by the last blows (the game's camera stays put); into the scene
        // texture for the glow, else straight into the window with the picture (see Present).
        _sceneRenderer.CameraOffset = runtime.Cameras.Shake.Offset;
        var display = runtime.Display;
        _glow = _governor.Glow(display.Quality, display.PreferredFrameRate, runtime.TimeState.RealtimeSinceStartup);
        display.AutoDrawsLow = _governor.SteppedDown;
        if (_glow)
        {
            Raylib.BeginTextureMode(_scene);
            _sceneRenderer.Draw(runtime);
            Raylib.EndTextureMode();
            _post.PrepareBloom(_scene);
        }

        Raylib.BeginDrawing();
        Present(runtime);
        Raylib.EndDrawing();
        _gpu.EndFrame();
        Overlay?.FrameDone();
    }

    /// <summary>
    /// The finished picture straight into the window: the post-effect composites the scene into the
    /// letterbox, and the UI is drawn over it through the letterbox's scale and offset (no picture
    /// texture in between, and no copy of it).
    /// </summary>
    private void Present(Runtime runtime)
    {
        var box = Letterbox;
        // Where the picture covers the window, every pixel is drawn anyway: only bars need a clear.
        if (box.X > 0 || box.Y > 0 || box.Width < Raylib.GetRenderWidth() || box.Height < Raylib.GetRenderHeight())
            Raylib.ClearBackground(Color.Black);
        var dest = new Rectangle(box.X, box.Y, box.Width, box.Height);
        if (_glow)
        {
            _post.Composite(_scene, dest, Raylib.GetRenderHeight(), runtime.Cameras.ActiveVignette);
        }
        else
        {
            // The scene in the letterbox's viewport (its clear kept inside it), then the vignette
            // multiplied over it: no scene texture and no full-screen read of one.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
            Rlgl.Viewport(box.X, Raylib.GetRenderHeight() - box.Y - box.Height, box.Width, box.Height);
            _sceneRenderer.Draw(runtime);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndScissorMode();
            _post.MultiplyVignette(dest, runtime.Cameras.ActiveVignette);
        }

        // The UI in surface pixels, scaled into the letterbox and kept inside it.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.X, box.Y, 0f);
        Rlgl.Scalef((float)box.Width / _width, (float)box.Height / _height, 1f);
        _ui.Draw(runtime, Input?.Stick ?? default);
        PictureOverlay?.Draw(_ui, _width, _height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
        Overlay?.Draw(box.X, box.Y, box.Width, box.Height);
    }

    private void EnsureTargets(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (_hasTargets && width == _width && height == _height) return;
        UnloadTargets();
        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _width = width;
        _height = height;
        _hasTargets = true;
    }

    /// <summary>
    /// Saves what the window shows (the letterboxed picture) as a PNG by drawing it once more; false
    /// with a log line when that fails.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasTargets || _lastDrawn == null)
        {
            DevLog.Write("screenshot: nothing was drawn yet");
            return false;
        }
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib.BeginDrawing();
            Present(_lastDrawn);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            if (!ok) DevLog.Write($"screenshot: cannot write {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DevLog.Write($"screenshot: cannot write {path} ({e.Message})");
            return false;
        }
    }

    private void UnloadTargets()
    {
        if (!_hasTargets) return;
        Raylib.UnloadRenderTexture(_scene);
        _hasTargets = false;
    }

    public void Dispose()
    {
        UnloadTargets();
        _post.Dispose();
        _sceneRenderer.Dispose();
        _font.Dispose();
        _gpu.Dispose();
    }
}
