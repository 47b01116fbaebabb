namespace Blockfire.Platform.Particles;

/// <summary>
/// Every live emitter of one runtime; simulates particles and their hits each frame, on the game's
/// (scaled) frame time, so a pause (time scale 0) freezes them where they are.
/// </summary>
public sealed class ParticleWorld
{
    private readonly Runtime _runtime;
    private readonly List<ParticleSystem> _systems = new(64);
    // The emitters as they were when the step began: hit callbacks may switch emitters on and off.
    private ParticleSystem[] _stepList = new ParticleSystem[64];
    private readonly ColliderSweep _colliders = new();
    private bool _collidersTaken;

    internal ParticleWorld(Runtime runtime) => _runtime = runtime;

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
        _systems.Add(system);
    }

    internal void Remove(ParticleSystem system)
    {
        if (!system.InWorld) return;
        system.InWorld = false;
        _systems.Remove(system);
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || _systems.Count == 0) return;
        int n = _systems.Count;
        if (_stepList.Length < n) _stepList = new ParticleSystem[Math.Max(n, _stepList.Length * 2)];
        _systems.CopyTo(_stepList);
        _collidersTaken = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = _stepList[i];
                if (s.InWorld && s.IsLive) s.Step(dt, this);
            }
        }
        finally
        {
            Array.Clear(_stepList, 0, n);
            // The boxes stay in order for the next step; a step without hits lets go of them, so a
            // finished screen's colliders are not held here.
            if (!_collidersTaken && _colliders.Count > 0) _colliders.Release();
        }
    }

    /// <summary>The colliders' boxes for this step, taken the first time an emitter that collides asks.</summary>
    internal ColliderSweep CollidersForStep()
    {
        if (!_collidersTaken)
        {
            _colliders.Build(_runtime.Physics.Colliders, _runtime.Physics.SweepAxis);
            _collidersTaken = true;
        }
        return _colliders;
    }
}
