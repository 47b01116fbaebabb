using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The menus. For now only their part in the run flow exists: starting a run, the first touch,
/// and the lose flow with its reload of the game screen. Panels, texts, pause and the sound
/// switch come with the menus.
/// </summary>
public sealed class UIManager : Behaviour
{
    public GameManager gameManager = null!;

    public void StartGame()
    {
        gameManager.ManagerStartGame();
        Time.TimeScale = 1f;
    }

    /// <summary>The first touch of a run.</summary>
    public void DisableTutorial() => gameManager.StartActionWithTouch();

    /// <summary>The end of the ship's destruction: report the run, then reload as a lost run.</summary>
    public void BringUpLoseMenu()
    {
        RunAnalytics.RunCompleted(GameObject.Runtime, ScoreManager.RoundScore);
        ReloadButton();
    }

    public void ReloadButton()
    {
        Statics.Reload = true;
        Restart();
    }

    /// <summary>Banks the run and loads the start-up screen, which opens a fresh game screen.</summary>
    public void Restart()
    {
        gameManager.ManagerRestart();
        ScreenLoader.LoadScreen(GameScreens.StartUp);
        Time.TimeScale = 1f;
    }
}
