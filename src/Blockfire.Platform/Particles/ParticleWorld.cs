namespace Blockfire.Platform.Particles;

/// <summary>
/// Every live emitter of one runtime; simulates particles and their hits each frame, on the game's
/// (scaled) frame time, so a pause (time scale 0) freezes them where they are.
/// </summary>
public sealed class ParticleWorld
{
    private readonly Runtime _runtime;
    private readonly List<ParticleSystem> _systems = new(64);
    // The live emitters that are emitting or have particles, in the order they went live: most of
    // a screen's emitters (pooled bursts, the guns of ships in the hangar) sit idle, and a step
    // walks only these.
    private readonly List<ParticleSystem> _awake = new(64);
    private long _nextOrder;
    // Position of the step in _awake while it runs (-1 otherwise): hit callbacks may wake or
    // remove emitters, and the step keeps its place.
    private int _cursor = -1;
    private readonly ColliderSweep _colliders = new();
    private bool _collidersTaken;

    // Pools of emitters that are gone or have outgrown them, shortest first. Every run builds its
    // screen anew; its emitters take these back instead of allocating the same pools at each run.
    private readonly List<Particle[]> _spare = new(64);

    internal ParticleWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// A pool of at least <paramref name="size"/> particles holding the first <paramref name="count"/>
    /// of <paramref name="pool"/>, which is kept for another emitter. Pools come in powers of two from
    /// 16, so that the next screen's emitters find theirs among the spare ones whatever order they ask in.
    /// </summary>
    internal Particle[] Regrow(Particle[] pool, int count, int size)
    {
        int length = (int)Math.Min(Array.MaxLength, Math.Max(MinPool, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size)));
        int at = SpareIndex(length);
        Particle[] larger;
        if (at < _spare.Count && _spare[at].Length == length)
        {
            larger = _spare[at];
            _spare.RemoveAt(at);
        }
        else
        {
            larger = new Particle[length];
        }

        pool.AsSpan(0, count).CopyTo(larger);
        GiveBack(pool);
        return larger;
    }

    private const int MinPool = 16;

    /// <summary>Keeps the pool of an emitter that is gone, for the emitters of a later screen.</summary>
    internal void GiveBack(Particle[] pool)
    {
        if (pool.Length == 0) return;
        _spare.Insert(SpareIndex(pool.Length), pool);
    }

    internal int SpareCount => _spare.Count;

    // The first spare pool of at least size particles.
    private int SpareIndex(int size)
    {
        int lo = 0, hi = _spare.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_spare[mid].Length < size) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal Runtime Runtime => _runtime;

    /// <summary>The live emitters, in the order they became live (the renderer draws from here).</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Live particles over all emitters.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _systems.Count; i++) n += _systems[i].ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (system.InWorld) return;
        system.InWorld = true;
        system.LiveOrder = ++_nextOrder;
        _systems.Add(system);
        if (!system.IsIdle) Wake(system);
    }

    internal void Remove(ParticleSystem system)
    {
        if (!system.InWorld) return;
        system.InWorld = false;
        _systems.Remove(system);
        if (system.InAwakeList) Unwake(system);
    }

    /// <summary>An emitter started playing or got particles: it is stepped from now on.</summary>
    internal void Wake(ParticleSystem system)
    {
        if (!system.InWorld || system.InAwakeList) return;
        int at = AwakeIndex(system.LiveOrder);
        _awake.Insert(at, system);
        system.InAwakeList = true;
        if (_cursor >= 0 && at <= _cursor) _cursor++;
    }

    private void Unwake(ParticleSystem system)
    {
        int at = AwakeIndex(system.LiveOrder);
        _awake.RemoveAt(at);
        system.InAwakeList = false;
        if (_cursor >= 0 && at <= _cursor) _cursor--;
    }

    /// <summary>Where an emitter of this order is (or goes) in the awake list.</summary>
    private int AwakeIndex(long order)
    {
        int lo = 0, hi = _awake.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_awake[mid].LiveOrder < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || _awake.Count == 0) return;
        // Emitters that go live during the step (switched on by a hit) wait for the next one.
        long lastBefore = _nextOrder;
        _collidersTaken = false;
        try
        {
            for (_cursor = 0; _cursor < _awake.Count; _cursor++)
            {
                var s = _awake[_cursor];
                if (s.LiveOrder <= lastBefore) s.Step(dt, this);
            }
        }
        finally
        {
            _cursor = -1;
            for (int i = _awake.Count - 1; i >= 0; i--)
            {
                var s = _awake[i];
                if (!s.IsIdle) continue;
                s.InAwakeList = false;
                _awake.RemoveAt(i);
            }
            // The boxes stay in order for the next step; a step without hits lets go of them, so a
            // finished screen's colliders are not held here.
            if (!_collidersTaken && _colliders.Count > 0) _colliders.Release();
        }
    }

    /// <summary>Room in the colliders' sweep for a screen's colliders, per layer and kind.</summary>
    internal void ReserveColliders(ReadOnlySpan<int> byGroup) => _colliders.Reserve(byGroup);

    /// <summary>The colliders' boxes for this step, taken the first time an emitter that collides asks.</summary>
    internal ColliderSweep CollidersForStep()
    {
        if (!_collidersTaken)
        {
            _colliders.Build(_runtime.Physics, _runtime.LayerVersion);
            _collidersTaken = true;
        }
        return _colliders;
    }
}
