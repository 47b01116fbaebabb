using System.Globalization;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The record of play, opened from the main menu: the totals, the best score with each ship, and a
/// chart of the last runs' scores drawn as bars of the menus' own pictures. Filled when it opens,
/// from the record the program keeps (none in a show or a replay: then it says so).
/// </summary>
public sealed class StatisticsPanel : Behaviour
{
    public const string Empty = "No runs yet";
    public const string NotKept = "No record is kept here";
    public const string NotPlayed = "-";

    public GameObject Panel = null!;
    /// <summary>The value labels, in the order of <see cref="Figure"/>.</summary>
    public Text[] Values = [];
    /// <summary>Per ship of the hangar, in carousel order: its name, and its best score beside it.</summary>
    public Text[] ShipNames = [];
    public Text[] ShipBests = [];
    public GameObject[] Ships = [];
    /// <summary>The chart's bars, oldest run first; each is as high as its run's share of the best.</summary>
    public Image[] Bars = [];
    public float ChartHeight;
    public Text ChartNote = null!;

    public enum Figure { Runs, TimePlayed, Longest, Boxes, Stars, PickUps, Earned, Spent }

    public bool IsOpen => Panel.ActiveSelf;

    public void Open()
    {
        AudioManager.instance?.PlayOneShot(UIManager.ButtonSound);
        Fill(PlayStatistics.For(GameObject.Runtime.Store));
        Panel.SetActive(true);
    }

    public void Close() => Panel.SetActive(false);

    /// <summary>Writes the record into the panel; null shows an empty panel that says no record is kept.</summary>
    public void Fill(PlayStatistics? stats)
    {
        var c = CultureInfo.InvariantCulture;
        Set(Figure.Runs, stats == null ? "0" : stats.Runs.ToString(c));
        Set(Figure.TimePlayed, PlayStatistics.Duration(stats?.Seconds ?? 0));
        Set(Figure.Longest, PlayStatistics.Duration(stats?.Longest ?? 0));
        Set(Figure.Boxes, AbbrevationUtility.AbbreviateNumber(stats?.Boxes ?? 0));
        Set(Figure.Stars, AbbrevationUtility.AbbreviateNumber(stats?.Stars ?? 0));
        Set(Figure.PickUps, AbbrevationUtility.AbbreviateNumber(stats?.PickUps ?? 0));
        Set(Figure.Earned, AbbrevationUtility.AbbreviateNumber((float)Math.Floor(stats?.Earned ?? 0)) + UIManager.PointsSuffix);
        Set(Figure.Spent, AbbrevationUtility.AbbreviateNumber((float)Math.Floor(stats?.Spent ?? 0)) + UIManager.PointsSuffix);

        for (int i = 0; i < ShipBests.Length && i < Ships.Length; i++)
        {
            var ship = Ships[i];
            if (i < ShipNames.Length) ShipNames[i].Value = ShipName(ship);
            ShipBests[i].Value = stats != null && stats.BestByShip.TryGetValue(ship.Name, out int score)
                ? AbbrevationUtility.AbbreviateNumber(score)
                : NotPlayed;
        }

        var recent = stats?.Recent;
        int count = recent?.Count ?? 0;
        int top = 0;
        for (int i = 0; i < count; i++) top = Math.Max(top, recent![i]);
        // The newest run stands at the right end; bars of runs not played yet are not drawn.
        int first = Bars.Length - count;
        for (int i = 0; i < Bars.Length; i++)
        {
            var bar = Bars[i];
            int run = i - first;
            bool shown = run >= 0 && run < count;
            bar.GameObject.SetActive(shown);
            if (!shown) continue;
            int value = recent![run];
            // A run of 0 still shows as a sliver, so that it reads as a run.
            float share = top > 0 ? (float)value / top : 0f;
            bar.SizeDelta = new System.Numerics.Vector2(bar.SizeDelta.X, MathF.Max(4f, share * ChartHeight));
        }

        ChartNote.Value = stats == null ? NotKept
            : count == 0 ? Empty
            : "BEST OF THE LAST " + count.ToString(c) + ": " + AbbrevationUtility.AbbreviateNumber(top);
    }

    private void Set(Figure figure, string text)
    {
        int i = (int)figure;
        if (i < Values.Length) Values[i].Value = text;
    }

    private static string ShipName(GameObject ship)
    {
        string name = ship.GetComponent<ShipStats>()?.Name ?? ship.Name;
        return name.Replace('\n', ' ').Trim();
    }
}
