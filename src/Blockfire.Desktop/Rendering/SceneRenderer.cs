using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using PMaterial = Blockfire.Platform.Rendering.Material;
using PMesh = Blockfire.Platform.Rendering.Mesh;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The 3D pass: what the main camera sees, drawn into the scene texture. Opaque meshes first, then
/// transparent ones back to front, world texts facing the camera, and particles. The world is
/// left-handed and so are the camera's matrices; they go to GL as they are (depth mapped to GL's
/// −1..1), so the picture is the left-handed one: +x on the right, as the game's rules see it.
/// The alpha channel of the scene texture is the glow mask the post-effect blooms by.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Light from above, behind the camera's usual place, slightly from the left (direction of travel).
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.85f, 0.45f));

    // Clip z 0..1 (left-handed matrices) to GL's −1..1, in row-vector form.
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly GpuCache _gpu;
    private readonly GlyphFont _font;
    private readonly Shader _meshShader;
    private readonly Shader _batchShader, _plainBatchShader;
    private readonly OpaqueBatch _opaque;
    private readonly int _locEmission, _locUv, _locLit, _locGlow;
    private RlMaterial _material;
    private readonly Texture2D _particleTexture;
    private readonly uint _whiteTexture;
    private readonly Texture2D _whiteTextureFull;
    private readonly ParticleBatch _particles = new();
    private readonly List<MeshRenderer> _transparent = new(64);
    // Room for a field fuller than most, so that the busiest moment of a run does not grow them.
    private float[] _transparentKeys = new float[256];
    private MeshRenderer[] _transparentSorted = new MeshRenderer[256];
    private Vector3 _cameraPosition, _cameraRight, _cameraUp, _cameraForward;
    private bool _orthographic;

    private readonly DrawCounts _counts;

    public SceneRenderer(GpuCache gpu, GlyphFont font, DrawCounts counts)
    {
        _counts = counts;
        _gpu = gpu;
        _font = font;
        _meshShader = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, ShaderSources.MeshFragment);
        _locEmission = Raylib.GetShaderLocation(_meshShader, "emission");
        _locUv = Raylib.GetShaderLocation(_meshShader, "uvTransform");
        _locLit = Raylib.GetShaderLocation(_meshShader, "lit");
        _locGlow = Raylib.GetShaderLocation(_meshShader, "glow");
        int locLight = Raylib.GetShaderLocation(_meshShader, "lightDir");
        Raylib.SetShaderValue(_meshShader, locLight, LightDirection, ShaderUniformDataType.Vec3);
        _batchShader = Raylib.LoadShaderFromMemory(ShaderSources.BatchVertex, ShaderSources.BatchFragment);
        Raylib.SetShaderValue(_batchShader, Raylib.GetShaderLocation(_batchShader, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        _plainBatchShader = Raylib.LoadShaderFromMemory(ShaderSources.BatchVertex, ShaderSources.BatchFragmentPlain);
        Raylib.SetShaderValue(_plainBatchShader, Raylib.GetShaderLocation(_plainBatchShader, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        _opaque = new OpaqueBatch(_batchShader, _plainBatchShader, Rlgl.GetTextureIdDefault());
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _meshShader;
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _whiteTextureFull = new Texture2D { Id = _whiteTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _particleTexture = MakeSoftDisc(64);
    }

    /// <summary>Offset added to the camera's position this frame (screen shake belongs to the window, not to the camera).</summary>
    public Vector3 CameraOffset { get; set; }

    // Real time of the frame being drawn, for the renderers' hit flashes.
    private double _now;

    /// <summary>Draws the scene; call between BeginTextureMode and EndTextureMode of the scene texture.</summary>
    public void Draw(Runtime runtime)
    {
        _now = runtime.TimeState.RealtimeSinceStartup;
        var camera = runtime.Cameras.Main;
        var bg = camera?.BackgroundColor ?? new Rgba(0.05f, 0.05f, 0.08f);
        var clear = GpuCache.ColorOf(bg);
        clear.A = 0; // nothing glows until something is drawn
        Raylib.ClearBackground(clear);
        if (camera == null) return;

        BeginCamera(camera);
        DrawMeshes(runtime, camera);
        DrawTransparent();
        DrawTexts(runtime, camera);
        DrawParticles(runtime);
        EndCamera();
    }

    // ------------------------------------------------------------------ camera

    private void BeginCamera(Camera camera)
    {
        var t = camera.Transform;
        _cameraPosition = t.Position;
        _cameraRight = t.Right;
        _cameraUp = t.Up;
        _cameraForward = t.Forward;
        _orthographic = camera.Orthographic;

        var view = camera.ViewMatrix;
        if (CameraOffset != Vector3.Zero) view = Matrix4x4.CreateTranslation(-CameraOffset) * view;
        var projection = camera.ProjectionMatrix * DepthToGl;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ------------------------------------------------------------------ meshes

    private void DrawMeshes(Runtime runtime, Camera camera)
    {
        _transparent.Clear();
        // Opaque: no blending, so the alpha the shader writes is the glow mask and nothing else.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var renderers = runtime.Cameras.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsVisibleFrom(camera)) continue;
            var material = mr.SharedMaterial;
            if (material != null && (material.Shader == ShaderKind.Transparent || mr.ResolveBaseColor().A < 0.999f))
            {
                _transparent.Add(mr);
                continue;
            }
            DrawMesh(mr, material, batch: true);
        }
        _opaque.Flush(_counts);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawTransparent()
    {
        int n = _transparent.Count;
        if (n == 0) return;
        if (_transparentKeys.Length < n)
        {
            _transparentKeys = new float[n * 2];
            _transparentSorted = new MeshRenderer[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var mr = _transparent[i];
            int order = mr.SharedMaterial?.RenderOrder ?? 0;
            float distance = Vector3.Dot(mr.Bounds.Center - _cameraPosition, _cameraForward);
            // Lower render order first; within one order, far to near. Order dominates the key.
            _transparentKeys[i] = order * 1_000_000f - Math.Clamp(distance, -99_999f, 99_999f);
            _transparentSorted[i] = mr;
        }
        Array.Sort(_transparentKeys, _transparentSorted, 0, n);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BeginBlendKeepingGlow();
        for (int i = 0; i < n; i++)
        {
            DrawMesh(_transparentSorted[i], _transparentSorted[i].SharedMaterial, batch: false);
            _transparentSorted[i] = null!;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One renderer's mesh: into the opaque batch when <paramref name="batch"/> allows and it fits, else drawn now.</summary>
    private void DrawMesh(MeshRenderer mr, PMaterial? material, bool batch)
    {
        PMesh? mesh = mr.Mesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.TriangleCount == 0) return;
        batch &= OpaqueBatch.Fits(mesh);
        Raylib_cs.Mesh gpu = default;
        if (!batch && !_gpu.TryGet(mesh, out gpu)) return;

        var kind = material?.Shader ?? ShaderKind.Lit;
        Rgba color = mr.ResolveBaseColor();
        Rgba emission = mr.ResolveEmission();
        float flash = mr.FlashAmount(_now);
        if (flash > 0f)
        {
            color = Rgba.Lerp(color, Rgba.White, flash * 0.8f);
            emission = Rgba.Lerp(emission, Rgba.White, flash * 0.5f);
        }
        float lit = kind == ShaderKind.Lit || kind == ShaderKind.Transparent ? 1f : 0f;
        float glow = 0f;
        if (kind == ShaderKind.Glow)
        {
            color = new Rgba(emission.R, emission.G, emission.B, color.A);
            emission = Rgba.Black;
            glow = mr.CastGlow ? 1f : 0f;
        }
        if (!mr.CastGlow) glow = 0f;

        var texture = _whiteTextureFull;
        var uv = new Vector4(0, 0, 1, 1);
        if (material != null && material.TryGetTextureSlot(PMaterial.BaseMap, out var slot) && slot.Texture != null)
        {
            texture = _gpu.Get(slot.Texture);
            uv = new Vector4(slot.Offset.X, slot.Offset.Y, slot.Scale.X, slot.Scale.Y);
        }

        var e = mr.CastGlow ? new Vector4(emission.R, emission.G, emission.B, 1f) : new Vector4(emission.R, emission.G, emission.B, 0f);
        if (batch)
        {
            _opaque.Add(mesh, texture, mr.Transform.LocalToWorld, GpuCache.ColorOf(color), e, lit, glow, uv);
            return;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuCache.ColorOf(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.SetShaderValue(_meshShader, _locEmission, e, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_meshShader, _locUv, uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_meshShader, _locLit, lit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_meshShader, _locGlow, glow, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
        _counts.Meshes++;
        _counts.Triangles += gpu.TriangleCount;
    }

    // Alpha-blended colour that leaves the glow mask (the destination's alpha) as it is.
    private static void BeginBlendKeepingGlow()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // ------------------------------------------------------------------ world texts

    private void DrawTexts(Runtime runtime, Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginBlendKeepingGlow();
        var renderers = runtime.Cameras.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is WorldText text && text.IsVisibleFrom(camera)) DrawText(text);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void DrawText(WorldText text)
    {
        var runs = text.Runs;
        if (runs.Length == 0) return;
        var t = text.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        // World units per font pixel; the text's font size is the height of one line.
        float unitX = text.FontSize * scale.X / _font.LineHeight;
        float unitY = text.FontSize * scale.Y / _font.LineHeight;
        if (unitX <= 0f || unitY <= 0f) return;

        float em = _font.LineHeight;
        int lines = text.LineCount;
        // A camera-facing text leans into the face it sits on when the camera looks down at it: pull it
        // towards the camera by half its height, and shrink it so that it covers the same pixels.
        var anchor = t.Position;
        float pull = lines * em * unitY * 0.5f;
        if (_orthographic)
        {
            anchor -= _cameraForward * pull;
        }
        else
        {
            var toCamera = _cameraPosition - anchor;
            float distance = toCamera.Length();
            if (distance > pull * 2f)
            {
                anchor += toCamera * (pull / distance);
                float k = (distance - pull) / distance;
                unitX *= k;
                unitY *= k;
            }
        }

        var right = _cameraRight * unitX;
        var down = -_cameraUp * unitY;
        var color = GpuCache.ColorOf(text.Color);
        // The block of lines is centred on the object.
        var origin = anchor - down * (lines * em * 0.5f);

        int start = 0;
        while (start < runs.Length)
        {
            int line = runs[start].Line;
            int end = start;
            float width = 0f;
            while (end < runs.Length && runs[end].Line == line)
            {
                width += RunWidth(text, runs[end], em);
                end++;
            }
            float x = text.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width * 0.5f,
            };
            float y = line * em;
            for (int r = start; r < end; r++)
            {
                var run = runs[r];
                if (run.Kind == TextRunKind.Text)
                {
                    foreach (char c in text.GetRunText(run))
                    {
                        ref readonly var g = ref _font.Get(c);
                        var topLeft = origin + right * (x + g.OffsetX) + down * (y + g.OffsetY);
                        Quad(_font.Texture, g.Source, topLeft, right * g.Source.Width, down * g.Source.Height, color);
                        _counts.WorldGlyphs++;
                        x += g.Advance;
                    }
                }
                else if (run.Kind == TextRunKind.Sprite)
                {
                    var sprite = text.GetSprite(run);
                    if (sprite != null)
                    {
                        var tex = _gpu.Get(sprite.Texture);
                        var src = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
                        // One em square, a little inset so it sits with the digits.
                        float size = em * 0.9f;
                        var topLeft = origin + right * (x + em * 0.05f) + down * (y + em * 0.05f);
                        Quad(tex, src, topLeft, right * size, down * size, Color.White);
                    }
                    x += em;
                }
            }
            start = end;
            while (start < runs.Length && runs[start].Kind == TextRunKind.LineBreak) start++;
        }
    }

    private float RunWidth(WorldText text, in TextRun run, float em) => run.Kind switch
    {
        TextRunKind.Text => _font.Measure(text.GetRunText(run)),
        TextRunKind.Sprite => em,
        _ => 0f,
    };

    /// <summary>A textured quad from its top-left corner and its two edges, in the current batch.</summary>
    private static void Quad(Texture2D texture, Rectangle src, Vector3 topLeft, Vector3 across, Vector3 downEdge, Color color)
    {
        float u0 = src.X / texture.Width, v0 = src.Y / texture.Height;
        float u1 = (src.X + src.Width) / texture.Width, v1 = (src.Y + src.Height) / texture.Height;
        var bl = topLeft + downEdge;
        var br = bl + across;
        var tr = topLeft + across;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ particles

    private void DrawParticles(Runtime runtime)
    {
        var systems = runtime.Particles.Systems;
        for (int pass = 0; pass < 2; pass++)
        {
            // Pass 0: glowing particles, added (they raise the glow mask too); pass 1: plain ones, blended.
            bool emissive = pass == 0;
            bool any = false;
            for (int look = 0; look < 2; look++)
            {
                // Billboards are soft round points; "cubes" are small hard-edged squares (cheap, and at
                // their size they read as debris).
                bool cubes = look == 1;
                bool begun = false;
                for (int s = 0; s < systems.Count; s++)
                {
                    var system = systems[s];
                    if (system.Emissive != emissive || !system.IsLive || system.ParticleCount == 0) continue;
                    if ((system.RenderMode == RenderMode.Cube) != cubes) continue;
                    if (!any)
                    {
                        any = true;
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableDepthMask();
                        Rlgl.DisableBackfaceCulling();
                        if (emissive) Raylib.BeginBlendMode(BlendMode.Additive);
                        else BeginBlendKeepingGlow();
                    }
                    if (!begun)
                    {
                        begun = true;
                        _particles.Begin(cubes ? _whiteTextureFull : _particleTexture);
                    }
                    var particles = system.Particles;
                    for (int i = 0; i < particles.Length; i++)
                    {
                        ref readonly var p = ref particles[i];
                        if (p.Size <= 0f || p.Color.A <= 0f) continue;
                        _particles.Add(p.Position, _cameraRight, _cameraUp, p.Size, GpuCache.ColorOf(p.Color));
                        _counts.Particles++;
                    }
                }
                if (begun) _particles.Flush();
            }
            if (any)
            {
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
        }
    }

    /// <summary>A white disc with a soft rim: particles read as small glowing points.</summary>
    private static Texture2D MakeSoftDisc(int size)
    {
        var pixels = new Color[size * size];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        }
        fixed (Color* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        _material.Shader = default;
        Raylib.UnloadShader(_meshShader);
        _opaque.Dispose();
        Raylib.UnloadShader(_batchShader);
        Raylib.UnloadShader(_plainBatchShader);
        Raylib.UnloadTexture(_particleTexture);
        _particles.Dispose();
    }
}
