using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The obstacle field of the game screen: the prebuilt lines of the ten formations, handed to the
/// spawner; the pool of burst effects for stars and bombs; and the "Deactivator" behind the ship
/// where passed lines go back to their queues.
///
/// A line is a root (its <see cref="ObsLine"/>, <see cref="PerfectCalculator"/>, a trigger over its
/// footprint and a kinematic body, so that its boxes' contacts reach it) with one child per box
/// (or per swaying holder with a box under it) and a last child "Slowable" whose trigger feels the
/// slow zone. A box is "Box" (its <see cref="ObstacleValue"/>) with "Cube" (mesh and solid collider
/// on layer 8), "Number" (its text) and "Burst" (its own burst effect). Boxes are built hidden with
/// their colliders off, so the lines waiting at the spawn point before their first launch show
/// nothing; a launch shows them.
/// </summary>
public static class ObstacleField
{
    /// <summary>
    /// Star and bomb bursts take one effect per box for 4 s. A star bursts every box on every line
    /// out on the field: at most 8 lines are out at once (the slowest case in <see cref="Formations"/>)
    /// with up to 9 boxes each, 72 effects, and a bomber's kills within the same 4 s come on top.
    /// </summary>
    public const int BurstEffects = 96;

    /// <summary>
    /// Behind the ship from z −6 to −70, over the track only (scenery beside it has its own). Long,
    /// so that a line still in sight when it arrives stays in contact until it is out of sight,
    /// even at the fastest scroll speed (12 units/s gives more than 5 s of contact).
    /// </summary>
    public static readonly Vector3 DeactivatorCentre = new(0f, 1.5f, -38f);

    public static readonly Vector3 DeactivatorSize = new(6f, 6f, 64f);

    public sealed record Parts(StarExplosion Bursts, GameObject Deactivator, BoosterPooler BoosterPool);

    /// <summary>Builds the field into the screen and gives the spawner its lines and booster spawner.</summary>
    public static Parts Build(ObstaclePooling pooler, ScoreManager scoreManager, BoosterPooler? boosterPool = null)
    {
        // Lines wait together at the spawn point: their own volumes must not meet boxes or each other.
        Physics.IgnoreLayerCollision(ObstacleLayers.Line, ObstacleLayers.Box);
        Physics.IgnoreLayerCollision(ObstacleLayers.Line, ObstacleLayers.Line);

        // Before the lines: every box looks the pool up by type when it wakes, and finds it first.
        var bursts = BuildBurstPool();
        var deactivator = BuildDeactivator();

        // The view mode the tuning object fixes when it wakes (the screen is built before anything wakes).
        var mode = Statics.ChosenView;
        var lines = new LineBuilder(pooler, scoreManager, ObstacleArt.BoxMaterial(), mode);
        pooler.FirstThree = lines.Build(Patterns.firstThree);
        pooler.FirstFive = lines.Build(Patterns.firstFive);
        pooler.Big = lines.Build(Patterns.big);
        pooler.Single = lines.Build(Patterns.single);
        pooler.Pyramid = lines.Build(Patterns.pyramid);
        pooler.ReversePyramid = lines.Build(Patterns.reversePyramid);
        pooler.Holes = lines.Build(Patterns.holes);
        pooler.Stairs = lines.Build(Patterns.strairs);
        pooler.MovingHoles = lines.Build(Patterns.movingHoles);
        pooler.CrazyHoles = lines.Build(Patterns.crazyHoles);

        // A screen without pick-ups (a test's) still gets a spawner to take the requests.
        boosterPool ??= new GameObject("BoosterPooler").AddComponent(new BoosterPooler());
        pooler.boosterPool = boosterPool;
        pooler.Boosters = boosterPool.Boosters;
        return new Parts(bursts, deactivator, boosterPool);
    }

    private static StarExplosion BuildBurstPool()
    {
        var pool = new GameObject("StarExplosion");
        for (int i = 0; i < BurstEffects; i++)
        {
            var effect = new GameObject("Explosion", pool.Transform);
            var ps = new ParticleSystem();
            ObstacleArt.SetUpPoolBurst(ps);
            effect.AddComponent(ps);
        }

        return pool.AddComponent(new StarExplosion());
    }

    private static GameObject BuildDeactivator()
    {
        var deactivator = new GameObject(ObsLine.DeactivatorName);
        deactivator.Transform.Position = DeactivatorCentre;
        deactivator.AddComponent(new BoxCollider { IsTrigger = true, Size = DeactivatorSize });
        return deactivator;
    }

    internal sealed class LineBuilder(ObstaclePooling pooler, ScoreManager scoreManager, Material boxMaterial, GameMode mode)
    {
        // Swaying boxes glide along a path across the whole track: distance 0 is lane −2, 4 is lane 2.
        private const float TrackEdge = 2f;

        public GameObject[] Build(Patterns formation)
        {
            var lines = new GameObject[Formations.LinesOf(formation)];
            for (int i = 0; i < lines.Length; i++) lines[i] = Line(formation, i);
            return lines;
        }

