using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The progress loader of the game screen: writes the missing defaults whenever the screen is
/// built, and at every run start copies the saved upgrade levels into the tuning object.
/// </summary>
public sealed class PlayerData : Behaviour
{
    public static ref int power => ref GameState.Current.PlayerData.power;
    public static ref int attackSpeed => ref GameState.Current.PlayerData.attackSpeed;
    public static ref float PTS => ref GameState.Current.PlayerData.PTS;
    public static ref int BestScore => ref GameState.Current.PlayerData.BestScore;
    /// <summary>The score of the run that just ended, for the screen loaded after it; never saved.</summary>
    public static ref int WonRoundScore => ref GameState.Current.PlayerData.WonRoundScore;

    public override void Awake() =>
        SavedProgress.LoadOnCreation(GameObject.Runtime.Store, ref power, ref attackSpeed, ref PTS, ref BestScore);

    public static void SendDataToStatics() => SavedProgress.SendToStatics(ref power, ref attackSpeed);
}
