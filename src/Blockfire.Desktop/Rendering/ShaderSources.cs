namespace Blockfire.Desktop.Rendering;

/// <summary>
/// The GLSL of the window's shaders (OpenGL 3.3, as raylib's desktop build). The scene texture's alpha
/// carries how much each pixel glows; the post-effect blooms by it.
/// </summary>
internal static class ShaderSources
{
    // The faces are shaded per vertex: the light is one direction with no highlight, so on the game's
    // flat faces (one normal per face) that is the per-pixel shading, without a normalize and a dot per pixel.
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float lit;
        uniform vec3 lightDir;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragShade;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShade = mix(1.0, 0.5 + 0.6 * max(dot(n, -lightDir), 0.0), lit);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The alpha every mesh shader writes: the scene texture's alpha channel holds the glow mask (see
    /// the post-effect). A see-through pixel keeps its own alpha; an opaque one glows by its renderer's
    /// glow or its emission's brightest channel, whichever is more. emission.a is 1 when the emission
    /// counts for the bloom, 0 for a renderer that casts no glow.
    /// </summary>
    private const string GlowMask = """
        float glowMask(float alpha, vec4 emission, float glow)
        {
            float e = max(emission.r, max(emission.g, emission.b)) * emission.a;
            return alpha < 0.999 ? alpha : clamp(max(glow, e), 0.0, 1.0);
        }
        """;

    // glow: how much of the pixel goes to the bloom.
    public const string MeshFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragShade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 uvTransform;
        uniform float glow;
        out vec4 finalColor;
        """ + GlowMask + """
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.zw + uvTransform.xy;
            vec4 tex = texture(texture0, vec2(uv.x, 1.0 - uv.y));
            vec4 base = tex * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragShade + emission.rgb, glowMask(base.a, emission, glow));
        }
        """;

    /// <summary>
    /// The mesh shader for merged opaque meshes: positions and normals already in world space, and each
    /// renderer's values in its vertices (tangent: colour; colour: emission; second uv: lit, glow).
    /// The colour leaves the vertex already shaded (per vertex, as the mesh shader).
    /// </summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        out vec2 fragTexCoord;
        out vec4 fragBase;
        out vec4 fragEmission;
        out float fragGlow;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            float shade = mix(1.0, 0.5 + 0.6 * max(dot(normalize(vertexNormal), -lightDir), 0.0), vertexTexCoord2.x);
            fragBase = vec4(vertexTangent.rgb * shade, vertexTangent.a);
            fragEmission = vertexColor;
            fragGlow = vertexTexCoord2.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BatchFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragBase;
        in vec4 fragEmission;
        in float fragGlow;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + GlowMask + """
        void main()
        {
            vec4 tex = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            vec4 base = tex * fragBase;
            finalColor = vec4(base.rgb + fragEmission.rgb, glowMask(base.a, fragEmission, fragGlow));
        }
        """;

    /// <summary>The batch shader for meshes with no texture (raylib's white one): no texture read per pixel.</summary>
    public const string BatchFragmentPlain = """
        #version 330
        in vec4 fragBase;
        in vec4 fragEmission;
        in float fragGlow;
        out vec4 finalColor;
        """ + GlowMask + """
        void main()
        {
            finalColor = vec4(fragBase.rgb + fragEmission.rgb, glowMask(fragBase.a, fragEmission, fragGlow));
        }
        """;

    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Eighth-size copy of what glows: colour times the glow mask, averaged over the 8×8 texels of the
    /// scene under one bloom texel (16 bilinear reads of 2×2 texels each).
    /// </summary>
    public const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int y = -3; y <= 3; y += 2)
                for (int x = -3; x <= 3; x += 2)
                {
                    vec4 c = texture(texture0, fragTexCoord + vec2(x, y) * texel);
                    sum += c.rgb * c.a;
                }
            finalColor = vec4(sum * 0.0625, 1.0);
        }
        """;

    /// <summary>A 5×5 Gaussian blur in one pass (cheap at the bloom's size, and one pass less than two 1D ones).</summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            float w[5] = float[](0.0545, 0.2442, 0.4026, 0.2442, 0.0545);
            vec3 sum = vec3(0.0);
            for (int y = 0; y < 5; y++)
                for (int x = 0; x < 5; x++)
                    sum += texture(texture0, fragTexCoord + vec2(x - 2, y - 2) * texel).rgb * (w[x] * w[y]);
            finalColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>
    /// The finished scene: colour plus bloom, then the vignette darkening the edges. The bloom lands
    /// only where the scene itself does not glow: a glowing face is already at its colour, and a glow
    /// added over it would wash out the number drawn on it.
    /// </summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloom;
        uniform float bloomStrength;
        uniform vec4 vignetteColor;
        uniform vec2 vignetteCenter;
        uniform vec2 vignetteShape;
        out vec4 finalColor;
        void main()
        {
            vec4 s = texture(texture0, fragTexCoord);
            vec3 c = s.rgb + texture(bloom, fragTexCoord).rgb * bloomStrength * (1.0 - clamp(s.a * 4.0, 0.0, 1.0));
        """ + VignetteTail;

    /// <summary>
    /// <see cref="Composite"/> for a letterbox the scene's own size: each pixel reads its one texel
    /// straight (no filtering, which a copy at one texel per pixel does not need; the software
    /// rasterizer spends much of a full-screen pass on it). sceneOrigin: the letterbox's bottom-left
    /// corner in window pixels.
    /// </summary>
    public const string CompositeExact = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloom;
        uniform float bloomStrength;
        uniform vec2 sceneOrigin;
        uniform vec4 vignetteColor;
        uniform vec2 vignetteCenter;
        uniform vec2 vignetteShape;
        out vec4 finalColor;
        void main()
        {
            vec4 s = texelFetch(texture0, ivec2(gl_FragCoord.xy - sceneOrigin), 0);
            vec3 c = s.rgb + texture(bloom, fragTexCoord).rgb * bloomStrength * (1.0 - clamp(s.a * 4.0, 0.0, 1.0));
        """ + VignetteTail;

    /// <summary>The vignette's factor alone (the low quality multiplies the scene in the window by it).</summary>
    public const string CompositeVignette = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 vignetteColor;
        uniform vec2 vignetteCenter;
        uniform vec2 vignetteShape;
        out vec4 finalColor;
        void main()
        {
            vec3 c = vec3(1.0);
        """ + VignetteTail;

    private const string VignetteTail = """

            // vignetteShape: x = intensity, y = smoothness; the ring follows the picture's shape.
            vec2 d = abs(fragTexCoord - vignetteCenter) * vignetteShape.x * 3.0;
            float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), max(vignetteShape.y * 5.0, 0.001));
            c = mix(c * vignetteColor.rgb, c, v);
            finalColor = vec4(c, 1.0);
        }
        """;
}
