using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Set-up of the flat view at a run start. Empty for now: cameras, bullet ranges, ship sizes and
/// the starting scenery come with the view modes.
/// </summary>
public sealed class TwoDManager : Behaviour
{
    public void Apply2DSettings()
    {
    }
}
