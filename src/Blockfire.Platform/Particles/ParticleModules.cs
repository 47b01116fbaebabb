using System.Numerics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Particles;

/// <summary>
/// Settings every emitter has: the cycle and what a new particle starts with. A reference type, so
/// game code can hold it as a handle and change it while the emitter plays.
/// </summary>
public sealed class MainModule
{
    /// <summary>Shortest cycle accepted; a zero cycle would loop forever within one frame.</summary>
    public const float MinDuration = 0.01f;

    private readonly ParticleSystem _owner;
    private float _duration = 5f;
    private float _startLifetime = 5f;
    private float _startSpeed = 5f;
    private float _startSize = 1f;
    private float _startSizeMultiplier = 1f;
    private int _maxParticles = 1000;
    private float _gravityModifier;

    internal MainModule(ParticleSystem owner) => _owner = owner;

    /// <summary>Length of one cycle in seconds. May change while playing: a cycle that is already past the new length ends at the next step.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = ParticleChecks.AtLeast(_owner, "cycle duration", value, MinDuration, _duration);
    }

    /// <summary>Starts a new cycle when one ends; otherwise emission stops after one cycle.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds a new particle lives.</summary>
    public float StartLifetime
    {
        get => _startLifetime;
        set
        {
            _startLifetime = ParticleChecks.AtLeast(_owner, "start lifetime", value, 0f, _startLifetime);
            _owner.SettingsChanged();
        }
    }

    /// <summary>Units per second along the emission direction.</summary>
    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = ParticleChecks.Finite(_owner, "start speed", value, _startSpeed);
    }

    /// <summary>Base size of a new particle; the size it gets is this × <see cref="StartSizeMultiplier"/>.</summary>
    public float StartSize
    {
        get => _startSize;
        set => _startSize = ParticleChecks.AtLeast(_owner, "start size", value, 0f, _startSize);
    }

    /// <summary>Factor on <see cref="StartSize"/> (boosters scale this, default 1). Changes only particles emitted afterwards.</summary>
    public float StartSizeMultiplier
    {
        get => _startSizeMultiplier;
        set => _startSizeMultiplier = ParticleChecks.AtLeast(_owner, "start size multiplier", value, 0f, _startSizeMultiplier);
    }

    public float EffectiveStartSize => _startSize * _startSizeMultiplier;

    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>Most particles alive at once; the pool grows up to this and no further.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
            {
                ParticleChecks.Report(_owner, "max particles", value.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
                value = 0;
            }
            _maxParticles = value;
            _owner.SettingsChanged();
        }
    }

    /// <summary>Multiple of standard gravity (9.81 units/s² down) acting on the particles.</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = ParticleChecks.Finite(_owner, "gravity modifier", value, _gravityModifier);
    }

    /// <summary>Plays each time the emitter becomes live (its object switched on).</summary>
    public bool PlayOnAwake { get; set; } = true;
}

/// <summary>When and how many particles are emitted: a steady rate and bursts within the cycle.</summary>
public sealed class EmissionModule
{
    private readonly ParticleSystem _owner;
    private readonly List<Burst> _bursts = new(2);
    // Index of the next occurrence of each burst in the current cycle (parallel to _bursts).
    private int[] _next = [];
    private float _rateOverTime = 10f;
    private float _rateOverTimeMultiplier = 1f;

    internal EmissionModule(ParticleSystem owner) => _owner = owner;

