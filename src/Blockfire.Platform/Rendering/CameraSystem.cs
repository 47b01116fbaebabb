using System.Numerics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// The main camera, the virtual cameras that steer it, and what the window draws: the live
/// cameras, renderers and vignettes of one runtime.
///
/// After LateUpdate, <see cref="LateStep"/> picks the live virtual camera: the enabled one of
/// highest priority; among equal priorities the one enabled most recently wins (objects built
/// with a screen count as enabled in the order they were created). When the live camera
/// changes, the main camera blends from where it is now (even mid-blend) to the new camera over
/// <see cref="BlendSeconds"/> with an ease-in-out; otherwise it copies the live camera each frame.
/// A blend cuts instead when there was no live camera before, when the previous one is gone,
/// when the main camera itself is new, or after <see cref="Cut"/> (a screen load asks for one),
/// so a screen's first frame starts exactly at its live camera.
/// </summary>
public sealed class CameraSystem
{
    public const float DefaultBlendSeconds = 0.8f;

    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new(2);
    private readonly List<VirtualCamera> _virtualCameras = new(16);
    private readonly List<Renderer> _renderers = new(1024);
    private readonly List<Vignette> _vignettes = new(1);
    private long _activationCounter;
    private bool _cutRequested;
    private Camera? _lastMain;
    private Pose _blendFrom;
    private float _blendElapsed;

    internal CameraSystem(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    /// <summary>Live cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> AllCameras => _cameras;

    /// <summary>Live virtual cameras (any order).</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;

    /// <summary>Live renderers, meshes and texts (any order; the window sorts as it needs). Walk it with a for loop: foreach over the interface allocates.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Vignette> Vignettes => _vignettes;

    /// <summary>The camera that draws: the first live camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The virtual camera that drove the main camera at the last step.</summary>
    public VirtualCamera? Live { get; private set; }

    public bool IsBlending { get; private set; }

    /// <summary>How far the running blend is, 0..1 before easing (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? MathX.Clamp01(_blendElapsed / BlendSeconds) : 1f;

    public float BlendSeconds { get; set; } = DefaultBlendSeconds;

    /// <summary>Blend in real time (true) or in game time, which a time scale of 0 stops (false, the default).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The most recently enabled live vignette.</summary>
    public Vignette? ActiveVignette => _vignettes.Count > 0 ? _vignettes[^1] : null;

    /// <summary>The shake of the drawn view (the renderer applies it; the main camera never moves with it).</summary>
    public ViewShake Shake { get; } = new();

    /// <summary>At the next step the main camera jumps to the live camera: no blend, and a running blend ends.</summary>
    public void Cut() => _cutRequested = true;

    /// <summary>Ease-in-out (smoothstep) of a blend's progress.</summary>
    public static float Ease(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>After LateUpdate: picks the live virtual camera and blends the main camera towards it.</summary>
    internal void LateStep(float unscaledDt)
    {
        Shake.Step(unscaledDt);
        float dt = UseUnscaledTime ? unscaledDt : unscaledDt * _runtime.TimeState.TimeScale;

        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var v = _virtualCameras[i];
            if (v.Follow != null || v.LookAt != null) v.UpdatePose();
        }

        var best = PickLive();
        var main = Main;
        if (main == null || best == null)
        {
            // Nothing to drive (or nothing to drive it): the main camera stays as it is.
            Live = best;
            IsBlending = false;
            if (main != null) _lastMain = main;
            return;
        }

        var previous = Live;
        bool changed = best != previous;
        bool forceCut = _cutRequested || main != _lastMain;
        _cutRequested = false;
        _lastMain = main;
        Live = best;

        if (forceCut) IsBlending = false;
        if (changed)
        {
            bool cut = forceCut || previous == null || previous.IsDestroyed || BlendSeconds <= 0f;
            if (cut) IsBlending = false;
            else
            {
                _blendFrom = Pose.Of(main);
                _blendElapsed = 0f;
                IsBlending = true;
            }
        }
        else if (IsBlending) _blendElapsed += dt;

        var target = Pose.Of(best);
        if (IsBlending)
        {
            float t = _blendElapsed / BlendSeconds;
            if (t >= 1f - 1e-5f) IsBlending = false;
            else
            {
                float e = Ease(t);
                var pose = new Pose(
                    Vector3.Lerp(_blendFrom.Position, target.Position, e),
                    Quaternion.Slerp(_blendFrom.Rotation, target.Rotation, e),
                    _blendFrom.FieldOfView + (target.FieldOfView - _blendFrom.FieldOfView) * e,
                    _blendFrom.OrthographicSize + (target.OrthographicSize - _blendFrom.OrthographicSize) * e,
                    // Projections cannot be mixed: the lens snaps halfway through.
                    best.Orthographic.HasValue ? (e < 0.5f ? _blendFrom.Orthographic : best.Orthographic.Value) : null);
                Apply(main, pose);
                return;
            }
        }
        Apply(main, new Pose(target.Position, target.Rotation, target.FieldOfView, target.OrthographicSize, best.Orthographic));
    }

    /// <summary>Highest priority wins; ties go to the camera enabled most recently.</summary>
    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var v = _virtualCameras[i];
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationOrder > best.ActivationOrder))
                best = v;
        }
        return best;
    }

    private static void Apply(Camera main, in Pose pose)
    {
        var t = main.Transform;
        // Only write what changed, so the camera's cached matrices survive a still frame.
        if (t.Position != pose.Position) t.Position = pose.Position;
        if (t.Rotation != pose.Rotation) t.Rotation = pose.Rotation;
        main.FieldOfView = pose.FieldOfView;
        main.OrthographicSize = pose.OrthographicSize;
        if (pose.OrthographicOrNull is { } ortho) main.Orthographic = ortho;
    }

    // ------------------------------------------------------------ registration

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddVirtualCamera(VirtualCamera v)
    {
        v.ActivationOrder = ++_activationCounter;
        if (!_virtualCameras.Contains(v)) _virtualCameras.Add(v);
    }

    internal void RemoveVirtualCamera(VirtualCamera v) => _virtualCameras.Remove(v);

    internal void AddRenderer(Renderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    /// <summary>Swap-remove: boxes are hidden and shown all the time, so removal must not shift the list.</summary>
    internal void RemoveRenderer(Renderer r)
    {
        int slot = r.RenderSlot;
        if (slot < 0) return;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[slot] = moved;
        moved.RenderSlot = slot;
        _renderers.RemoveAt(last);
        r.RenderSlot = -1;
    }

    internal void AddVignette(Vignette v)
    {
        _vignettes.Remove(v);
        _vignettes.Add(v);
    }

    internal void RemoveVignette(Vignette v) => _vignettes.Remove(v);

    /// <summary>A camera pose and lens, as blended.</summary>
    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView, float OrthographicSize, bool? OrthographicOrNull)
    {
        public bool Orthographic => OrthographicOrNull ?? false;

        public static Pose Of(Camera c) => new(c.Transform.Position, c.Transform.Rotation, c.FieldOfView, c.OrthographicSize, c.Orthographic);

        public static Pose Of(VirtualCamera v) => new(v.Transform.Position, v.Transform.Rotation, v.FieldOfView, v.OrthographicSize, v.Orthographic);
    }
}
