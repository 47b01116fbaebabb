using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// Sits on the lock picture's state that follows its opening: entering it refreshes the hangar, so
/// the price label turns to "Owned" once the lock has gone.
/// </summary>
public sealed class LockStateController : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo)
    {
        var hangar = GameObject.FindObjectOfType<SelectSpaceship>();
        hangar?.DetermineSpaceshipDATA();
    }
}
