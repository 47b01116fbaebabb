using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Set-up of the perspective view at a run start. Empty for now: cameras, bullet ranges and the
/// slow zone come with the view modes.
/// </summary>
public sealed class ThreeDManager : Behaviour
{
    public void Apply3DSettings()
    {
    }
}
