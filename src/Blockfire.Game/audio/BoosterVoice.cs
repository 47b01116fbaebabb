using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Listens to one ship's booster effects and gives them a voice: a pick-up of each kind (seen as
/// its time left jumping up, a first pick-up or one that extends the effect) and the warning of its
/// last <see cref="GameVoices.WarningSeconds"/>. It only reads the times the ship's display reads.
/// </summary>
public sealed class BoosterVoice : Behaviour
{
    public BoosterEffects Effects = null!;

    private readonly float[] _left = new float[3];

    /// <summary>Pick-ups and warnings voiced so far, per kind (for the sound's own checks).</summary>
    public int[] PickUps { get; } = new int[3];
    public int[] Warnings { get; } = new int[3];

    public override void LateUpdate()
    {
        if (Effects == null) return;
        Listen(0, Effects.PowerTimeLeft);
        Listen(1, Effects.SpeedTimeLeft);
        Listen(2, Effects.SideGunnersTimeLeft);
    }

    private void Listen(int kind, float left)
    {
        float before = _left[kind];
        _left[kind] = left;
        if (left > before + 1e-3f)
        {
            PickUps[kind]++;
            GameVoices.PickUp(kind);
            // A pick-up that finds the effect already in its last seconds still warns when it gets there.
            if (left > GameVoices.WarningSeconds) return;
        }

        if (left > 0f && left <= GameVoices.WarningSeconds && (before > GameVoices.WarningSeconds || left > before))
        {
            Warnings[kind]++;
            GameVoices.BoosterEnding(kind);
        }
    }
}
