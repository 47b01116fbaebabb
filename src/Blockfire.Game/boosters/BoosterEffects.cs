using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The timed effects of the pick-ups on one ship, and the bullet lifetimes (so the range) of its
/// guns in each view mode. Power doubles the damage and the bullet size, speed doubles the fire
/// rate (on the shotgun: halves its cycle), side gunners switch two extra guns on — each for the
/// tuning state's booster duration.
///
/// Pick-ups of one kind that overlap extend the effect rather than stacking it: the effect is
/// applied once, lasts until the duration has passed since the latest pick-up of its kind, and
/// then puts back exactly what it found when it began. (Letting each pick-up save and restore on
/// its own would leave the doubled value in place for the rest of the run.)
/// </summary>
public sealed class BoosterEffects : Behaviour
{
    public const string PowerBoosterTag = "PowerBooster";
    public const string SpeedBoosterTag = "SpeedBooster";
    public const string SideGunnersBoosterTag = "SideGunnersBooster";

    public GameObject[] sideGunners = new GameObject[2];
    public ParticleSystem GunnerSystem = null!;
    public ParticleSystem? GunnerSystem_Side_Right;
    public ParticleSystem? GunnerSystem_Side_Left;
    public EmissionModule? GunnerSystemEmissionModule;
    public EmissionModule? Side_Right_EmissionModule;
    public EmissionModule? Side_Left_EmissionModule;
    public MainModule? GunnerSystemMainModule;
    public MainModule? Side_Right_MainModule;
    public MainModule? Side_Left_MainModule;
    public float duration;
    public WaitForSeconds EffectDuration = null!;
    public bool hasSideGunner;
    public bool DoubleGunner;
    public bool Bomber;
    public bool Shotgun;
    public float temp;

    // The emitters of the two extra side guns.
    private readonly MainModule?[] _sideGunnerMains = new MainModule?[2];
    private bool _handlesTaken;

    // Pick-ups of each kind whose time has not run out, and what the first of them found.
    private int _powerRuns, _speedRuns, _sideGunnerRuns;

    // Made once: each pick-up starts one of these, and pick-ups come all run long.
    private readonly ReusableSequence<Statics?> _power;
    private readonly ReusableSequence<bool> _speed, _sideGunners;

    public BoosterEffects()
    {
        _power = new ReusableSequence<Statics?>(BeginPower, () => EffectDuration, statics => { if (--_powerRuns == 0) EndPower(statics!); });
        _speed = new ReusableSequence<bool>(_ => BeginSpeed(), () => EffectDuration, _ => { if (--_speedRuns == 0) EndSpeed(); });
        _sideGunners = new ReusableSequence<bool>(_ => BeginSideGunners(), () => EffectDuration, _ => { if (--_sideGunnerRuns == 0) SetSideGunners(false); });
    }
    private float _savedPower, _savedRightRate, _savedLeftRate;
    private double _powerEnds, _speedEnds, _sideGunnersEnd;

    /// <summary>Seconds of game time left of the power effect (0 when it is off); for the ship's own display.</summary>
    public float PowerTimeLeft => TimeLeft(_powerRuns, _powerEnds);

    /// <summary>Seconds of game time left of the speed effect (0 when it is off).</summary>
    public float SpeedTimeLeft => TimeLeft(_speedRuns, _speedEnds);

    /// <summary>Seconds of game time left of the side guns (0 when they are off).</summary>
    public float SideGunnersTimeLeft => TimeLeft(_sideGunnerRuns, _sideGunnersEnd);

    public override void Start()
    {
        var statics = Statics.instance;
        if (statics != null) duration = statics.BoosterEffectDuration;
        else
        {
            duration = Statics.GameMode == GameMode.TwoDimensional ? GameTables.Current.BoosterSecondsFlat : GameTables.Current.BoosterSeconds;
            DevLog.Write($"{GameObject.Name}'s boosters find no tuning object; their effects last {duration} s");
        }

        EffectDuration = new WaitForSeconds(duration);
        TakeHandles();
        ReservePools();
    }

    /// <summary>
    /// The guns' pools sized before play for what the boosters will ask of them (the speed booster
    /// doubles rates, or halves the shotgun's cycle; the side gunners switch on), so that a pick-up
    /// finds them ready instead of growing them mid-run. Again once the guns have their run's rate.
    /// </summary>
    public void ReservePools()
    {
        if (GunnerSystem != null)
        {
            if (Shotgun) GunnerSystem.ReserveFor(1f, 0.5f);
            else GunnerSystem.ReserveFor(2f);
        }
        if (!Shotgun)
        {
            float side = hasSideGunner && !Bomber ? 2f : 1f;
            GunnerSystem_Side_Right?.ReserveFor(DoubleGunner ? side * 2f : side);
            GunnerSystem_Side_Left?.ReserveFor(side);
        }
        for (int i = 0; i < sideGunners.Length; i++)
            sideGunners[i]?.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.ReserveFor(1f);
    }

