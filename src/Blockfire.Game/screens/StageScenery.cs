using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The stage's scenery pieces: the road with its scrolling ground and its two lines, the towers and
/// floating blocks beside it, the volumes behind the camera that send them forward again, the arches
/// that pass before the first touch, the drones of the take-off platform and the far monoliths.
/// </summary>
public static class StageScenery
{
    /// <summary>Towers per side and view mode; fewer than the side's places, so every tower finds one.</summary>
    public const int LeftTowers3D = 20, RightTowers3D = 16, LeftTowersFlat = 10, RightTowersFlat = 18;

    /// <summary>Every fourth piece is a floating block instead of a tower.</summary>
    public const int HoveringEvery = 4;

    /// <summary>
    /// Behind the camera on each side of the track (never over it, where the lines' own
    /// "Deactivator" works): tall and wide enough for every place and floating height, deep enough
    /// that a fixed step at the fastest scroll speed cannot jump it.
    /// </summary>
    public static readonly Vector3 LeftDeactivatorCenter = new(-35f, -5f, -26f);
    public static readonly Vector3 RightDeactivatorCenter = new(35f, -5f, -26f);
    public static readonly Vector3 DeactivatorSize = new(64f, 60f, 12f);

    /// <summary>The arches' spacing along the track, from the before-touch holder.</summary>
    public const float ArchSpacing = 18f;
    public const int Arches = 4;

