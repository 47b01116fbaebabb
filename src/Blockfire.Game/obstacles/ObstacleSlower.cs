using Blockfire.Platform;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// Lets a line notice the slow-field ship's zone: while this object is in contact with the
/// volume named "SlowEffect" its line moves at 0.6 times the scroll speed. The zone is known by
/// its name only; the first contact with it that ends clears the flag.
/// </summary>
public sealed class ObstacleSlower : Behaviour
{
    public const string SlowZoneName = "SlowEffect";

    public ObsLine? Parent;

    public override void Start() => Parent = GetComponentInParent<ObsLine>();

    public override void OnTriggerEnter(Collider other)
    {
        if (Parent != null && other.GameObject.Name == SlowZoneName) Parent.UnderSlowEffect = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Parent != null && other.GameObject.Name == SlowZoneName) Parent.UnderSlowEffect = false;
    }
}
