using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Content;

/// <summary>
/// The stage's looks, made by code: the seven colour themes of the glowing scenery, the towers and
/// floating blocks beside the track, the take-off platform with its border and arrows, the arches
/// that pass before the first touch, the road and its lines, the far monoliths, and the road's
/// scrolling texture. Meshes and textures are made once per process and shared by every build of
/// the game screen; materials are made with each build, since the game changes them during a run.
/// </summary>
public static class SceneryArt
{
    public const string GlowGradient = "_glowGradient";

    /// <summary>Tower heights; each tower stands on its place, 15 units below the road.</summary>
    public static readonly float[] TowerHeights = [9f, 12f, 14.5f];

    public const float TowerWidth = 1.6f;
    public const float BlockSize = 1.8f;

    /// <summary>The take-off platform, in the starting stage's own units: 7 wide, from z −20 to 12.</summary>
    // The stage is a runway ahead of its origin: the ship, 12.5 units in front of the origin's resting
    // place, rides it until the front edge passes it, just before the stage has moved back to z −51
    // and the guns resume (at about z −49.5), so the pause at take-off is short in either view and the
    // lines meet firing guns.
    public const float StageHalfWidth = 3.5f, StageBack = -15f, StageFront = 47.5f, StageThickness = 0.3f;

    /// <summary>The road: five lanes and a margin, from behind the camera to past the farthest tower.</summary>
    public const float RoadHalfWidth = 2.75f, RoadBack = -30f, RoadFront = 230f;
    /// <summary>At the edge of the outer lanes: the flat view, 2.52 units each side on a 9:16 screen, still shows them.</summary>
    public const float RoadLineX = 2.49f;

    /// <summary>The road's height: below the starting stage, which the flat view sets 0.1 under the track.</summary>
    public const float RoadY = -0.25f;

    /// <summary>
    /// Seven themes at the positions the colour manager steps through (0, 0.14 … 0.85), and at 1 the
    /// first theme again: the jump from the end back to 0 after the seventh change shows nothing.
    /// </summary>
    public static ColorRamp ThemeRamp() => new(
        (0f, Rgba.FromHex("#29E7FF")),
        (0.14f, Rgba.FromHex("#8A5CFF")),
        (0.28f, Rgba.FromHex("#FF3FD8")),
        (0.42f, Rgba.FromHex("#FF6A3D")),
        (0.56f, Rgba.FromHex("#FFD23F")),
        (0.7f, Rgba.FromHex("#3DFF8B")),
        (0.85f, Rgba.FromHex("#2F7BFF")),
        (1f, Rgba.FromHex("#29E7FF")));

    /// <summary>The shared glowing material: its colour is the theme ramp at "_glowAdvanceGradientTime".</summary>
    public static Material GlowMaterial()
    {
        var m = new Material("EnvEmission", ShaderKind.Glow);
        m.SetRamp(GlowGradient, ThemeRamp(), ColorManager.GradientTime);
        return m;
    }

    /// <summary>The towers' and the platform's dark body.</summary>
    public static Material HullMaterial()
    {
        var m = new Material("SceneryHull", ShaderKind.Lit);
        m.SetColor(Material.BaseColor, Rgba.FromHex("#161B2E"));
        return m;
    }

    /// <summary>The perspective view's road lines: transparent until the run start fades them in.</summary>
    public static Material RoadLinesMaterial()
    {
        var m = new Material("RoadLines", ShaderKind.Transparent);
        m.SetColor(Material.BaseColor, Rgba.Clear);
        return m;
    }

    /// <summary>The road: a dark surface with a faint grid that the ground's scroll moves along.</summary>
    public static Material GroundMaterial()
    {
        var m = new Material("Ground", ShaderKind.Unlit) { MainTexture = GroundTexture };
        m.MainTextureScale = new Vector2(1f, 40f);
        return m;
    }

    /// <summary>The take-off arrows: plain bright light, not tied to the themes.</summary>
    public static Material ArrowMaterial()
    {
        var m = new Material("TakeOffArrows", ShaderKind.Glow);
        m.SetColor(Material.BaseColor, Rgba.FromHex("#E8FBFF"));
        return m;
    }

