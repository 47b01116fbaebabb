using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// A second progress loader with the same behaviour as <see cref="PlayerData"/> and its own
/// class-wide values. The game screen carries none and nothing calls it; it loads only where a
/// screen holds one.
/// </summary>
public sealed class Upgrade : Behaviour
{
    public static ref int power => ref GameState.Current.Upgrade.power;
    public static ref int attackSpeed => ref GameState.Current.Upgrade.attackSpeed;
    public static ref float PTS => ref GameState.Current.Upgrade.PTS;
    public static ref int BestScore => ref GameState.Current.Upgrade.BestScore;
    /// <summary>Neither written nor read; kept so the two loaders stay alike.</summary>
    public static ref int WonRoundScore => ref GameState.Current.Upgrade.WonRoundScore;

    public override void Awake() =>
        SavedProgress.LoadOnCreation(GameObject.Runtime.Store, ref power, ref attackSpeed, ref PTS, ref BestScore);

    public static void SendDataToStatics() => SavedProgress.SendToStatics(ref power, ref attackSpeed);
}
