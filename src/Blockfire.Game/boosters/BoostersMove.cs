using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// Flies a booster towards the ship with the world while the action of a run is on, at 0.6 times
/// the scroll speed inside the slow-field ship's zone. The booster moves along its own backward
/// axis, so the screen orients it towards the ship. In the flat view boosters are half size.
/// </summary>
public sealed class BoostersMove : Behaviour
{
    /// <summary>The slow-field ship's zone, known by its name only.</summary>
    public const string SlowZoneName = "SlowEffect";

    /// <summary>Share of the scroll speed left inside the slow zone.</summary>
    public const float SlowFactor = 0.6f;

    public bool UnderSlowEffect;

    private static readonly Vector3 Backward = -Vector3.UnitZ;

    public override void Start()
    {
        if (Statics.GameMode == GameMode.TwoDimensional) GetHalfSize();
    }

    /// <summary>Halves the booster's size on all three axes; called once, in the flat view.</summary>
    public void GetHalfSize() => Transform.LocalScale *= 0.5f;

    public override void Update()
    {
        var statics = Statics.instance;
        if (!GameManager.GameOn || statics == null) return;
        float step = statics.MoveSpeed * Time.DeltaTime;
        if (UnderSlowEffect) step *= SlowFactor;
        // Along its own axes: Translate turns the local backward into the world direction.
        Transform.Translate(Backward * step);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == SlowZoneName) UnderSlowEffect = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == SlowZoneName) UnderSlowEffect = false;
    }
}
