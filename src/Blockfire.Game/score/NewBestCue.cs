using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The new-best cues, seen and heard. They are the player's: while the game shows itself the
/// record is the show's, so nothing is shown or played.
/// </summary>
internal static class NewBestCue
{
    /// <summary>During a run, the score has just passed the best: the banner and its voice.</summary>
    public static void InRun(Animator banner)
    {
        if (AttractMode.Demo) return;
        banner.SetTrigger("Appear");
        GameVoices.NewBest();
    }

    /// <summary>On the results after a run that set a record: the record banner.</summary>
    public static void AtResults(Animator record)
    {
        if (AttractMode.Demo) return;
        record.SetTrigger("Appear");
    }
}