    /// <summary>Off: the cycle runs on but emits nothing (rate and the bursts that fall due are skipped); particles in flight live on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Base particles per second.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set
        {
            _rateOverTime = ParticleChecks.AtLeast(_owner, "rate over time", value, 0f, _rateOverTime);
            _owner.SettingsChanged();
        }
    }

    /// <summary>Factor on <see cref="RateOverTime"/> (default 1): the emitter emits rate × multiplier per second.</summary>
    public float RateOverTimeMultiplier
    {
        get => _rateOverTimeMultiplier;
        set
        {
            _rateOverTimeMultiplier = ParticleChecks.AtLeast(_owner, "rate multiplier", value, 0f, _rateOverTimeMultiplier);
            _owner.SettingsChanged();
        }
    }

    public double EffectiveRate => (double)_rateOverTime * _rateOverTimeMultiplier;

    public IReadOnlyList<Burst> Bursts => _bursts;
    public int BurstCount => _bursts.Count;

    /// <summary>
    /// Replaces every burst. While the emitter plays, occurrences earlier in the current cycle than
    /// its <see cref="ParticleSystem.Time"/> count as past: they fire from the next cycle on.
    /// </summary>
    public void SetBursts(params ReadOnlySpan<Burst> bursts)
    {
        _bursts.Clear();
        if (_next.Length < bursts.Length) _next = new int[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = Sanitize(bursts[i]);
            _bursts.Add(b);
            _next[i] = FirstDue(b, _owner.Time);
        }
        _owner.SettingsChanged();
    }

    /// <summary>Replaces one burst (index within <see cref="Bursts"/>).</summary>
    public void SetBurst(int index, Burst burst)
    {
        if ((uint)index >= (uint)_bursts.Count)
        {
            DevLog.Write($"Particle emitter {ParticleChecks.NameOf(_owner)} has no burst {index} to set");
            return;
        }
        var b = Sanitize(burst);
        _bursts[index] = b;
        _next[index] = FirstDue(b, _owner.Time);
        _owner.SettingsChanged();
    }

    /// <summary>Most burst particles one cycle can emit.</summary>
    internal long ParticlesPerCycle(float duration)
    {
        long n = 0;
        foreach (var b in _bursts)
        {
            long times = b.CycleCount > 0
                ? b.CycleCount
                : b.Time < duration ? (long)((duration - b.Time) / b.SafeInterval) + 1 : 0;
            n += b.Count * times;
        }
        return n;
    }

    internal Burst BurstAt(int index) => _bursts[index];
    internal int NextOf(int index) => _next[index];
    internal void SetNext(int index, int value) => _next[index] = value;

    internal void RestartBursts()
    {
        for (int i = 0; i < _bursts.Count; i++) _next[i] = 0;
    }

    private static int FirstDue(in Burst b, float cycleTime)
    {
        if (cycleTime <= b.Time) return 0;
        return (int)Math.Min(int.MaxValue, Math.Ceiling((cycleTime - b.Time) / b.SafeInterval - 1e-6));
    }

    private Burst Sanitize(Burst b)
    {
        if (!float.IsFinite(b.Time) || b.Time < 0f || b.Count < 0 || b.CycleCount < 0 || !float.IsFinite(b.RepeatInterval) || b.RepeatInterval < 0f)
        {
            var fixedUp = new Burst(
                float.IsFinite(b.Time) && b.Time > 0f ? b.Time : 0f,
                Math.Max(b.Count, 0),
                b.CycleCount < 0 ? 1 : b.CycleCount,
                float.IsFinite(b.RepeatInterval) && b.RepeatInterval > 0f ? b.RepeatInterval : Burst.MinRepeatInterval);
            ParticleChecks.Report(_owner, "burst", b.ToString(), fixedUp.ToString());
            return fixedUp;
        }
        return b;
    }
}

/// <summary>
/// Where particles start and which way they go: from the emitter's position (plus <see cref="Offset"/>
/// and a random point within <see cref="Radius"/>) along its forward (+z), spread within a cone.
/// </summary>
public sealed class ShapeModule
{
    private readonly ParticleSystem _owner;
    private float _angle;
    private float _radius;

    internal ShapeModule(ParticleSystem owner) => _owner = owner;

    /// <summary>Half-angle of the cone of directions, degrees (0 = straight along forward, 180 = every direction).</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            float v = ParticleChecks.AtLeast(_owner, "cone angle", value, 0f, _angle);
            _angle = MathF.Min(v, 180f);
        }
    }

    /// <summary>Particles start at a random point of a disc of this radius across the forward axis (local units).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = ParticleChecks.AtLeast(_owner, "shape radius", value, 0f, _radius);
    }

    /// <summary>Emission point in the emitter's local space.</summary>
    public Vector3 Offset { get; set; }
}

/// <summary>Which colliders the particles hit, and whether hits are reported.</summary>
public sealed class CollisionModule
{
    public bool Enabled { get; set; }

    /// <summary>Layer mask: bit n set = colliders on layer n are hit. All layers by default.</summary>
    public int CollidesWith { get; set; } = ~0;

    /// <summary>Calls OnParticleCollision on both sides of each hit.</summary>
    public bool SendCollisionMessages { get; set; } = true;

    /// <summary>
    /// Trigger volumes are passed through unless this is set: a zone (a slow field, a pick-up's
    /// volume, a line's own trigger) must not eat bullets meant for the boxes inside it.
    /// </summary>
    public bool CollideWithTriggers { get; set; }
}

/// <summary>One log line per bad value, and a sane value in its place; an emitter never throws over a setting.</summary>
internal static class ParticleChecks
{
    public static float AtLeast(ParticleSystem owner, string what, float value, float min, float keep)
    {
        if (float.IsFinite(value) && value >= min) return value;
        float used = float.IsFinite(value) ? min : keep;
        Report(owner, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture), used.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return used;
    }

    public static float Finite(ParticleSystem owner, string what, float value, float keep)
    {
        if (float.IsFinite(value)) return value;
        Report(owner, what, value.ToString(System.Globalization.CultureInfo.InvariantCulture), keep.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return keep;
    }

    public static void Report(ParticleSystem owner, string what, string given, string used)
        => DevLog.Write($"Particle emitter {NameOf(owner)}: {what} {given} is not usable; using {used}");

    // Settings are often written by a screen builder before the emitter sits on an object.
    public static string NameOf(ParticleSystem owner) => owner.GameObject?.Name ?? "(not on an object yet)";
}