    public static (MeshRenderer Left, MeshRenderer Right, Material RoadLines) BuildRoad()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, SceneryArt.RoadY, 0f);
        ground.AddComponent(new MeshFilter { Mesh = SceneryArt.Road });
        ground.AddComponent(new MeshRenderer { SharedMaterial = SceneryArt.GroundMaterial(), CastGlow = false });
        ground.AddComponent(new GroundMaterialOffset());

        var roadLines = SceneryArt.RoadLinesMaterial();
        var left = RoadLine("LeftRoadLine", -SceneryArt.RoadLineX, roadLines);
        var right = RoadLine("RightRoadLine", SceneryArt.RoadLineX, roadLines);
        return (left, right, roadLines);
    }

    private static MeshRenderer RoadLine(string name, float x, Material material)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(x, SceneryArt.RoadY, 0f);
        o.AddComponent(new MeshFilter { Mesh = SceneryArt.RoadLine });
        return o.AddComponent(new MeshRenderer { SharedMaterial = material });
    }

    /// <summary>The towers of both sides; each takes a random free place of its side's grid before its first frame.</summary>
    public static GameObject[] BuildTowers(GameMode mode, Material glow, Material hull)
    {
        bool flat = mode == GameMode.TwoDimensional;
        int leftCount = flat ? LeftTowersFlat : LeftTowers3D;
        int rightCount = flat ? RightTowersFlat : RightTowers3D;
        var towers = new GameObject[leftCount + rightCount];
        var holder = new GameObject("Towers");
        for (int i = 0; i < towers.Length; i++)
        {
            bool isLeft = i < leftCount;
            int k = isLeft ? i : i - leftCount;
            towers[i] = k % HoveringEvery == HoveringEvery - 1
                ? Block(holder.Transform, isLeft, k, glow, hull)
                : Tower(holder.Transform, isLeft, k, glow, hull);
        }
        return towers;
    }

    private static GameObject Tower(Transform holder, bool isLeft, int k, Material glow, Material hull)
    {
        int kind = k % SceneryArt.TowerHeights.Length;
        float h = SceneryArt.TowerHeights[kind];
        var o = Piece(holder, isLeft ? "LeftTower" : "RightTower", isLeft, k);
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, h * 0.5f, 0f), Size = new Vector3(SceneryArt.TowerWidth, h, SceneryArt.TowerWidth) });
        o.AddComponent(new MeshFilter { Mesh = SceneryArt.TowerBody(kind) });
        o.AddComponent(new MeshRenderer { SharedMaterial = hull });
        var bands = new GameObject("Bands", o.Transform);
        bands.AddComponent(new MeshFilter { Mesh = SceneryArt.TowerBands(kind) });
        bands.AddComponent(new MeshRenderer { SharedMaterial = glow });
        return o;
    }

    private static GameObject Block(Transform holder, bool isLeft, int k, Material glow, Material hull)
    {
        var o = Piece(holder, isLeft ? "LeftBlock" : "RightBlock", isLeft, k);
        o.Tag = EnvMoves.HoveringTag;
        float s = SceneryArt.BlockSize;
        o.AddComponent(new BoxCollider { Size = new Vector3(s, s, s) });
        o.AddComponent(new MeshFilter { Mesh = SceneryArt.Block });
        o.AddComponent(new MeshRenderer { SharedMaterial = hull });
        var frame = new GameObject("Frame", o.Transform);
        frame.AddComponent(new MeshFilter { Mesh = SceneryArt.BlockFrame });
        frame.AddComponent(new MeshRenderer { SharedMaterial = glow });
        return o;
    }

    private static GameObject Piece(Transform holder, string name, bool isLeft, int k)
    {
        var o = new GameObject(name, holder) { Layer = StageLayers.Scenery };
        // Where it stands if its side has no free place left: in line beyond the grid.
        o.Transform.Position = new Vector3(isLeft ? -9f : 4f, LeftGrid.Y, LeftGrid.LastZ + 3f * (k + 1));
        o.AddComponent(new EnvMoves { LineCode = isLeft ? EnvMoves.LeftSide : EnvMoves.RightSide });
        return o;
    }

    public static void BuildDeactivators()
    {
        Deactivator(LeftDeactivatorCenter);
        Deactivator(RightDeactivatorCenter);
    }

    private static void Deactivator(Vector3 centre)
    {
        var o = new GameObject(EnvMoves.DeactivatorName) { Layer = StageLayers.Scenery };
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = DeactivatorSize });
    }

    /// <summary>Arches over the road that pass, loop after loop, while the game waits for the first touch.</summary>
    public static GameObject BuildBeforeTouch(Material glow, Vector3 position)
    {
        var parent = new GameObject("StartingEnvBeforeTouch");
        parent.Transform.Position = position;
        for (int i = 0; i < Arches; i++)
        {
            var arch = new GameObject("Arch", parent.Transform);
            arch.Transform.LocalPosition = new Vector3(0f, 0f, i * ArchSpacing);
            arch.AddComponent(new MeshFilter { Mesh = SceneryArt.Arch });
            arch.AddComponent(new MeshRenderer { SharedMaterial = glow });
            // The holder it moves in once it is on, made with the screen rather than in play.
            var holder = new GameObject(arch.Name + BeforeTouchEnvMove.HolderSuffix);
            holder.Transform.ReserveChildren(1);
            arch.AddComponent(new BeforeTouchEnvMove { ParentBeforeTouch = holder });
        }
        parent.SetActive(false);
        return parent;
    }

    /// <summary>Two small drones that lift off from the platform when it appears, one push each.</summary>
    public static void BuildDrones(Transform look, Material glow)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var drone = new GameObject("Drone", look);
            drone.Transform.LocalPosition = new Vector3(side * 2.6f, 0.4f, -9f);
            // Forward tilted up and outwards: they rise and drift away from the track.
            drone.Transform.LocalRotation = MathX.Euler(-55f, side * 35f, 0f);
            drone.AddComponent(new MeshFilter { Mesh = SceneryArt.Drone });
            drone.AddComponent(new MeshRenderer { SharedMaterial = glow });
            var body = drone.AddComponent(new Rigidbody { Mass = 1f, Drag = 0.15f });
            drone.AddComponent(new ParentMove { rb = body, speed = 1.6f });
        }
    }

    /// <summary>Far monoliths on the horizon, bobbing slowly; they never move with the world.</summary>
    public static void BuildHorizon(Material glow, Material hull)
    {
        float[] xs = [-70f, -34f, 30f, 66f];
        float[] ys = [14f, 22f, 18f, 10f];
        var holder = new GameObject("Horizon");
        for (int i = 0; i < xs.Length; i++)
        {
            var o = new GameObject("Monolith", holder.Transform);
            o.Transform.Position = new Vector3(xs[i], ys[i], 300f);
            o.AddComponent(new MeshFilter { Mesh = SceneryArt.Monolith });
            o.AddComponent(new MeshRenderer { SharedMaterial = i % 2 == 0 ? glow : hull });
            o.AddComponent(new HoveringEnv());
        }
    }
}
