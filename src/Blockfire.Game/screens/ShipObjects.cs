using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The ship hangar. The ten ships and their guns come with the player ship.</summary>
public static class ShipObjects
{
    public static SelectSpaceship Build(UIManager uiManager) =>
        new GameObject("SelectSpaceship").AddComponent(new SelectSpaceship { UIManager = uiManager });
}
