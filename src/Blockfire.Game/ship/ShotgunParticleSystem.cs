using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Game;

/// <summary>
/// The shotgun's hit handler: hits like a standard gun, but its pellets' power grows with the
/// attack speed instead of its fire rate, which stays as its emitter is set.
/// </summary>
public sealed class ShotgunParticleSystem : Behaviour
{
    /// <summary>Share of the attack speed that goes into each pellet, by view mode.</summary>
    public const float PerspectiveFactor = 0.5f;
    public const float FlatFactor = 0.3f;

    public ShipStats? myShipStats;

    public override void Start()
    {
        myShipStats = GetComponentInParent<ShipStats>();
        var statics = Statics.instance;
        if (statics == null || myShipStats == null)
        {
            DevLog.Write($"Shotgun {GameObject.Name} finds no {(statics == null ? "tuning object" : "ship data")}: it fires at the run's plain power");
            return;
        }

        float k = Statics.GameMode == GameMode.TwoDimensional ? FlatFactor : PerspectiveFactor;
        statics.Power *= myShipStats.powerMult * statics.attackSpeed * k;
    }

    public override void OnParticleCollision(GameObject other) =>
        other.GetComponentInParent<ObstacleValue>()?.decrementValue();
}
