using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The ship hangar. For now only its part in the run flow exists: Play starts the run and clears
/// the reload flag, and the run flow asks it to start the guns. The carousel, unlocking, ship
/// placement, steering and the guns themselves come with the player ship.
/// </summary>
public sealed class SelectSpaceship : Behaviour
{
    public UIManager UIManager = null!;

    /// <summary>Play: starts a run with the ship on show.</summary>
    public void ChooseSpaceship()
    {
        UIManager.StartGame();
        Statics.Reload = false;
    }

    /// <summary>The first touch of a run: the chosen ship's guns start here once the weapons exist.</summary>
    public void StartFiring()
    {
    }
}
