using System.Collections;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The colour themes of the stage. For now only the two entry points that scoring and the run flow
/// call exist, and they do nothing yet: the themes, the road lines and the vignette come with the
/// stage presentation.
/// </summary>
public sealed class ColorManager : Behaviour
{
    /// <summary>A score threshold was reached: the next theme is due.</summary>
    public void ChangeEnvColor()
    {
    }

    /// <summary>The road lines' opening fade at a run start.</summary>
    public IEnumerator AppearGroundLines()
    {
        yield break;
    }
}