    /// <summary>
    /// The settings handles of the ship's emitters. Also taken on the first lifetime call if the
    /// view-mode set-up comes before the ship's first frame. A bomber's side emitters are taken even
    /// without <see cref="hasSideGunner"/>: its lifetime rows use them.
    /// </summary>
    private void TakeHandles()
    {
        if (_handlesTaken) return;
        _handlesTaken = true;
        if (GunnerSystem != null)
        {
            GunnerSystemEmissionModule = GunnerSystem.Emission;
            GunnerSystemMainModule = GunnerSystem.Main;
        }
        else DevLog.Write($"{GameObject.Name} has no main gun for its boosters");

        if (hasSideGunner || Bomber)
        {
            TakeSide(GunnerSystem_Side_Right, ref Side_Right_EmissionModule, ref Side_Right_MainModule, "right");
            TakeSide(GunnerSystem_Side_Left, ref Side_Left_EmissionModule, ref Side_Left_MainModule, "left");
        }

        if (DoubleGunner) TakeSide(GunnerSystem_Side_Right, ref Side_Right_EmissionModule, ref Side_Right_MainModule, "second");

        for (int i = 0; i < _sideGunnerMains.Length; i++)
        {
            var gun = i < sideGunners.Length ? sideGunners[i] : null;
            _sideGunnerMains[i] = gun?.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Main;
            if (_sideGunnerMains[i] == null) DevLog.Write($"{GameObject.Name} has no side gunner {i} with an emitter");
        }
    }

    private void TakeSide(ParticleSystem? gun, ref EmissionModule? emission, ref MainModule? main, string which)
    {
        if (gun == null)
        {
            DevLog.Write($"{GameObject.Name} is set up with a {which} gun but has no emitter for it");
            return;
        }

        emission = gun.Emission;
        main = gun.Main;
    }

    /// <summary>A pick-up: its picture goes at once, and its effect starts.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        IEnumerator sequence;
        if (other.CompareTag(PowerBoosterTag)) sequence = PowerBooster();
        else if (other.CompareTag(SpeedBoosterTag)) sequence = SpeedBooster();
        else if (other.CompareTag(SideGunnersBoosterTag)) sequence = SideGunnersBooster();
        else return;

