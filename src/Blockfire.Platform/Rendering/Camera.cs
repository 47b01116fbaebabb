using System.Numerics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Rendering;

/// <summary>A half-line from a point, for picking what lies under a screen point.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera that draws: its pose is its transform (looking along its +z, up its +y, in our
/// left-handed world), its lens is perspective (vertical <see cref="FieldOfView"/> in degrees)
/// or orthographic (<see cref="OrthographicSize"/> = half the visible height). Virtual cameras
/// steer the main camera through <see cref="CameraSystem"/>; shake and other effects belong to
/// the window and never move it.
///
/// Matrices are System.Numerics row-vector matrices (clip = point × View × Projection), left-handed,
/// with depth 0 at the near plane and 1 at the far plane. Viewport points run 0..1 from the
/// bottom-left; screen points are pixels of the drawing surface from the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private bool _orthographic;
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float? _aspect;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;
    private int _lensVersion;
    private bool _reportedBadLens;

    // The view, projection and frustum are worked out again only when the pose or lens changed.
    private int _cachedTransformVersion = -1;
    private int _cachedLensVersion = -1;
    private float _cachedAspect = float.NaN;
    private Matrix4x4 _view, _projection, _viewProjection;
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>The camera that draws: the live one tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main => Runtime.Current?.Cameras.Main;

    public bool Orthographic { get => _orthographic; set => SetLens(ref _orthographic, value); }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => SetLens(ref _fieldOfView, Math.Clamp(value, 0.01f, 179f)); }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => SetLens(ref _orthographicSize, MathF.Max(value, 1e-5f)); }

    /// <summary>Width ÷ height of the drawing surface, unless set; <see cref="ResetAspect"/> goes back to following the surface.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var d = GameObject.Runtime.Display;
            return d.Height > 0 && d.Width > 0 ? (float)d.Width / d.Height : 1f;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) return;
            _aspect = value;
            _lensVersion++;
        }
    }

    public void ResetAspect()
    {
        _aspect = null;
        _lensVersion++;
    }

    public float NearClip { get => _nearClip; set => SetLens(ref _nearClip, value); }
    public float FarClip { get => _farClip; set => SetLens(ref _farClip, value); }

    public Rgba BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f);

    public int PixelWidth => Math.Max(1, GameObject.Runtime.Display.Width);
    public int PixelHeight => Math.Max(1, GameObject.Runtime.Display.Height);

    /// <summary>World → camera space (x right, y up, z forward), ignoring the transform's scale.</summary>
    public Matrix4x4 ViewMatrix { get { Refresh(); return _view; } }

    /// <summary>Camera space → clip space.</summary>
    public Matrix4x4 ProjectionMatrix { get { Refresh(); return _projection; } }

    public Matrix4x4 ViewProjectionMatrix { get { Refresh(); return _viewProjection; } }

    /// <summary>0..1 across the view from the bottom-left; z is the distance in front of the camera in world units (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Refresh();
        var view = Vector3.Transform(world, _view);
        var clip = Vector4.Transform(new Vector4(view, 1f), _projection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float aspect = Aspect;
        Vector3 local;
        if (_orthographic) local = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, z);
        else
        {
            float tan = MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad);
            local = new Vector3(nx * tan * aspect * z, ny * tan * z, z);
        }
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The ray through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight);
        var origin = ViewportToWorldPoint(new Vector3(vp, _nearClip));
        var t = Transform;
        var dir = _orthographic ? t.Forward : Vector3.Normalize(origin - t.Position);
        return new Ray(origin, dir);
    }

    /// <summary>Whether any part of the box lies inside the view (between the near and far planes).</summary>
    public bool IsVisible(in Bounds bounds)
    {
        Refresh();
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (dist + reach < 0f) return false;
        }
        return true;
    }

    public bool IsVisible(Vector3 point) => IsVisible(new Bounds(point, Vector3.Zero));

    protected internal override void OnBecameLive() => GameObject.Runtime.Cameras.AddCamera(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Cameras.RemoveCamera(this);

    private void SetLens(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        _lensVersion++;
    }

    private void SetLens(ref float field, float value)
    {
        if (!float.IsFinite(value))
        {
            // A broken lens value would poison every matrix: keep the last good one.
            if (!_reportedBadLens) DevLog.Write($"Camera {GameObject.Name} ignored a lens value of {value}");
            _reportedBadLens = true;
            return;
        }
        if (field == value) return;
        field = value;
        _lensVersion++;
    }

    private void Refresh()
    {
        var t = Transform;
        float aspect = Aspect;
        if (t.Version == _cachedTransformVersion && _lensVersion == _cachedLensVersion && aspect == _cachedAspect) return;
        _cachedTransformVersion = t.Version;
        _cachedLensVersion = _lensVersion;
        _cachedAspect = aspect;

        var rot = t.Rotation;
        _view = Matrix4x4.CreateLookToLeftHanded(t.Position, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));

        float near = _nearClip, far = _farClip;
        if (_orthographic)
        {
            if (far <= near) far = near + 1e-3f;
            _projection = Matrix4x4.CreateOrthographicLeftHanded(2f * _orthographicSize * aspect, 2f * _orthographicSize, near, far);
        }
        else
        {
            // A perspective lens needs 0 < near < far.
            near = MathF.Max(near, 1e-4f);
            if (far <= near) far = near + 1e-3f;
            _projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * MathX.Deg2Rad, aspect, near, far);
        }
        _viewProjection = _view * _projection;

        // Planes from the columns of the row-vector matrix (clip = v × M), depth 0..1.
        var m = _viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; // left
        _planes[1] = c4 - c1; // right
        _planes[2] = c4 + c2; // bottom
        _planes[3] = c4 - c2; // top
        _planes[4] = c3;      // near
        _planes[5] = c4 - c3; // far
    }
}