        public GameObject Line(Patterns formation, int index)
        {
            var spots = Formations.Layout(formation, index);
            float height = formation == Patterns.big ? Formations.BigBoxHeight : 1f;
            var (centre, size) = Footprint(spots, height);

            var root = new GameObject($"{formation} {index + 1}") { Tag = ObsLine.EnqueuedTag, Layer = ObstacleLayers.Line };
            root.AddComponent(new Rigidbody { IsKinematic = true });
            root.AddComponent(new ObsLine { Pooler = pooler });
            root.AddComponent(new PerfectCalculator { Active_children = spots.Length, scoreManager = scoreManager });
            root.AddComponent(new BoxCollider { IsTrigger = true, Center = centre, Size = size });
            if (formation == Patterns.big) root.AddComponent(new BigObsLine());
            if (formation is Patterns.firstThree or Patterns.firstFive) root.AddComponent(new ColorPercentage());

            foreach (var spot in spots)
            {
                if (!spot.Sways)
                {
                    Box(root.Transform, new Vector3(spot.Lane, 0f, spot.Depth), height);
                    continue;
                }

                var path = root.AddComponent(new GuidePath
                {
                    Points = [new Vector3(-TrackEdge, 0f, spot.Depth), new Vector3(TrackEdge, 0f, spot.Depth)],
                });
                var holder = new GameObject("Sway", root.Transform);
                holder.Transform.LocalPosition = new Vector3(spot.StartDistance - TrackEdge, 0f, spot.Depth);
                holder.AddComponent(Sway(spot, path));
                Box(holder.Transform, Vector3.Zero, height);
            }

            var slowable = new GameObject(ObsLine.SlowableName, root.Transform) { Layer = ObstacleLayers.Line };
            slowable.AddComponent(new ObstacleSlower());
            slowable.AddComponent(new BoxCollider { IsTrigger = true, Center = centre, Size = size });
            return root;
        }

        public ObstacleValue Box(Transform parent, Vector3 localPosition, float height = 1f)
        {
            var box = new GameObject("Box", parent) { Layer = ObstacleLayers.Box };
            box.Transform.LocalPosition = localPosition;

            var cube = new GameObject("Cube", box.Transform) { Layer = ObstacleLayers.Box };
            cube.Transform.LocalPosition = new Vector3(0f, (height - 1f) * 0.5f, 0f);
            cube.Transform.LocalScale = new Vector3(ObstacleArt.BoxSize, height - (1f - ObstacleArt.BoxSize), ObstacleArt.BoxSize);
            cube.AddComponent(new MeshFilter { Mesh = Mesh.Cube() });
            cube.AddComponent(new MeshRenderer { SharedMaterial = boxMaterial, Enabled = false });
            cube.AddComponent(new BoxCollider { Enabled = false });

            var number = new GameObject("Number", box.Transform);
            number.Transform.LocalPosition = ObstacleArt.NumberOffset(mode, height);
            number.Transform.LocalScale = new Vector3(ObstacleArt.NumberScale);
            number.AddComponent(new WorldText
            {
                Color = ObstacleArt.NumberColour,
                SpriteAtlas = ObstacleArt.NumberSprites,
                Alignment = TextAlignment.Center,
                Enabled = false,
            });

            var burst = new GameObject("Burst", box.Transform);
            var ps = new ParticleSystem();
            ObstacleArt.SetUpBoxBurst(ps);
            burst.AddComponent(ps);

            return box.AddComponent(new ObstacleValue { ExplodePs = ps });
        }

        private static ObstacleMoves Sway(BoxSpot spot, GuidePath path)
        {
            var moves = new ObstacleMoves { swipePath = path, initPos = spot.StartDistance };
            switch (spot.Sway)
            {
                case SwayMode.moving_0: moves.moving_0 = true; break;
                case SwayMode.moving_4: moves.moving_4 = true; break;
                case SwayMode.moving_6: moves.moving_6 = true; break;
                case SwayMode.moving_8: moves.moving_8 = true; break;
                case SwayMode.moving_10: moves.moving_10 = true; break;
                case SwayMode.moving_12_Whole: moves.moving_12_Whole = true; break;
                case SwayMode.moving_12_Part: moves.moving_12_Part = true; break;
                case SwayMode.moving_14: moves.moving_14 = true; break;
            }

            return moves;
        }

        // The box that the line's volumes cover: every box, the whole track for a swaying one.
        private static (Vector3 Centre, Vector3 Size) Footprint(BoxSpot[] spots, float height)
        {
            var min = new Vector3(float.MaxValue, -0.5f, float.MaxValue);
            var max = new Vector3(float.MinValue, height - 0.5f, float.MinValue);
            foreach (var s in spots)
            {
                float left = s.Sways ? -TrackEdge : s.Lane, right = s.Sways ? TrackEdge : s.Lane;
                min = new Vector3(MathF.Min(min.X, left - 0.5f), min.Y, MathF.Min(min.Z, s.Depth - 0.5f));
                max = new Vector3(MathF.Max(max.X, right + 0.5f), max.Y, MathF.Max(max.Z, s.Depth + 0.5f));
            }

            return ((min + max) * 0.5f, max - min);
        }
    }
}
