using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;

namespace Blockfire.Game;

/// <summary>
/// The standard gun's hit handler: a hit lowers the box's number by the run's power. When it is
/// switched on it sets its emitter's fire rate (and that of the emitters that fire with it) from
/// the attack speed and the ship's rate multiplier, and multiplies the shared power by the ship's
/// damage multiplier — once per standard gun, so a ship with three of them multiplies it three times.
/// </summary>
public sealed class GunnerParticleSystem : Behaviour
{
    public ParticleSystem GunnerSystem = null!;
    public ParticleSystem? GunnerSystem_BoosterLeft;
    public ParticleSystem? GunnerSystem_BoosterRight;
    public ParticleSystem? GunnerSystem_SideLeft;
    public ParticleSystem? GunnerSystem_SideRight;

    private EmissionModule? _gunnerEmission;
    private EmissionModule? _boosterLeftEmission;
    private EmissionModule? _boosterRightEmission;
    private EmissionModule? _sideLeftEmission;
    private EmissionModule? _sideRightEmission;

    public ShipStats? myShipStats;

    public override void Start()
    {
        myShipStats = GetComponentInParent<ShipStats>();
        _gunnerEmission = GunnerSystem?.Emission;
        _boosterLeftEmission = GunnerSystem_BoosterLeft?.Emission;
        _boosterRightEmission = GunnerSystem_BoosterRight?.Emission;
        _sideLeftEmission = GunnerSystem_SideLeft?.Emission;
        _sideRightEmission = GunnerSystem_SideRight?.Emission;

        var statics = Statics.instance;
        if (statics == null || myShipStats == null)
        {
            DevLog.Write($"Gun {GameObject.Name} finds no {(statics == null ? "tuning object" : "ship data")}: it fires at its own rate and power");
            return;
        }

        float rate = statics.attackSpeed * myShipStats.speedMult;
        if (_gunnerEmission != null) _gunnerEmission.RateOverTimeMultiplier = rate;
        if (_boosterLeftEmission != null) _boosterLeftEmission.RateOverTimeMultiplier = rate;
        if (_boosterRightEmission != null) _boosterRightEmission.RateOverTimeMultiplier = rate;
        if (_sideLeftEmission != null) _sideLeftEmission.RateOverTimeMultiplier = rate;
        if (_sideRightEmission != null) _sideRightEmission.RateOverTimeMultiplier = rate;

        statics.Power *= myShipStats.powerMult;
        // The rates are the run's now: the boosters' pools are sized for them before play.
        GetComponentInParent<BoosterEffects>()?.ReservePools();
    }

    public override void OnParticleCollision(GameObject other) =>
        other.GetComponentInParent<ObstacleValue>()?.decrementValue();
}
