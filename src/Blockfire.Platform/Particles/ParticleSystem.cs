using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Particles;

/// <summary>
/// A particle emitter. Emits by a steady rate and by bursts within a cycle of <see cref="MainModule.Duration"/>
/// seconds along its object's forward (+z); the particles then live in world space, independent of
/// the emitter's later motion, until their lifetime ends or they hit a collider.
///
/// Each frame (after sequences, before LateUpdate) live particles move first, then the cycle advances
/// and emits. A particle emitted part-way through a frame is moved by the rest of that frame, so a
/// fast stream comes out evenly spaced instead of in clumps.
///
/// An emitter whose object is switched off (or that is disabled) stops at once: its particles are
/// cleared and it stops playing. Switched on again it plays if <see cref="MainModule.PlayOnAwake"/>
/// is set, or if <see cref="Play"/> was called while it was off.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Gravity = 9.81f;
    /// <summary>Cycles one frame may run through (a 1/3 s frame over the shortest cycle needs 34).</summary>
    private const int MaxCyclesPerStep = 64;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _time;
    private double _rateCarry;
    // The emitter's pose, read once per step (each read walks the hierarchy).
    private Vector3 _origin;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private ColliderSweep? _hits;

    public ParticleSystem()
    {
        Main = new MainModule(this);
        Emission = new EmissionModule(this);
        Shape = new ShapeModule(this);
    }

    public MainModule Main { get; }
    public EmissionModule Emission { get; }
    public ShapeModule Shape { get; }
    public CollisionModule Collision { get; } = new();

    public RenderMode RenderMode { get; set; } = RenderMode.Billboard;
    /// <summary>Drawn unlit at full colour (glowing bullets, sparks).</summary>
    public bool Emissive { get; set; }

    /// <summary>The cycle is running (played, not stopped, not finished).</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Emitting, or particles of it are still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsStopped => !IsPlaying;
    public int ParticleCount => _count;
    /// <summary>Particles this emitter has sent out since it was made (what listens for shots counts them).</summary>
    public long EmittedCount { get; private set; }
    /// <summary>Particles the pool holds without growing.</summary>
    internal int PoolSize => _particles.Length;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, for drawing. Valid until the next step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    internal bool InWorld;
    /// <summary>When it went live (orders the world's steps); set by the world.</summary>
    internal long LiveOrder;
    /// <summary>In the world's list of emitters with something to do.</summary>
    internal bool InAwakeList;
    /// <summary>Nothing to step: no particle alive and not emitting.</summary>
    internal bool IsIdle => _count == 0 && !_emitting;

    /// <summary>Starts a cycle from time 0; does nothing while one is already running.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0;
        Emission.RestartBursts();
        if (InWorld) GameObject.Runtime.Particles.Wake(this);
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, at age 0, whether playing or not. Ignored while the emitter is off.</summary>
    public void Emit(int count)
    {
        if (!IsLive || count <= 0) return;
        ReadPose();
        for (int i = 0; i < count; i++)
            if (!Spawn(0f)) break;
        GameObject.Runtime.Particles.Wake(this);
    }

    protected internal override void OnBecameLive()
    {
        Reserve();
        GameObject.Runtime.Particles.Add(this);
        if (Main.PlayOnAwake) Play();
    }

    // Gone with its screen (switched on or never): its pool serves the next screen's emitters.
    internal override void Released()
    {
        GameObject.Runtime.Particles.GiveBack(_particles);
        _particles = [];
        _count = 0;
    }

    protected internal override void OnBecameIdle()
    {
        GameObject.Runtime.Particles.Remove(this);
        Stop(clear: true);
    }

    // ---------------------------------------------------------------- the step

    internal void Step(float dt, ParticleWorld world)
    {
        // Most emitters (pooled bursts, the guns of ships in the hangar) are idle: they cost nothing.
        if (_count == 0 && !_emitting) return;
        _hits = Collision.Enabled ? world.CollidersForStep() : null;
        ReadPose();

        // Backwards, so a dead particle's slot takes an already moved one, and particles emitted by
        // a hit callback (appended at the end) wait for the next step.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (i >= _count)
            {
                // A callback cleared or shrank the pool.
                i = _count;
                continue;
            }
            Advance(i, dt);
            if (!IsLive) break;
        }

        if (_emitting && IsLive) RunCycle(dt);
        _hits = null;
    }

    private void ReadPose()
    {
        var t = Transform;
        _origin = t.Position;
        _rotation = t.Rotation;
        _scale = t.LossyScale;
    }

    /// <summary>Moves particle <paramref name="i"/> by <paramref name="h"/> seconds; it dies at its lifetime or at the first box hit.</summary>
    private void Advance(int i, float h)
    {
        ref var p = ref _particles[i];
        float left = p.Lifetime - p.Age;
        float move = h < left ? h : MathF.Max(left, 0f);
        p.Age += h;
        bool expired = p.Age >= p.Lifetime;

        if (Main.GravityModifier != 0f) p.Velocity.Y -= Gravity * Main.GravityModifier * move;
        var from = p.Position;
        var to = from + p.Velocity * move;

        if (_hits != null && _hits.Sweep(from, to, Collision.CollidesWith, Collision.CollideWithTriggers, out var hit, out _))
        {
            // Out of the pool before the callbacks, which may emit, clear or switch anything off.
            RemoveAt(i);
            if (Collision.SendCollisionMessages) SendHit(hit!);
            return;
        }

        p.Position = to;
        if (expired) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i != last) _particles[i] = _particles[last];
    }

    /// <summary>Advances the cycle by <paramref name="dt"/>, emitting by rate and bursts; several cycles if they are short.</summary>
    private void RunCycle(float dt)
    {
        float remaining = dt;
        for (int guard = 0; guard < MaxCyclesPerStep && remaining > 0f; guard++)
        {
            float duration = Main.Duration;
            if (_time >= duration)
            {
                // The cycle was shortened below its current time while playing.
                if (!EndCycle()) return;
                continue;
            }
            float span = MathF.Min(remaining, duration - _time);
            bool reachesEnd = remaining >= duration - _time;
            float start = _time, end = reachesEnd ? duration : _time + span;
            float tail = remaining - span;
            bool emit = Emission.Enabled;

            RunBursts(start, end, tail, emit);
            if (!_emitting || !IsLive) return;
            if (emit) RunRate(span, end, tail);
            if (!_emitting || !IsLive) return;

            _time = end;
            remaining = tail;
            if (reachesEnd && !EndCycle()) return;
        }
    }

    private bool EndCycle()
    {
        if (Main.Loop)
        {
            _time = 0f;
            Emission.RestartBursts();
            return true;
        }
        _emitting = false;
        _time = Main.Duration;
        return false;
    }

    /// <summary>Fires the burst occurrences due in [start, end) of the cycle; with emission off they pass unfired.</summary>
    private void RunBursts(float start, float end, float tail, bool emit)
    {
        for (int b = 0; b < Emission.BurstCount; b++)
        {
            while (b < Emission.BurstCount)
            {
                var burst = Emission.BurstAt(b);
                int k = Emission.NextOf(b);
                if (burst.CycleCount > 0 && k >= burst.CycleCount) break;
                float at = burst.Time + k * burst.SafeInterval;
                if (at >= end) break;
                Emission.SetNext(b, k + 1);
                if (!emit) continue;
                // Aged by what is left of the frame after its moment.
                float age = end - MathF.Max(at, start) + tail;
                for (int c = 0; c < burst.Count; c++)
                {
                    if (!Spawn(age)) break;
                    if (!_emitting || !IsLive) return;
                }
            }
        }
    }

    private void RunRate(float span, float end, float tail)
    {
        double rate = Emission.EffectiveRate;
        if (rate <= 0 || span <= 0f) return;
        double carry = _rateCarry;
        double acc = carry + rate * span;
        // A hair of tolerance so that 10/s over exactly one second gives 10, not 9.
        int n = (int)Math.Floor(acc + 1e-6);
        _rateCarry = Math.Max(acc - n, 0);
        for (int k = 1; k <= n; k++)
        {
            // The k-th new particle falls due when the carry reaches k.
            double offset = (k - carry) / rate;
            float age = (float)Math.Clamp(span - offset, 0, span) + tail;
            if (!Spawn(age)) return;
            if (!_emitting || !IsLive) return;
        }
    }

    /// <summary>A new particle at the emitter, then moved by <paramref name="age"/> seconds; false when the pool is full.</summary>
    private bool Spawn(float age)
    {
        var main = Main;
        if (_count >= main.MaxParticles) return false;
        if (_count == _particles.Length) Grow(main.MaxParticles);

        var localDir = Vector3.UnitZ;
        var localPos = Shape.Offset;
        float angle = Shape.Angle;
        if (angle > 0f)
        {
            // Uniform over the cone's cap of directions.
            float cosMax = MathF.Cos(angle * MathX.Deg2Rad);
            float cos = 1f - GameRandom.Value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = GameRandom.Value * MathF.Tau;
            localDir = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
        }
        float radius = Shape.Radius;
        if (radius > 0f)
        {
            float r = radius * MathF.Sqrt(GameRandom.Value);
            float phi = GameRandom.Value * MathF.Tau;
            localPos += new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0f);
        }

        int i = _count++;
        EmittedCount++;
        ref var p = ref _particles[i];
        p.Position = _origin + Vector3.Transform(localPos * _scale, _rotation);
        p.Velocity = Vector3.Transform(localDir, _rotation) * main.StartSpeed;
        p.Size = main.EffectiveStartSize;
        p.Color = main.StartColor;
        p.Age = 0f;
        p.Lifetime = main.StartLifetime;
        if (age > 0f) Advance(i, age);
        else if (p.Lifetime <= 0f) RemoveAt(i);
        return true;
    }

    /// <summary>A setting that decides how many particles live at once has changed.</summary>
    internal void SettingsChanged()
    {
        // Emitters are mostly set up before they go live, where one reservation covers all settings.
        if (IsLive) Reserve();
    }

    /// <summary>
    /// Sizes the pool for what the emitter can have alive at once with its present settings (the
    /// steady rate over a lifetime, plus the bursts of the cycles a particle outlives), so that it
    /// grows when it is switched on or re-tuned, not in the middle of play.
    /// </summary>
    private void Reserve() => ReserveFor(1f, 1f);

    /// <summary>The pool for the present settings, made when the screen is built even if the emitter is switched on only in play.</summary>
    internal void ReserveForScreen() => Reserve();

    /// <summary>
    /// Sizes the pool now for the present settings with the rate scaled by <paramref name="rateScale"/>
    /// and the cycle's duration by <paramref name="durationScale"/>: for an effect that will re-tune the
    /// emitter later (a booster doubling the rate), so that the pool is ready before play.
    /// </summary>
    public void ReserveFor(float rateScale, float durationScale = 1f)
    {
        var main = Main;
        float lifetime = main.StartLifetime;
        float duration = main.Duration * durationScale;
        double steady = Emission.EffectiveRate * rateScale * lifetime;
        long cycles = main.Loop ? (long)Math.Min(1000.0, Math.Ceiling(lifetime / duration)) + 1 : 1;
        double want = Math.Ceiling(steady) + (double)Emission.ParticlesPerCycle(duration) * cycles + 1;
        int size = (int)Math.Min(want, main.MaxParticles);
        if (size > _particles.Length) _particles = GameObject.Runtime.Particles.Regrow(_particles, _count, size);
    }

    private void Grow(int max)
    {
        int size = _particles.Length == 0 ? 16 : _particles.Length * 2;
        if (size > max) size = max;
        _particles = GameObject.Runtime.Particles.Regrow(_particles, _count, size);
    }

    // ---------------------------------------------------------------- hits

    /// <summary>
    /// OnParticleCollision on the emitter's object (with the object hit), on the object hit (with the
    /// emitter's object) and on the hit collider's rigid body's object when that is another one.
    /// </summary>
    private void SendHit(Collider hit)
    {
        var self = GameObject;
        var other = hit.GameObject;
        // Looked up before any callback can move or remove the object.
        var body = hit.AttachedRigidbody?.GameObject;
        Deliver(self, other);
        Deliver(other, self);
        if (body != null && body != other) Deliver(body, self);
    }

    private static void Deliver(GameObject target, GameObject argument)
    {
        var components = target.Components;
        // By index with a fresh count: a callback may add components or switch this object off.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsLive || !b.Hooks.ParticleHits) continue;
            try { b.OnParticleCollision(argument); }
            catch (Exception ex) { target.Runtime.ReportFailure(b, nameof(Behaviour.OnParticleCollision), ex); }
        }
    }
}
