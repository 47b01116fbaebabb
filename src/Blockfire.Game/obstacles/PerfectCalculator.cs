using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The perfect bonus of one line: when every box of it has been shot or bombed, the numbers it
/// had at launch are paid once more. Count and bonus are cleared only by an award, so a line that
/// comes back unfinished carries both into its next launch.
/// </summary>
public sealed class PerfectCalculator : Behaviour
{
    public int Destroyed_children;
    public int Active_children;
    public bool calculating;
    public int PerfectValue;
    public ScoreManager scoreManager = null!;

    private readonly List<ObstacleValue> _boxes = new(9);

    /// <summary>The line was launched: its fresh numbers join the bonus, which is now pending.</summary>
    public void CalculatePerfectHit()
    {
        DeterminePerfectValue();
        calculating = true;
    }

    /// <summary>Adds the current numbers of every active box under the line to the bonus.</summary>
    public void DeterminePerfectValue()
    {
        _boxes.Clear();
        GameObject.CollectInChildren(_boxes);
        for (int i = 0; i < _boxes.Count; i++) PerfectValue += _boxes[i].value;
        _boxes.Clear();
    }

    public override void Update()
    {
        if (!calculating || Destroyed_children != Active_children || PerfectValue <= 0) return;
        Destroyed_children = 0;
        scoreManager.GetSpecialScore(PerfectValue);
        PerfectValue = 0;
        calculating = false;
    }
}
