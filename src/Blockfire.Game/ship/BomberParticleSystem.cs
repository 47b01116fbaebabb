using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The bomber's hit handler: a bomb destroys the box it strikes, whatever its number.</summary>
public sealed class BomberParticleSystem : Behaviour
{
    public override void OnParticleCollision(GameObject other) =>
        other.GetComponentInParent<ObstacleValue>()?.BombFakeDestroy();
}
