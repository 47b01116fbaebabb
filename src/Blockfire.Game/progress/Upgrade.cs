using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// A second progress loader with the same behaviour as <see cref="PlayerData"/> and its own
/// class-wide values. The game screen carries none and nothing calls it; it loads only where a
/// screen holds one.
/// </summary>
public sealed class Upgrade : Behaviour
{
    public static int power;
    public static int attackSpeed;
    public static float PTS;
    public static int BestScore;
    /// <summary>Neither written nor read; kept so the two loaders stay alike.</summary>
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
