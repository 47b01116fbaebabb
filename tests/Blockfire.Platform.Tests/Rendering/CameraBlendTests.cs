/*
 * Checks how the camera system picks the live virtual camera and carries its view over to the main
 * camera. Tests build a main camera and some virtual cameras, change priority or enabled state,
 * then step the runtime and read the main camera's transform and lens. A change of live camera
 * takes effect in the next step and normally starts a blend, unless Cut was called or a screen was
 * loaded. The cameras stand at different places, so the main camera's position usually tells which
 * view it shows.
 */
using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class CameraBlendTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();
    /// <summary>
    /// Set inside each test's build callback, so it is null until the runtime has run that
    /// callback.
    /// </summary>
    private Camera _main = null!;

    public void Dispose() => _h.Dispose();

    private CameraSystem Cameras => _h.Runtime.Cameras;

    /// <summary>
    /// The tests never hand this camera to the camera system; only the tag marks it as the main
    /// one.
    /// </summary>
    private Camera NewMain()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Call order matters to callers, because among equal priorities the camera made later wins.
    /// </summary>
    private static VirtualCamera NewVirtual(string name, int priority, Vector3 at, float fov = 60f)
    {
        var v = new GameObject(name).AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        v.Transform.Position = at;
        return v;
    }

    /// <summary>
    /// Columns are the priorities, the enabled flags, the index of a camera to switch off and on
    /// again (−1 for none) and the index expected to be live (−1 for none). In the fourth row the
    /// 900 wins only because it is enabled; in the third it is off, so 40 wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 5 }, new[] { true, true, true }, -1, 1)]
    [InlineData(new[] { 10, 20, 5 }, new[] { true, false, true }, -1, 0)]
    [InlineData(new[] { -1, 40, 39, 900 }, new[] { true, true, true, false }, -1, 1)]
    [InlineData(new[] { -1, 40, 39, 900 }, new[] { true, true, true, true }, -1, 3)]
    [InlineData(new[] { 10, 10 }, new[] { true, true }, -1, 1)]        // tie: the later one
    [InlineData(new[] { 10, 10, 10 }, new[] { true, true, true }, 0, 0)] // tie: switched off and on again, most recent
    [InlineData(new[] { 5, 7 }, new[] { false, false }, -1, -1)]       // none enabled: no live camera
    public void Highest_enabled_priority_is_live(int[] priorities, bool[] enabled, int reEnable, int expected)
    {
        var cams = new VirtualCamera[priorities.Length];
        _h.Build(_ =>
        {
            _main = NewMain();
            for (int i = 0; i < cams.Length; i++) cams[i] = NewVirtual("v" + i, priorities[i], new Vector3(i, 0, 0));
        });
        for (int i = 0; i < cams.Length; i++) cams[i].Enabled = enabled[i];
        if (reEnable >= 0)
        {
            // Switching on again makes this camera the most recent one, which beats the
            // later-created cameras of equal priority.
            cams[reEnable].Enabled = false;
            cams[reEnable].Enabled = true;
        }
        _h.Step();

        if (expected < 0)
        {
            Assert.Null(Cameras.Live);
            // With no live camera the main camera is left where it was built.
            Assert.Equal(Vector3.Zero, _main.Transform.Position);
            return;
        }
        Assert.Same(cams[expected], Cameras.Live);
        Assert.True(cams[expected].IsLiveCamera);
        Assert.Equal(cams[expected].Transform.Position, _main.Transform.Position);
        // The first camera to go live is shown at once, with no blend from the main camera's own
        // starting place.
        Assert.False(Cameras.IsBlending);
    }

    /// <summary>
    /// The three frame times check that the curve depends on elapsed time and not on the number of
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void Blend_eases_from_the_old_view_and_lands_on_the_new_one_after_the_blend_time(float frameTime)
    {
        VirtualCamera a = null!, b = null!;
        _h.Build(_ =>
        {
            _main = NewMain();
            a = NewVirtual("A", 10, new Vector3(0, 0, 0), fov: 60f);
            b = NewVirtual("B", 5, new Vector3(10, 0, 0), fov: 30f);
            b.Transform.EulerAngles = new Vector3(0, 90, 0);
        });
        _h.FrameTime = frameTime;
        _h.Step();
        Assert.Same(a, Cameras.Live);

        b.Priority = 20;
        _h.Step();
        // The frame of the change still shows the old view.
        Assert.Same(b, Cameras.Live);
        Assert.True(Cameras.IsBlending);
        Assert.Equal(0f, _main.Transform.Position.X, 4);

        // Rounded because the division may come out just below a whole number, and a plain cast
        // would then lose a frame.
        int frames = (int)MathF.Round(CameraSystem.DefaultBlendSeconds / frameTime);
        float previous = 0f;
        for (int f = 1; f < frames; f++)
        {
            _h.Step();
            Assert.True(Cameras.IsBlending);
            // A stands at x = 0 and B at x = 10, so a tenth of x is the eased share of the way
            // covered.
            float progress = _main.Transform.Position.X / 10f;
            float linear = f * frameTime / CameraSystem.DefaultBlendSeconds;
            Assert.True(progress > previous, "the blend moves every frame");
            Assert.Equal(CameraSystem.Ease(linear), progress, 3);
            // An ease curve runs below the straight line at first and above it later. Around the
            // middle the two nearly meet, so 0.45 to 0.55 is left unchecked.
            if (linear < 0.45f) Assert.True(progress < linear, "eases in");
            if (linear > 0.55f) Assert.True(progress > linear, "eases out");
            // The field of view follows the same eased share as the position: halfway between 60
            // and 30 it is 45.
            Assert.Equal(60f + (30f - 60f) * progress, _main.FieldOfView, 2);
            previous = progress;
        }

        _h.Step();
        Assert.False(Cameras.IsBlending);
        Assert.Equal(b.Transform.Position, _main.Transform.Position);
        Assert.True(MathX.Angle(b.Transform.Rotation, _main.Transform.Rotation) < 0.01f);
        Assert.Equal(30f, _main.FieldOfView, 4);

        // From then on it copies the live camera.
        b.Transform.Position = new Vector3(3, 4, 5);
        _h.Step();
        Assert.Equal(new Vector3(3, 4, 5), _main.Transform.Position);
    }

    /// <summary>
    /// Both the main camera and the old live camera survive the load, so a blend from (−5, 0, 0)
    /// would be possible. The load has to cut all the same, and Fresh wins by priority 20 over 10,
    /// not because Kept is gone.
    /// </summary>
    [Fact]
    public void A_screen_load_cuts_to_its_live_camera_even_with_a_kept_main_camera()
    {
        VirtualCamera kept = null!, fresh = null!;
        _h.Register(0, "first", _ =>
        {
            _main = NewMain();
            GameObject.DontDestroyOnLoad(_main.GameObject);
            kept = NewVirtual("Kept", 10, new Vector3(-5, 0, 0));
            GameObject.DontDestroyOnLoad(kept.GameObject);
        });
        _h.Register(1, "second", _ => fresh = NewVirtual("Fresh", 20, new Vector3(7, 8, 9)));
        _h.Load(0);
        _h.Step(3);
        Assert.Equal(new Vector3(-5, 0, 0), _main.Transform.Position);

        _h.Load(1);
        _h.Step();
        Assert.Same(fresh, Cameras.Live);
        Assert.False(Cameras.IsBlending);
        Assert.Equal(new Vector3(7, 8, 9), _main.Transform.Position);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Cut_skips_the_next_blend_and_ends_a_running_one()
    {
        VirtualCamera a = null!, b = null!;
        _h.Build(_ =>
        {
            _main = NewMain();
            a = NewVirtual("A", 10, Vector3.Zero);
            b = NewVirtual("B", 5, new Vector3(10, 0, 0));
        });
        _h.Step();
        b.Priority = 20;
        // Called after the priority change but before the step that notices it, so the switch
        // lands on x = 10 at once.
        Cameras.Cut();
        _h.Step();
        Assert.False(Cameras.IsBlending);
        Assert.Equal(10f, _main.Transform.Position.X, 4);

        a.Priority = 30;
        // This change blends again, which shows that the earlier Cut was used up by a single
        // switch.
        _h.Step(5);
        Assert.True(Cameras.IsBlending);
        Cameras.Cut();
        _h.Step();
        Assert.False(Cameras.IsBlending);
        Assert.Equal(Vector3.Zero, _main.Transform.Position);
    }

    /// <summary>
    /// Orthographic on a virtual camera has three states: true and false are imposed on the main
    /// camera, while unset, as on Plain, leaves the main camera's own value alone. A projection
    /// cannot be mixed, so it flips once eased progress passes one half, between the checks at 0.32
    /// and 0.68.
    /// </summary>
    [Fact]
    public void Projection_snaps_halfway_and_an_unset_projection_keeps_the_main_cameras()
    {
        VirtualCamera persp = null!, ortho = null!, plain = null!;
        _h.Build(_ =>
        {
            _main = NewMain();
            persp = NewVirtual("Persp", 10, Vector3.Zero);
            persp.Orthographic = false;
            ortho = NewVirtual("Ortho", 5, new Vector3(0, 10, 0));
            ortho.Orthographic = true;
            ortho.OrthographicSize = 4.480875f;
            plain = NewVirtual("Plain", 1, Vector3.Zero);
        });
        _h.FrameTime = 0.1f;
        _h.Step();
        Assert.False(_main.Orthographic);

        ortho.Priority = 20;
        _h.Step();     // change frame, eased progress 0
        _h.Step(3);    // 0.3 s: eased 0.32
        Assert.True(Cameras.IsBlending);
        Assert.False(_main.Orthographic);
        _h.Step(2);    // 0.5 s: eased 0.68
        Assert.True(_main.Orthographic);
        _h.Step(3);
        Assert.False(Cameras.IsBlending);
        Assert.Equal(4.480875f, _main.OrthographicSize, 5);

        // A camera that leaves the projection alone: the game switches the main camera itself.
        ortho.Enabled = false;
        persp.Enabled = false;
        Cameras.Cut();
        // Set by hand after the orthographic view was live. Both this value and the later true
        // must outlast three steps, which shows that Plain never writes the projection.
        _main.Orthographic = false;
        _h.Step(3);
        Assert.Same(plain, Cameras.Live);
        Assert.False(_main.Orthographic);
        _main.Orthographic = true;
        _h.Step(3);
        Assert.True(_main.Orthographic);
    }

    [Fact]
    public void Follow_and_look_at_move_the_virtual_camera_and_so_the_main_camera()
    {
        VirtualCamera v = null!;
        GameObject ship = null!;
        _h.Build(_ =>
        {
            _main = NewMain();
            ship = new GameObject("ship");
            v = NewVirtual("Chase", 10, Vector3.Zero);
            v.Follow = ship.Transform;
            v.FollowOffset = new Vector3(0, 5, -10);
            v.LookAt = ship.Transform;
        });
        ship.Transform.Position = new Vector3(2, 0, 0);
        _h.Step();
        // The ship's position plus the offset: (2, 0, 0) + (0, 5, −10). The main camera must match
        // within the same step, so following has to come before the view is copied.
        Assert.Equal(new Vector3(2, 5, -10), v.Transform.Position);
        Assert.Equal(new Vector3(2, 5, -10), _main.Transform.Position);
        // LookAt turns the camera so that the ship falls in the centre of the view, which is (0.5,
        // 0.5) in viewport coordinates.
        var view = _main.WorldToViewportPoint(ship.Transform.Position);
        Assert.Equal(0.5f, view.X, 3);
        Assert.Equal(0.5f, view.Y, 3);
    }

    [Fact]
    public void Steady_camera_steps_and_visibility_checks_allocate_nothing()
    {
        VirtualCamera a = null!, b = null!;
        MeshRenderer box = null!;
        WorldText text = null!;
        _h.Build(_ =>
        {
            _main = NewMain();
            a = NewVirtual("A", 10, Vector3.Zero);
            b = NewVirtual("B", 5, new Vector3(1, 0, 0));
            b.Follow = a.Transform;
            b.FollowOffset = new Vector3(0, 1, 0);
            var go = new GameObject("box");
            go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            go.Transform.Position = new Vector3(0, 0, 10);
            box = go.AddComponent<MeshRenderer>();
            box.SharedMaterial = new Material("m");
            text = new GameObject("n").AddComponent<WorldText>();
            text.Text = "12\n<sprite=0>";
        });
        _h.Step();
        var cameras = Cameras;
        bool visible = false;
        // Calls LateStep directly, so the measurement covers the camera work and not the rest of a
        // runtime step. Each result is folded into visible to keep the calls in use.
        void Frame(int i)
        {
            a.Transform.Position = new Vector3(0, 0, i * 0.001f);
            // B moves between 5 and 20, either side of A's 10, so the live camera changes every 60
            // frames and the measured frames include blends.
            if (i % 60 == 0) b.Priority = b.Priority == 5 ? 20 : 5;
            cameras.LateStep(1f / 60f);
            visible ^= box.IsVisible;
            box.SetColorOverride(Material.BaseColor, new Rgba(i % 2, 0, 0));
            visible ^= box.ResolveBaseColor().R > 0.5f;
            visible ^= text.IsVisible;
            foreach (var run in text.Runs) visible ^= run.Length > 1;
        }
        // The warm-up changes the live camera four times, at frames 0, 60, 120 and 180, so
        // one-time allocations in either direction are over before counting starts. The counted
        // 2000 frames hold 33 more changes.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 2200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(visible);
    }
}
