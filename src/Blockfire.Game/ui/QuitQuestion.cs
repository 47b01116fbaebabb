using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The way out of the game, from the main menu only (a run is left through the pause menu first):
/// the corner's quit button and Esc ask "QUIT?"; yes saves and ends the program, no (or Esc again)
/// goes back to the menu as it was.
/// </summary>
public sealed class QuitQuestion : Behaviour
{
    public const string Question = "QUIT?";

    /// <summary>The question over the main menu, with its YES and NO.</summary>
    public GameObject Panel = null!;

    public bool Asking => Panel.ActiveSelf;

    public void Ask()
    {
        AudioManager.instance?.PlayOneShot(UIManager.ButtonSound);
        Panel.SetActive(true);
    }

    public void Stay() => Panel.SetActive(false);

    /// <summary>Yes: the progress is written now, then the program ends as a closed window does.</summary>
    public void Quit()
    {
        Panel.SetActive(false);
        var runtime = GameObject.Runtime;
        runtime.FlushStore();
        runtime.QuitRequested = true;
    }
}
