using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Set-up of the perspective view when a run starts: the flat view's cameras are switched off for
/// good, the guns get their ranges and the slow-field ship's zone grows to cover the wider view.
/// </summary>
public sealed class ThreeDManager : Behaviour
{
    public static readonly Vector3 SlowAreaCenter = new(0f, 0f, 6f);
    public static readonly Vector3 SlowAreaSize = new(25f, 30f, 18f);

    public VirtualCamera[] TwoDCameras = [];
    public BoxCollider MovementShipSlowArea = null!;

    /// <summary>Called once by the run flow when a run starts in the perspective view.</summary>
    public void Apply3DSettings()
    {
        Disable2DCameras();
        FixBulletRanges();
        BiggerSlowEffectArea();
    }

    /// <summary>Switched off, none of them can become the live camera, whatever its priority.</summary>
    public void Disable2DCameras()
    {
        for (int i = 0; i < TwoDCameras.Length; i++) TwoDCameras[i].Enabled = false;
    }

    public void FixBulletRanges()
    {
        var effects = GameObject.FindObjectsOfType<BoosterEffects>();
        for (int i = 0; i < effects.Length; i++) effects[i].Apply3DLifeTime();
    }

    public void BiggerSlowEffectArea()
    {
        MovementShipSlowArea.Center = SlowAreaCenter;
        MovementShipSlowArea.Size = SlowAreaSize;
    }
}
