using System.Numerics;

namespace Blockfire.Platform.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A body that moves its object by its velocity each fixed step (unless kinematic). Colliders on
/// its object and below it move with it and report their contacts to its object as well.
/// </summary>
public sealed class Rigidbody : Component
{
    public static Vector3 Gravity => new(0f, -9.81f, 0f);

    internal int WorldSlot = -1;

    public Vector3 Velocity { get; set; }
    /// <summary>Degrees per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; }
    /// <summary>Fraction of the velocity lost per second (linear, like air resistance).</summary>
    public float Drag { get; set; }
    /// <summary>Fraction of the angular velocity lost per second.</summary>
    public float AngularDrag { get; set; }

    /// <summary>Changes the velocity at once; <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> count as one fixed step's worth.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = Mass <= 0f ? 1f : Mass;
        Velocity += mode switch
        {
            ForceMode.Impulse => force / m,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * TimeState.FixedStep,
            _ => force / m * TimeState.FixedStep,
        };
    }

    /// <summary>Adds to the angular velocity (degrees per second) at once.</summary>
    public void AddTorque(Vector3 degreesPerSecond) => AngularVelocity += degreesPerSecond;

    /// <summary>One fixed step: gravity, drag, then position and rotation.</summary>
    internal void Integrate(float dt)
    {
        if (IsKinematic) return;
        var v = Velocity;
        if (UseGravity) v += Gravity * dt;
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        if (!IsFinite(v))
        {
            // A bad value set by game code would otherwise poison the transform for good.
            Diagnostics.DevLog.Write($"Rigidbody on {GameObject.Name} had a velocity that is not a number; it is stopped");
            v = Vector3.Zero;
        }
        Velocity = v;

        var w = AngularVelocity;
        if (AngularDrag > 0f) w *= MathF.Max(0f, 1f - AngularDrag * dt);
        if (!IsFinite(w)) w = Vector3.Zero;
        AngularVelocity = w;

        var t = Transform;
        if (v != Vector3.Zero) t.Position += v * dt;
        float speed = w.Length();
        if (speed > 0f)
            t.Rotation = Quaternion.CreateFromAxisAngle(w / speed, speed * dt * MathX.Deg2Rad) * t.Rotation;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnBecameLive() => GameObject.Runtime.Physics.Add(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Physics.Remove(this);
}