    public static Mesh TowerBody(int kind) => TowerBodies[Math.Clamp(kind, 0, TowerHeights.Length - 1)].Value;

    /// <summary>Glowing bands round a tower: near its top and in two thin rings below.</summary>
    public static Mesh TowerBands(int kind) => TowerBandMeshes[Math.Clamp(kind, 0, TowerHeights.Length - 1)].Value;

    /// <summary>A floating block, centred on its object.</summary>
    public static Mesh Block => BlockMesh.Value;

    /// <summary>The glowing edge of a floating block (a thin frame just outside it).</summary>
    public static Mesh BlockFrame => BlockFrameMesh.Value;

    public static Mesh StageSlab => StageSlabMesh.Value;
    public static Mesh StageBorder => StageBorderMesh.Value;
    public static Mesh TakeOffArrows => ArrowMesh.Value;
    public static Mesh Arch => ArchMesh.Value;
    public static Mesh Road => RoadMesh.Value;
    public static Mesh RoadLine => RoadLineMesh.Value;
    public static Mesh Monolith => MonolithMesh.Value;
    public static Mesh Drone => DroneMesh.Value;

    /// <summary>A dark tile with a faint frame and a brighter line across its middle; it repeats along the road.</summary>
    public static Texture GroundTexture => GroundTextureValue.Value;

    private static readonly Lazy<Mesh>[] TowerBodies = Make(TowerHeights.Length, i => new MeshBuilder()
        .AddBox(new Vector3(0f, TowerHeights[i] * 0.5f, 0f), new Vector3(TowerWidth, TowerHeights[i], TowerWidth))
        .Build("Tower" + i));

    private static readonly Lazy<Mesh>[] TowerBandMeshes = Make(TowerHeights.Length, i =>
    {
        float h = TowerHeights[i];
        float w = TowerWidth + 0.08f;
        return new MeshBuilder()
            .AddBox(new Vector3(0f, h - 0.35f, 0f), new Vector3(w, 0.3f, w))
            .AddBox(new Vector3(0f, h * 0.62f, 0f), new Vector3(w, 0.12f, w))
            .AddBox(new Vector3(0f, h * 0.35f, 0f), new Vector3(w, 0.12f, w))
            .Build("TowerBands" + i);
    });

