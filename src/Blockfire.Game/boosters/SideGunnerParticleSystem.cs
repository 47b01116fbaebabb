using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The hit handler of the side-gunner booster's two extra guns: a hit lowers the box's number by
/// the run's power, as a standard gun's does. It has no set-up: the standard gun's handler
/// multiplies the shared power by the ship's damage multiplier when it starts, and with it on these
/// guns the first side-gunner pick-up would raise the damage of every gun for the rest of the run.
/// </summary>
public sealed class SideGunnerParticleSystem : Behaviour
{
    public override void OnParticleCollision(GameObject other) =>
        other.GetComponentInParent<ObstacleValue>()?.decrementValue();
}
