using System.Globalization;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The score of the current run: shows it, pops the bonus and new-best cues, steps the colour
/// themes at Fibonacci-spaced thresholds, and at the end of a run banks it into the points and
/// the best score. A fresh one comes with every load of the game screen.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public const int FirstColorThreshold = 500;

    /// <summary>The score of the current run; read by the lose flow for its analytics event.</summary>
    public static ref int RoundScore => ref GameState.Current.ScoreManager.RoundScore;

    public Text ProScore = null!;
    public int BestScoreSoFar;
    public Animator NewBestScore_INGAME = null!;
    public bool InGameBestScorePrinted;
    public Animator NewBestScore = null!;
    /// <summary>Shown after a reload with the score won in the last run; holds a text.</summary>
    public GameObject LoseMenuRoundScore = null!;
    public int newRecordSaved;
    public Text PerfectScoreText = null!;
    public Animator PerfectScoreAnimator = null!;
    public int NextScoreColor = FirstColorThreshold;
    public int ScoreColorIndex;
    public ColorManager colorManager = null!;


    // What the bonus label says before the amount.
    private const string BonusPrefix = "Perfect\n+";

    /// <summary>The score and bonus labels get room for the longest text they show, with the screen.</summary>
    public override void Awake()
    {
        ProScore?.Reserve(AbbrevationUtility.MaxLength);
        PerfectScoreText?.Reserve(BonusPrefix.Length + MaxDigits);
    }

    /// <summary>Initialisation at every load of the game screen.</summary>
    public override void Start()
    {
        RoundScore = 0;
        NextScoreColor = FirstColorThreshold;
        ScoreColorIndex = 0;
        ProScore.Value = RoundScore.ToString(CultureInfo.InvariantCulture);
        var store = GameObject.Runtime.Store;
        BestScoreSoFar = SavedProgress.ReadInt(store, SavedProgress.BestScore);
        if (!Statics.Reload)
        {
            LoseMenuRoundScore.SetActive(false);
            return;
        }

        LoseMenuRoundScore.SetActive(true);
        newRecordSaved = SavedProgress.ReadInt(store, SavedProgress.NewRecord);
        var won = LoseMenuRoundScore.GetComponentInChildren<Text>(includeInactive: true);
        if (won != null) won.Value = "+ " + AbbrevationUtility.AbbreviateNumber(PlayerData.WonRoundScore);
        if (newRecordSaved == 1)
        {
            NewBestCue.AtResults(NewBestScore);
            store.SetInt(SavedProgress.NewRecord, 0);
            newRecordSaved = 0;
        }
    }

    /// <summary>A hit took <paramref name="hitScore"/> off a box.</summary>
    public void updateRoundScore(int hitScore)
    {
        RoundScore += hitScore;
        CalculateColorScore();
        ShowRoundScore();
        if (BestScoreSoFar < RoundScore && BestScoreSoFar != 0 && !InGameBestScorePrinted)
        {
            InGameBestScorePrinted = true;
            NewBestCue.InRun(NewBestScore_INGAME);
        }
    }

    /// <summary>A star burst or a perfect line: a bonus with its pop-up. A zero bonus changes nothing.</summary>
    public void GetSpecialScore(int starScore)
    {
        if (starScore == 0) return;
        RoundScore += starScore;
        CalculateColorScore();
        ShowBonus(starScore);
        PerfectScoreAnimator.SetTrigger("PopUp");
        ShowRoundScore();
    }

    /// <summary>A box destroyed by a bomb: its number, with the bonus text but no pop-up.</summary>
    public void GetBombScore(int bombScore)
    {
        RoundScore += bombScore;
        CalculateColorScore();
        ShowBonus(bombScore);
        ShowRoundScore();
    }

    /// <summary>Banks the run: best score and record flag, the score for the next screen, the points.</summary>
    public void RoundScoreToPTS()
    {
        var store = GameObject.Runtime.Store;
        if (RoundScore > BestScoreSoFar)
        {
            store.SetInt(SavedProgress.NewRecord, 1);
            store.SetInt(SavedProgress.BestScore, RoundScore);
        }

        PlayerData.WonRoundScore = RoundScore;
        float points = SavedProgress.ReadFloat(store, SavedProgress.PTS);
        points += RoundScore;
        RoundScore = 0;
        store.SetFloat(SavedProgress.PTS, points);
    }

    /// <summary>At most one colour change per call, even when one addition passes several thresholds.</summary>
    public void CalculateColorScore()
    {
        if (RoundScore < NextScoreColor) return;
        colorManager.ChangeEnvColor();
        ScoreColorIndex++;
        // Held at the top of the range: a wrapped threshold would change colour on every hit.
        long next = NextScoreColor + (Fibonacci(ScoreColorIndex) * 1000L);
        NextScoreColor = next > int.MaxValue ? int.MaxValue : (int)next;
    }

    /// <summary>F(0) = 0, F(1) = 1, F(n) = F(n-1) + F(n-2); held at int.MaxValue past F(46).</summary>
    public int Fibonacci(int n)
    {
        if (n <= 0) return 0;
        long previous = 0, current = 1;
        for (int i = 1; i < n && current < int.MaxValue; i++)
        {
            (previous, current) = (current, previous + current);
        }

        return current > int.MaxValue ? int.MaxValue : (int)current;
    }

    private void ShowRoundScore() => AbbreviatedText.Show(ProScore, RoundScore);

    // The amount is shown whole and unsigned; the signed amount is what counts. In 64 bits, so that
    // the lowest int has an absolute value.
    // Handed to the text as characters, as the round score is: a bonus comes every few lines.
    private const int MaxDigits = 20;

    private void ShowBonus(int amount)
    {
        Span<char> buffer = stackalloc char[BonusPrefix.Length + MaxDigits];
        BonusPrefix.CopyTo(buffer);
        Math.Abs((long)amount).TryFormat(buffer[BonusPrefix.Length..], out int digits, provider: CultureInfo.InvariantCulture);
        PerfectScoreText.SetValue(buffer[..(BonusPrefix.Length + digits)]);
    }
}
