using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Shows the player that a pick-up is working: one glowing bar per running effect behind the ship,
/// in the pick-up's colour, shrinking as its time runs out and flickering in its last second and a
/// half. Display only: it reads the effects and changes nothing the rules use.
/// </summary>
public sealed class BoostIndicator : Behaviour
{
    public const float WarningSeconds = 1.5f;

    public BoosterEffects Effects = null!;
    /// <summary>Bars of the power, speed and side-gun effects, in that order.</summary>
    public MeshRenderer[] Bars = [];
    /// <summary>Length of a bar at the start of an effect, in the bar's own units.</summary>
    public float FullLength = 1f;

    private Vector3[] _restScales = [];

    public override void Start()
    {
        _restScales = new Vector3[Bars.Length];
        for (int i = 0; i < Bars.Length; i++)
        {
            if (Bars[i] == null) continue;
            _restScales[i] = Bars[i].Transform.LocalScale;
            Bars[i].Enabled = false;
        }
    }

    public override void LateUpdate()
    {
        if (Effects == null) return;
        float duration = Effects.duration;
        Show(0, Effects.PowerTimeLeft, duration);
        Show(1, Effects.SpeedTimeLeft, duration);
        Show(2, Effects.SideGunnersTimeLeft, duration);
    }

    private void Show(int index, float left, float duration)
    {
        if (index >= Bars.Length || Bars[index] is not { } bar) return;
        bool on = left > 0f && duration > 0f;
        // Flicker at 8 Hz near the end: game time, so a pause holds the bar as it is.
        if (on && left < WarningSeconds) on = ((int)(left * 8f) & 1) == 0;
        if (bar.Enabled != on) bar.Enabled = on;
        if (!on) return;
        var rest = _restScales[index];
        bar.Transform.LocalScale = new Vector3(rest.X * FullLength * MathX.Clamp01(left / duration), rest.Y, rest.Z);
    }
}
