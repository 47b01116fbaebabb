using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// Counts the current run for the record of play: boxes burst (by a bullet, a bomb, a star or a
/// shield), stars burst, pick-ups taken, and the game seconds from the first touch to the end. One
/// per game screen; at the end of a run it hands the run's figures to <see cref="PlayStatistics"/>.
/// It only counts: nothing of the game reads it, so a run plays the same with it or without it.
/// </summary>
public sealed class RunTally : Behaviour
{
    /// <summary>The tally of the game screen on show.</summary>
    public static ref RunTally? instance => ref GameState.Current.RunTally.instance;

    private bool _started;
    private bool _ended;
    private string _ship = "";

    public int Boxes { get; private set; }
    public int Stars { get; private set; }
    public int PickUps { get; private set; }
    public double Seconds { get; private set; }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (_started && !_ended && GameManager.GameOn) Seconds += Time.DeltaTime;
    }

    /// <summary>Play was pressed: the ship of the run is the one the tuning state took.</summary>
    public void RunStarted(GameObject? ship)
    {
        _started = true;
        _ship = ship?.Name ?? "";
    }

    public void BoxBurst()
    {
        if (_started && !_ended) Boxes++;
    }

    public void StarBurst()
    {
        if (_started && !_ended) Stars++;
    }

    public void PickUp()
    {
        if (_started && !_ended) PickUps++;
    }

    /// <summary>The run is banked with <paramref name="score"/>: its figures go to the record, once.</summary>
    public void RunEnded(int score)
    {
        if (!_started || _ended) return;
        _ended = true;
        PlayStatistics.RunEnded(GameObject.Runtime, new RunFigures(_ship, score, Seconds, Boxes, Stars, PickUps));
    }
}
