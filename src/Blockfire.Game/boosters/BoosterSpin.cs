using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Turns a pick-up's symbol about the vertical and lets it bob a little, so that it reads as
/// something to catch rather than an obstacle. It sits on a child of the booster: the booster
/// itself flies along its own axes, which must not turn. Follows game time, so a pause holds it.
/// </summary>
public sealed class BoosterSpin : Behaviour
{
    public float DegreesPerSecond = 150f;
    public float BobHeight = 0.08f;
    public float BobPerSecond = 1.6f;

    private Vector3 _rest;
    private float _phase;

    public override void Start() => _rest = Transform.LocalPosition;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Transform.Rotate(new Vector3(0f, DegreesPerSecond * dt, 0f), inWorldSpace: true);
        _phase = MathX.Repeat(_phase + (BobPerSecond * dt), 1f);
        Transform.LocalPosition = _rest + new Vector3(0f, BobHeight * MathF.Sin(_phase * MathF.Tau), 0f);
    }
}
