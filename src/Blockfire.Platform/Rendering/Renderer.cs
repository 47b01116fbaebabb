using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// Anything the window draws in the world (meshes, world texts). A renderer is drawn while it is
/// live (enabled, object active); live renderers are listed in <see cref="CameraSystem.Renderers"/>.
/// Visibility is decided here, against the main camera, so headless runs give the window's answer.
/// </summary>
public abstract class Renderer : Component
{
    internal int RenderSlot = -1;

    /// <summary>The world-space axis-aligned box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the glow pass picks it up (it still needs an emissive material to glow).</summary>
    public bool CastGlow { get; set; } = true;

    /// <summary>
    /// A brief whitening of what this renderer draws (a hit), in real seconds since start-up until
    /// which it lasts. Drawing only: nothing of the game reads it.
    /// </summary>
    public double FlashUntil { get; private set; }

    public const float FlashSeconds = 0.07f;

    /// <summary>Whitens what it draws for a moment.</summary>
    public void Flash(float seconds = FlashSeconds) => FlashUntil = GameObject.Runtime.TimeState.RealtimeSinceStartup + seconds;

    /// <summary>How white to draw it now: 1 at the start of a flash, fading to 0.</summary>
    public float FlashAmount(double now) => now >= FlashUntil ? 0f : MathX.Clamp01((float)((FlashUntil - now) / FlashSeconds));

    /// <summary>Whether there is anything to draw at all (a mesh, a text).</summary>
    public abstract bool HasGeometry { get; }

    /// <summary>Live, with something to draw, and its bounds inside the main camera's view.</summary>
    public bool IsVisible
    {
        get
        {
            var main = GameObject.Runtime.Cameras.Main;
            return main != null && IsVisibleFrom(main);
        }
    }

    public bool IsVisibleFrom(Camera camera) => IsLive && HasGeometry && camera.IsVisible(Bounds);

    protected internal override void OnBecameLive() => GameObject.Runtime.Cameras.AddRenderer(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Cameras.RemoveRenderer(this);

    /// <summary>A local box carried through a world matrix, as the axis-aligned box around the result.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var h = local.Extents;
        var half = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(c, half * 2f);
    }
}

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Same as <see cref="Mesh"/>: meshes are never copied per object here.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}
