using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The progress loader of the game screen: writes the missing defaults whenever the screen is
/// built, and at every run start copies the saved upgrade levels into the tuning object.
/// </summary>
public sealed class PlayerData : Behaviour
{
    public static int power;
    public static int attackSpeed;
    public static float PTS;
    public static int BestScore;
    /// <summary>The score of the run that just ended, for the screen loaded after it; never saved.</summary>
    public static int WonRoundScore;

    public override void Awake() =>
        SavedProgress.LoadOnCreation(GameObject.Runtime.Store, ref power, ref attackSpeed, ref PTS, ref BestScore);

    public static void SendDataToStatics() => SavedProgress.SendToStatics(ref power, ref attackSpeed);

    [ResetsClassWide]
    private static void ResetClassWide()
    {
        power = 0;
        attackSpeed = 0;
        PTS = 0f;
        BestScore = 0;
        WonRoundScore = 0;
    }
}
