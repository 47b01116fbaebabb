using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Keeps the ship in the picture at every screen shape. Each perspective camera that follows a run
/// has a pose it was designed with; this moves it back along its own line of sight, just as far as
/// it takes for the whole ship at either end of its path, and a margin, to be inside the picture.
/// A camera that already sees enough stays where it was designed, so the look changes only where it
/// must; narrow screens get the camera further back rather than a wider lens, which would bend the
/// track at the picture's edges. Fitted again whenever the picture's shape changes.
/// </summary>
public sealed class CameraFit : Behaviour
{
    /// <summary>Share of half the picture's width (and height) kept clear beside the ship.</summary>
    public const float Margin = 0.04f;

    /// <summary>
    /// What a ship reaches around its own position, every design with every part it can show (world
    /// units, as corners of boxes): the hull with the booster bars behind it, and the side gunners'
    /// pods, which stick out furthest but only beside the hull's middle.
    /// </summary>
    public static readonly (Vector3 Min, Vector3 Max)[] ShipReach =
    [
        (new(-0.46f, -0.32f, -0.92f), new(0.46f, 0.42f, 0.72f)),
        (new(-0.68f, -0.06f, -0.13f), new(0.68f, 0.06f, 0.33f)),
    ];

    private readonly List<Entry> _cameras = new(16);
    private readonly Vector3[] _corners = new Vector3[16 * ShipReachBoxes];
    private const int ShipReachBoxes = 2;
    private float _fittedAspect = float.NaN;

    private sealed class Entry
    {
        public required VirtualCamera Camera;
        /// <summary>The designed position: world units, or the offset from the followed ship.</summary>
        public required Vector3 Position;
        public required Vector3 LookAt;
        /// <summary>How far back the last fit moved it (world units along its line of sight).</summary>
        public float Back;
    }

    /// <summary>A camera that stays put and must show the ship at both ends of <paramref name="pathStart"/>…<paramref name="pathEnd"/>.</summary>
    public void AddFixed(VirtualCamera camera, Vector3 lookAt, Vector3 pathStart, Vector3 pathEnd)
    {
        _cameras.Add(new Entry { Camera = camera, Position = camera.Transform.Position, LookAt = lookAt });
        _pathStart = pathStart;
        _pathEnd = pathEnd;
        _fittedAspect = float.NaN;
    }

    /// <summary>A camera that follows a ship (its offset and look offset): it must show that ship whole.</summary>
    public void AddFollowing(VirtualCamera camera)
    {
        _cameras.Add(new Entry { Camera = camera, Position = camera.FollowOffset, LookAt = camera.LookAtOffset });
        _fittedAspect = float.NaN;
    }

    private Vector3 _pathStart, _pathEnd;

    /// <summary>How far the last fit moved a camera back from its designed place (0 when it was not moved).</summary>
    public float BackOf(VirtualCamera camera)
    {
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].Camera == camera) return _cameras[i].Back;
        return 0f;
    }

    public override void Awake() => FitIfShapeChanged();

    public override void Update() => FitIfShapeChanged();

    private void FitIfShapeChanged()
    {
        var main = Camera.Main;
        float aspect = main != null ? main.Aspect : (float)Screen.Width / Math.Max(1, Screen.Height);
        if (aspect == _fittedAspect || !(aspect > 0f) || float.IsInfinity(aspect)) return;
        _fittedAspect = aspect;
        for (int i = 0; i < _cameras.Count; i++) Fit(_cameras[i], aspect);
    }

    private void Fit(Entry e, float aspect)
    {
        var camera = e.Camera;
        bool follows = camera.Follow != null;
        // A following camera is fitted in the ship's own frame: the ship sits at the origin.
        Vector3 forward = e.LookAt - e.Position;
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var rotation = MathX.LookRotation(forward, Vector3.UnitY);
        if (follows) FillCorners(Vector3.Zero, Vector3.Zero);
        else FillCorners(_pathStart, _pathEnd);

        e.Back = BackNeeded(e.Position, rotation, camera.FieldOfView, aspect, _corners, Margin);
        var place = e.Position - forward * e.Back;
        if (follows) camera.FollowOffset = place;
        else
        {
            camera.Transform.Position = place;
            camera.Transform.Rotation = rotation;
        }
    }

    private void FillCorners(Vector3 a, Vector3 b)
    {
        int n = 0;
        for (int end = 0; end < 2; end++)
        {
            var at = end == 0 ? a : b;
            foreach (var (min, max) in ShipReach)
                for (int c = 0; c < 8; c++)
                    _corners[n++] = at + new Vector3(
                        (c & 1) == 0 ? min.X : max.X,
                        (c & 2) == 0 ? min.Y : max.Y,
                        (c & 4) == 0 ? min.Z : max.Z);
        }
    }

    /// <summary>
    /// How far a perspective camera at <paramref name="position"/>, turned by <paramref name="rotation"/>,
    /// must move back along its line of sight so every point lies inside the picture with the margin
    /// (a share of half the picture) left free; 0 when it already does.
    /// </summary>
    public static float BackNeeded(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, ReadOnlySpan<Vector3> points, float margin)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanY = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * (1f - margin);
        float tanX = tanY * aspect;
        float back = 0f;
        foreach (var p in points)
        {
            var v = p - position;
            float depth = Vector3.Dot(v, forward);
            // Moving back by d puts the point at depth + d; it is inside once |offset| ≤ (depth + d) · tan.
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(v, right)) / tanX - depth);
            back = MathF.Max(back, MathF.Abs(Vector3.Dot(v, up)) / tanY - depth);
        }
        return back;
    }

    /// <summary>
    /// Half the visible width (world units) of a camera's picture at the depth of <paramref name="point"/>;
    /// for the note and the tests that compare shapes.
    /// </summary>
    public static float HalfWidthAt(Transform camera, float fieldOfView, float aspect, Vector3 point)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        float depth = Vector3.Dot(point - camera.Position, forward);
        return depth * MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * aspect;
    }
}
