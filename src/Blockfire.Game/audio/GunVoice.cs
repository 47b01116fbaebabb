using Blockfire.Platform;
using Blockfire.Platform.Particles;

namespace Blockfire.Game;

/// <summary>
/// Listens to a ship's gun emitters and gives their shots a voice: a tick for bullets, at most one
/// per gun every <see cref="GameVoices.GunTickInterval"/> of game time, so a fast gun is a soft
/// texture rather than a rattle; a bomb's launch for each bomb. It only reads each emitter's count
/// of particles sent out, so the guns' rules know nothing of it.
/// </summary>
public sealed class GunVoice : Behaviour
{
    private readonly List<Gun> _guns = new(8);

    private sealed class Gun(ParticleSystem emitter, bool bombs)
    {
        public readonly ParticleSystem Emitter = emitter;
        public readonly bool Bombs = bombs;
        public long Heard = -1;
        public double LastTick = double.NegativeInfinity;
        public int Ticks;
    }

    /// <summary>Adds a gun to listen to (when the screen is built); <paramref name="bombs"/> for a bomber's.</summary>
    public GunVoice Listen(ParticleSystem emitter, bool bombs = false)
    {
        if (emitter != null) _guns.Add(new Gun(emitter, bombs));
        return this;
    }

    /// <summary>Sounds this gun has played (for the sound's own checks); 0 for one not listened to.</summary>
    public int TicksOf(ParticleSystem emitter)
    {
        foreach (var g in _guns)
            if (ReferenceEquals(g.Emitter, emitter)) return g.Ticks;
        return 0;
    }

    public override void LateUpdate()
    {
        double now = GameObject.Runtime.TimeState.GameTime;
        for (int i = 0; i < _guns.Count; i++)
        {
            var g = _guns[i];
            long sent = g.Emitter.EmittedCount;
            long before = g.Heard;
            g.Heard = sent;
            if (before < 0 || sent <= before) continue;
            if (g.Bombs)
            {
                g.Ticks++;
                GameVoices.Bomb(g.Emitter.Transform.Position);
                continue;
            }

            if (now - g.LastTick < GameVoices.GunTickInterval - 1e-6) continue;
            g.LastTick = now;
            g.Ticks++;
            GameVoices.Shot(g.Emitter.Transform.Position);
        }
    }
}