    private static readonly Lazy<Mesh> BlockMesh = new(() => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(BlockSize, BlockSize, BlockSize)).Build("FloatingBlock"));

    private static readonly Lazy<Mesh> BlockFrameMesh = new(() =>
    {
        var b = new MeshBuilder();
        float h = BlockSize * 0.5f + 0.04f, t = 0.1f, l = BlockSize + 0.08f;
        // Twelve edges.
        for (int sy = -1; sy <= 1; sy += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                b.AddBox(new Vector3(0f, sy * h, sz * h), new Vector3(l, t, t));
                b.AddBox(new Vector3(sy * h, 0f, sz * h), new Vector3(t, l, t));
                b.AddBox(new Vector3(sy * h, sz * h, 0f), new Vector3(t, t, l));
            }
        return b.Build("FloatingBlockFrame");
    });

    private static readonly Lazy<Mesh> StageSlabMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0f, -StageThickness * 0.5f, (StageBack + StageFront) * 0.5f),
            new Vector3(StageHalfWidth * 2f, StageThickness, StageFront - StageBack))
        .Build("StageSlab"));

    private static readonly Lazy<Mesh> StageBorderMesh = new(() =>
    {
        const float t = 0.22f, y = 0.02f;
        float length = StageFront - StageBack, mid = (StageBack + StageFront) * 0.5f;
        return new MeshBuilder()
            .AddBox(new Vector3(-StageHalfWidth, y, mid), new Vector3(t, t, length))
            .AddBox(new Vector3(StageHalfWidth, y, mid), new Vector3(t, t, length))
            .AddBox(new Vector3(0f, y, StageBack), new Vector3(StageHalfWidth * 2f + t, t, t))
            .AddBox(new Vector3(0f, y, StageFront), new Vector3(StageHalfWidth * 2f + t, t, t))
            .Build("StageBorder");
    });

    /// <summary>Three chevrons pointing down the track, lying flat on the platform ahead of the ship.</summary>
    private static readonly Lazy<Mesh> ArrowMesh = new(() =>
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            AddChevron(b, -8f + i * 2.2f, halfWidth: 1.2f, depth: 0.9f, thickness: 0.35f);
            AddChevron(b, StageFront - 9f + i * 2.2f, halfWidth: 1.2f, depth: 0.9f, thickness: 0.35f);
        }
        return b.Build("TakeOffArrows");
    });

    private static void AddChevron(MeshBuilder b, float z, float halfWidth, float depth, float thickness)
    {
        // Two arms, each a flat quad strip on the platform, meeting at the tip ahead.
        const float y = 0.03f;
        var tip = new Vector3(0f, y, z + depth);
        var tipBack = new Vector3(0f, y, z + depth - thickness);
        var left = new Vector3(-halfWidth, y, z);
        var leftBack = new Vector3(-halfWidth, y, z - thickness);
        var right = new Vector3(halfWidth, y, z);
        var rightBack = new Vector3(halfWidth, y, z - thickness);
        // Seen from above (+y), counter-clockwise on screen.
        b.AddQuad(leftBack, tipBack, tip, left);
        b.AddQuad(tipBack, rightBack, right, tip);
    }

    /// <summary>A gate over the road: two posts and a beam, 7.4 wide and 4 tall.</summary>
    private static readonly Lazy<Mesh> ArchMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(-3.5f, 1.8f, 0f), new Vector3(0.35f, 3.6f, 0.35f))
        .AddBox(new Vector3(3.5f, 1.8f, 0f), new Vector3(0.35f, 3.6f, 0.35f))
        .AddBox(new Vector3(0f, 3.75f, 0f), new Vector3(7.4f, 0.3f, 0.35f))
        .Build("Arch"));

    private static readonly Lazy<Mesh> RoadMesh = new(() => new MeshBuilder()
        .AddQuad(
            new Vector3(-RoadHalfWidth, 0f, RoadBack), new Vector3(RoadHalfWidth, 0f, RoadBack),
            new Vector3(RoadHalfWidth, 0f, RoadFront), new Vector3(-RoadHalfWidth, 0f, RoadFront))
        .Build("Road"));

    private static readonly Lazy<Mesh> RoadLineMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0f, 0.01f, (RoadBack + RoadFront) * 0.5f), new Vector3(0.06f, 0.02f, RoadFront - RoadBack))
        .Build("RoadLine"));

    private static readonly Lazy<Mesh> MonolithMesh = new(() => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(6f, 22f, 3f)).Build("Monolith"));

    private static readonly Lazy<Mesh> DroneMesh = new(() => new MeshBuilder()
        .AddBox(Vector3.Zero, new Vector3(0.35f, 0.12f, 0.35f)).Build("Drone"));

    private static readonly Lazy<Texture> GroundTextureValue = new(() =>
    {
        const int size = 64;
        var t = new Texture("Ground", size, size) { Repeat = true };
        var dark = Rgba.FromHex("#0B0E1A");
        var frame = Rgba.FromHex("#1C2440");
        var middle = Rgba.FromHex("#26325A");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool edge = x < 2 || x >= size - 2 || y < 1 || y >= size - 1;
                bool across = y == size / 2;
                t.SetPixel(x, y, across ? middle : edge ? frame : dark);
            }
        t.MarkChanged();
        return t;
    });

    private static Lazy<Mesh>[] Make(int count, Func<int, Mesh> make)
    {
        var list = new Lazy<Mesh>[count];
        for (int i = 0; i < count; i++)
        {
            int k = i;
            list[i] = new Lazy<Mesh>(() => make(k));
        }
        return list;
    }
}
