using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// A menu cue that must not play over a run: the new-record cue lasts almost four seconds, and a
/// player who presses Play at once would see it over the track. As soon as the in-game display is
/// up, the cue goes back to its hidden state.
/// </summary>
public sealed class CueHiddenDuringRun : Behaviour
{
    public Animator Cue = null!;
    public GameObject InGame = null!;
    public string HiddenState = "Idle";

    public override void Update()
    {
        if (InGame.ActiveInHierarchy && Cue.CurrentStateName != HiddenState) Cue.Play(HiddenState);
    }
}