        other.GameObject.SetActive(false);
        RunTally.instance?.PickUp();
        StartCoroutine(sequence);
    }

    /// <summary>Twice the damage and twice the bullet size (a bomber's bombs keep theirs).</summary>
    public IEnumerator PowerBooster() => _power.Next(Statics.instance);

    private bool BeginPower(Statics? statics)
    {
        if (statics == null) return false;
        if (_powerRuns++ == 0)
        {
            _savedPower = statics.Power;
            statics.Power = _savedPower * 2f;
            ScaleBulletSizes(2f);
        }

        _powerEnds = GameObject.Runtime.TimeState.GameTime + duration;
        return true;
    }

    /// <summary>Twice the fire rate; the shotgun fires its bursts twice as often instead.</summary>
    public IEnumerator SpeedBooster() => _speed.Next();

    private bool BeginSpeed()
    {
        if (_speedRuns++ == 0)
        {
            if (Shotgun)
            {
                if (GunnerSystemMainModule != null) GunnerSystemMainModule.Duration *= 0.5f;
            }
            else
            {
                if (GunnerSystemEmissionModule != null)
                {
                    temp = GunnerSystemEmissionModule.RateOverTimeMultiplier;
                    GunnerSystemEmissionModule.RateOverTimeMultiplier = temp * 2f;
                }

                _savedRightRate = Side_Right_EmissionModule?.RateOverTimeMultiplier ?? 0f;
                _savedLeftRate = Side_Left_EmissionModule?.RateOverTimeMultiplier ?? 0f;
                if (hasSideGunner && !Bomber)
                {
                    ScaleRate(Side_Right_EmissionModule, 2f);
                    ScaleRate(Side_Left_EmissionModule, 2f);
                }

                if (DoubleGunner) ScaleRate(Side_Right_EmissionModule, 2f);
            }
        }

        _speedEnds = GameObject.Runtime.TimeState.GameTime + duration;
        return true;
    }

    /// <summary>The two extra side guns, for the length of the effect.</summary>
    public IEnumerator SideGunnersBooster() => _sideGunners.Next();

    private bool BeginSideGunners()
    {
        if (_sideGunnerRuns++ == 0) SetSideGunners(true);
        _sideGunnersEnd = GameObject.Runtime.TimeState.GameTime + duration;
        return true;
    }

    /// <summary>Bullet lifetimes of the flat view; a bomber's bombs fly longer than its bullets.</summary>
    public void Apply2DLifeTime()
    {
        TakeHandles();
        SetLifetime(GunnerSystemMainModule, 0.175f);
        if (hasSideGunner)
        {
            SetLifetime(Side_Right_MainModule, 0.175f);
            SetLifetime(Side_Left_MainModule, 0.175f);
        }

        if (DoubleGunner) SetLifetime(Side_Right_MainModule, 0.175f);
        if (Bomber)
        {
            SetLifetime(Side_Right_MainModule, 0.6f);
            SetLifetime(Side_Left_MainModule, 0.6f);
        }

        SetLifetime(_sideGunnerMains[0], 0.175f);
        SetLifetime(_sideGunnerMains[1], 0.175f);
    }

    /// <summary>Bullet lifetimes of the perspective view; a bomber drops one bomb per side every 1.2 s, the shotgun fires every 0.3 s.</summary>
    public void Apply3DLifeTime()
    {
        TakeHandles();
        SetLifetime(GunnerSystemMainModule, 0.55f);
        if (hasSideGunner)
        {
            SetLifetime(Side_Right_MainModule, 0.55f);
            SetLifetime(Side_Left_MainModule, 0.55f);
        }

        if (DoubleGunner) SetLifetime(Side_Right_MainModule, 0.55f);
        if (Bomber)
        {
            SetBomberCycle(Side_Right_MainModule, Side_Right_EmissionModule);
            SetBomberCycle(Side_Left_MainModule, Side_Left_EmissionModule);
        }

        SetLifetime(_sideGunnerMains[0], 0.55f);
        SetLifetime(_sideGunnerMains[1], 0.55f);
        if (Shotgun && GunnerSystemMainModule != null) GunnerSystemMainModule.Duration = GameTables.Current.ShotgunSeconds;
    }

    /// <summary>A ship that goes away mid-effect loses its sequences: what they changed is put back at once.</summary>
    public override void OnDisable()
    {
        if (GameObject.ActiveInHierarchy && !IsDestroyed) return; // only the component: its sequences run on
        var statics = Statics.instance;
        if (_powerRuns > 0 && statics != null) EndPower(statics);
        if (_speedRuns > 0) EndSpeed();
        if (_sideGunnerRuns > 0) SetSideGunners(false);
        _powerRuns = _speedRuns = _sideGunnerRuns = 0;
    }

    private void EndPower(Statics statics)
    {
        statics.Power = _savedPower;
        ScaleBulletSizes(0.5f);
    }

    private void EndSpeed()
    {
        if (Shotgun)
        {
            if (GunnerSystemMainModule != null) GunnerSystemMainModule.Duration *= 2f;
            return;
        }

        if (GunnerSystemEmissionModule != null) GunnerSystemEmissionModule.RateOverTimeMultiplier = temp;
        // Each side gun gets back its own rate (they fire at the main gun's rate, so it is the same number).
        if ((hasSideGunner && !Bomber) || DoubleGunner)
        {
            if (Side_Right_EmissionModule != null) Side_Right_EmissionModule.RateOverTimeMultiplier = _savedRightRate;
        }

        if (hasSideGunner && !Bomber && Side_Left_EmissionModule != null) Side_Left_EmissionModule.RateOverTimeMultiplier = _savedLeftRate;
    }

    private void ScaleBulletSizes(float factor)
    {
        ScaleSize(GunnerSystemMainModule, factor);
        if (hasSideGunner && !Bomber)
        {
            ScaleSize(Side_Right_MainModule, factor);
            ScaleSize(Side_Left_MainModule, factor);
        }

        if (DoubleGunner) ScaleSize(Side_Right_MainModule, factor);
    }

    private void SetSideGunners(bool on)
    {
        for (int i = 0; i < 2 && i < sideGunners.Length; i++) sideGunners[i]?.SetActive(on);
    }

    private static void ScaleSize(MainModule? main, float factor)
    {
        if (main != null) main.StartSizeMultiplier *= factor;
    }

    private static void ScaleRate(EmissionModule? emission, float factor)
    {
        if (emission != null) emission.RateOverTimeMultiplier *= factor;
    }

    private static void SetLifetime(MainModule? main, float seconds)
    {
        if (main != null) main.StartLifetime = seconds;
    }

    private static void SetBomberCycle(MainModule? main, EmissionModule? emission)
    {
        if (main != null)
        {
            main.StartLifetime = 1.3f;
            main.Duration = GameTables.Current.BombSeconds;
        }

        emission?.SetBursts(new Burst(0f, 1, 1, GameTables.Current.BombSeconds));
    }

    private float TimeLeft(int runs, double ends)
    {
        if (runs == 0) return 0f;
        double left = ends - GameObject.Runtime.TimeState.GameTime;
        return left > 0 ? (float)left : 0f;
    }
}
