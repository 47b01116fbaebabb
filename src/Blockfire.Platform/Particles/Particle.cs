using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Particles;

/// <summary>
/// One live particle, in world space. Kept in a pooled array of its emitter; the renderer reads
/// them through <see cref="ParticleSystem.Particles"/> (a read-only span, so the fields stay put).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Rgba Color;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives; it dies once <see cref="Age"/> reaches this.</summary>
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth and 1 at death (for fading).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}

/// <summary>
/// A burst within an emitter's cycle: <see cref="Count"/> particles at <see cref="Time"/> seconds into
/// the cycle, fired <see cref="CycleCount"/> times (0 = as often as the cycle allows)
/// <see cref="RepeatInterval"/> seconds apart. Occurrences at or after the cycle's end never fire.
/// </summary>
public readonly record struct Burst(float Time, int Count, int CycleCount = 1, float RepeatInterval = 0.01f)
{
    /// <summary>Shortest gap between repeats; anything smaller would let one frame fire thousands of times.</summary>
    public const float MinRepeatInterval = 0.001f;

    internal float SafeInterval => RepeatInterval >= MinRepeatInterval ? RepeatInterval : MinRepeatInterval;
}

/// <summary>How the window draws an emitter's particles.</summary>
public enum RenderMode
{
    /// <summary>A camera-facing square of the particle's size.</summary>
    Billboard,
    /// <summary>A small cube of the particle's size (debris, bullets seen from the side).</summary>
    Cube,
}
