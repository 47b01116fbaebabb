using System.Numerics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// A camera the game chooses between: it draws nothing itself. The enabled one of highest
/// <see cref="Priority"/> is live and drives the main camera (see <see cref="CameraSystem"/>).
/// Its pose is its own transform; with <see cref="Follow"/> or <see cref="LookAt"/> set, the
/// camera system moves that transform each frame before choosing.
/// </summary>
public sealed class VirtualCamera : Component
{
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;

    public int Priority { get; set; } = 10;

    /// <summary>
    /// The projection this camera asks for: true orthographic, false perspective, null (the
    /// default) keeps whatever the main camera uses, so the game may switch the main camera's
    /// projection itself.
    /// </summary>
    public bool? Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees, for a perspective main camera.</summary>
    public float FieldOfView { get => _fieldOfView; set { if (float.IsFinite(value)) _fieldOfView = Math.Clamp(value, 0.01f, 179f); } }

    /// <summary>Half the visible height in world units, for an orthographic main camera.</summary>
    public float OrthographicSize { get => _orthographicSize; set { if (float.IsFinite(value)) _orthographicSize = MathF.Max(value, 1e-5f); } }

    /// <summary>The lens's width ÷ height: the main camera's aspect (the drawing surface's without one).</summary>
    public float Aspect
    {
        get
        {
            var main = GameObject.Runtime.Cameras.Main;
            if (main != null) return main.Aspect;
            var d = GameObject.Runtime.Display;
            return d.Height > 0 && d.Width > 0 ? (float)d.Width / d.Height : 1f;
        }
    }

    /// <summary>When set, the camera sits at this transform's position plus <see cref="FollowOffset"/> (world units).</summary>
    public Transform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; }

    /// <summary>When set, the camera turns to face this transform's position plus <see cref="LookAtOffset"/>.</summary>
    public Transform? LookAt { get; set; }
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Whether this is the camera that drives the main camera now.</summary>
    public bool IsLiveCamera => GameObject.Runtime.Cameras.Live == this;

    /// <summary>When it was last enabled (ties of priority go to the most recent).</summary>
    internal long ActivationOrder { get; set; }

    internal void UpdatePose()
    {
        var t = Transform;
        if (Follow != null && !Follow.IsDestroyed)
        {
            var p = Follow.Position + FollowOffset;
            if (p != t.Position) t.Position = p;
        }
        if (LookAt != null && !LookAt.IsDestroyed)
        {
            var dir = LookAt.Position + LookAtOffset - t.Position;
            if (dir.LengthSquared() > 1e-12f)
            {
                var q = MathX.LookRotation(dir, Vector3.UnitY);
                if (q != t.Rotation) t.Rotation = q;
            }
        }
    }

    protected internal override void OnBecameLive() => GameObject.Runtime.Cameras.AddVirtualCamera(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Cameras.RemoveVirtualCamera(this);
}
