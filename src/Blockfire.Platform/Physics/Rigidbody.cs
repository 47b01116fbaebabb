using System.Numerics;

namespace Blockfire.Platform.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A body that moves by its velocity each fixed step (unless kinematic).</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; }
    public float Drag { get; set; }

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

    protected internal override void OnBecameLive() => GameObject.Runtime.Physics.Add(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Physics.Remove(this);
}
