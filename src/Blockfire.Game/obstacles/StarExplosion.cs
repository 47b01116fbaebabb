using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The screen's pool of burst effects for star bursts and bomb kills: each burst takes the effect
/// at the front, plays it at the box in the box's colour and puts it back 4 s later. The effects
/// are the direct children of this object.
/// </summary>
public sealed class StarExplosion : Behaviour
{
    public const float BusySeconds = 4f;

    public Queue<GameObject> ExplosionsQeueu = new();
    public WaitForSeconds FourSeconds = null!;

    // Said once per screen: a field that outgrows the pool would otherwise log at every box.
    private bool _reportedEmpty;

    // Effects on their way back, in the order they were taken (all wait the same 4 s): a star burst
    // takes one effect per box, and a timed sequence for each would be garbage at every burst.
    private Queue<(GameObject Effect, double Due)> _returning = new();

    public override void Start()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) ExplosionsQeueu.Enqueue(t.GetChild(i).GameObject);
        FourSeconds = new WaitForSeconds(BusySeconds);
        _returning = new Queue<(GameObject, double)>(t.ChildCount);
    }

    public override void Update()
    {
        double now = GameObject.Runtime.TimeState.GameTime;
        while (_returning.Count > 0 && now >= _returning.Peek().Due - 1e-9) ExplosionsQeueu.Enqueue(_returning.Dequeue().Effect);
    }

    /// <summary>
    /// One burst effect at a box, in the box's colour (green when the object holds no box). When
    /// every effect is busy the box bursts without one: its score and sound do not depend on it.
    /// </summary>
    public void ApplyStarExplosions(GameObject box)
    {
        var value = box.GetComponentInChildren<ObstacleValue>();
        var position = box.Transform.Position;
        if (!ExplosionsQeueu.TryDequeue(out var effect))
        {
            if (!_reportedEmpty)
            {
                _reportedEmpty = true;
                DevLog.Write($"All {Transform.ChildCount} burst effects are busy; bursts go without an effect until one is free");
            }

            return;
        }

        _returning.Enqueue((effect, GameObject.Runtime.TimeState.GameTime + BusySeconds));
        effect.Transform.Position = position;
        var emitter = effect.GetComponent<ParticleSystem>();
        if (emitter == null) return;
        emitter.Main.StartColor = value != null ? value.valueColor : Rgba.Green;
        emitter.Play();
    }

    /// <summary>
    /// Puts an effect back at the end of the pool once it has played, as a sequence (for a caller
    /// that takes an effect itself; the bursts here use the timed queue above, to the same effect).
    /// </summary>
    public IEnumerator EnqeueBackChild(GameObject effect)
    {
        yield return FourSeconds;
        ExplosionsQeueu.Enqueue(effect);
    }
}
