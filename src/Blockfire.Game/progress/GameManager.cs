using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The run flow of the game screen: starts a run, starts the action at the first touch and closes
/// the run by banking its score. There is no reset in place: a run ends with the game screen being
/// loaded again (see <see cref="Statics.Reload"/>). Owns the two run flags the moving parts obey.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const int OutputWidth = 720;
    public const int TargetFrameRate = 60;

    public ObstaclePooling Pooler = null!;
    public GameObject Touch = null!;
    public VirtualCamera MenuCamera = null!;
    // No operation here uses these two; the screen sets them so that the view modes find them.
    public VirtualCamera ThreeDimensionalCamera = null!, TwoDimensionalCamera = null!;
    public ScoreManager scoreManager = null!;
    public ColorManager colorManager = null!;
    public SelectSpaceship ShipSelector = null!;
    public GameObject StartingEnvParent = null!, StartingEnvBeforeTouchParent = null!;
    /// <summary>The pre-touch scenery may move; once the first run of a launch has started it stays true.</summary>
    public static ref bool BeforeTouchMoves => ref GameState.Current.GameManager.BeforeTouchMoves;
    /// <summary>The action of a run is under way: from the first touch to the end of the run.</summary>
    public static ref bool GameOn => ref GameState.Current.GameManager.GameOn;
    public TwoDManager _twoDmanager = null!;
    public ThreeDManager _threeDmanager = null!;

    private readonly WaitForSeconds _startingEnvDelay = new(2f);

    /// <summary>Frame pacing and resolution, at every load of the game screen.</summary>
    public override void Awake()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = TargetFrameRate;
        ResolutionSetter();
    }

    /// <summary>720 pixels wide, as high as the main camera's aspect asks, full screen.</summary>
    public void ResolutionSetter()
    {
        // The main camera draws the whole window, so its aspect is the window's.
        float aspect = Screen.WindowAspect;
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            DevLog.Write($"Window aspect {aspect} makes no picture; the resolution is left as it is");
            return;
        }

        Screen.SetResolution(OutputWidth, (int)MathF.Floor(OutputWidth / aspect), true);
    }

    /// <summary>A run starts (the menus' Play).</summary>
    public void ManagerStartGame()
    {
        RunAnalytics.RunStarted(GameObject.Runtime);
        PlayerData.SendDataToStatics();
        RunTally.instance?.RunStarted(Statics.instance?.CurrentShip);
        colorManager.StartCoroutine(colorManager.AppearGroundLines());
        if (Statics.GameMode == GameMode.TwoDimensional) _twoDmanager.Apply2DSettings();
        else _threeDmanager.Apply3DSettings();
        StartCoroutine(ActivateStartingEnvObjects());
        MenuCamera.Priority = -1;
        BeforeTouchMoves = true;
        Touch.SetActive(true);
    }

    /// <summary>The first touch of a run: the action starts.</summary>
    public void StartActionWithTouch()
    {
        GameOn = true;
        Pooler.Enabled = true;
        ShipSelector.StartFiring();
    }

    /// <summary>The game screen is about to be loaded again: bank the run and end it.</summary>
    public void ManagerRestart()
    {
        RunTally.instance?.RunEnded(ScoreManager.RoundScore);
        scoreManager.RoundScoreToPTS();
        GameOn = false;
    }

    /// <summary>Switches the spawner on; nothing in the game calls it.</summary>
    public void initPooler() => Pooler.Enabled = true;

    public IEnumerator ActivateStartingEnvObjects()
    {
        yield return _startingEnvDelay;
        StartingEnvParent.SetActive(true);
        StartingEnvBeforeTouchParent.SetActive(true);
    }
}
