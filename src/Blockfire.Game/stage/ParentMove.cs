using Blockfire.Platform;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>Gives a physics body one push forward before its first frame.</summary>
public sealed class ParentMove : Behaviour
{
    public Rigidbody rb = null!;
    public float speed;

    public override void Start() => rb.AddForce(Transform.Forward * speed, ForceMode.Impulse);
}
