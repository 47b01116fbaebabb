/*
 * Builds the QUIT and STATS buttons in the main menu's lower corners, and the question and
 * statistics panels they open. Build makes both buttons first, then the two panels under the same
 * parent, each inactive until its button's listener calls Open or Ask. The panel components,
 * QuitQuestion and StatisticsPanel, hold the behaviour; the code here only lays out widgets and
 * hands them over. BuildStatistics fills parallel arrays of texts, ships and bars, matched by
 * index. The ships must exist before Build is called, since their count sets the number of rows.
 */
using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using static Blockfire.Game.MenuWidgets;

namespace Blockfire.Game;

/// <summary>
/// The main menu's two lower corners: the way out (QUIT, asking first) on the left and the record of
/// play (STATS) on the right, with the question and the panel they open. Built after everything else
/// of the main menu, so that the two are drawn over all of it and cover it for presses.
/// </summary>
public static class MenuCornerObjects
{
    public const string QuitButtonName = "QuitBtn";
    public const string QuitYesName = "QuitYesBtn";
    public const string QuitNoName = "QuitNoBtn";
    public const string StatsButtonName = "StatsBtn";
    public const string CloseStatsName = "CloseStatsBtn";

    /// <summary>
    /// The order is binding: value text i is created beside name i and handed to the panel at the
    /// same index, so a reordering here must be matched where the values are filled in.
    /// </summary>
    public static readonly string[] FigureNames =
        ["RUNS", "PLAYED", "LONGEST", "BOXES", "STARS", "PICK-UPS", "EARNED", "SPENT"];

    /// <summary>
    /// Handles to the finished widgets; GameScreen ignores them, as the objects stay alive under
    /// the menu.
    /// </summary>
    public sealed record Parts(QuitQuestion Quit, Button QuitBtn, Button Yes, Button No,
        StatisticsPanel Statistics, Button StatsBtn, Button CloseStats);

    public static Parts Build(Transform mainMenu, IReadOnlyList<GameObject> ships)
    {
        // With the pivot at the button's own lower left corner, the offset is a plain margin: it
        // covers 30 to 210 across and 30 to 140 up. STATS mirrors this with pivot (1, 0) and a
        // negative x.
        var quitBtn = FaceButton(QuitButtonName, mainMenu, UiSprites.Get(UiSprites.GreyFace), UiAnchor.BottomLeft, new Vector2(30f, 30f),
            new Vector2(180f, 110f), "QUIT", 44f, pivot: Vector2.Zero);
        var statsBtn = FaceButton(StatsButtonName, mainMenu, UiSprites.Get(UiSprites.BlueFace), UiAnchor.BottomRight, new Vector2(-30f, 30f),
            new Vector2(180f, 110f), "STATS", 44f, pivot: new Vector2(1f, 0f));

        var statistics = BuildStatistics(mainMenu, ships);
        statsBtn.AddListener(statistics.Panel.Open);

        var panel = FullPanel("QuitPanel", mainMenu, new Rgba(0f, 0f, 0f, 0.6f), blocksTouches: true, active: false);
        var card = Picture("QuitCard", panel.Transform, UiSprites.Get(UiSprites.DialogCard), UiAnchor.Center, Vector2.Zero, new Vector2(860f, 520f)).Transform;
        Label("QuitText", card, QuitQuestion.Question, UiAnchor.Center, new Vector2(0f, 110f), new Vector2(800f, 140f), 110f, TextLight, bold: true);
        // The component must exist before YES and NO, whose presses are bound to its methods.
        var quit = panel.GameObject.AddComponent(new QuitQuestion { Panel = panel.GameObject });
        var yes = FaceButton(QuitYesName, card, UiSprites.Get(UiSprites.RedFace), UiAnchor.Center, new Vector2(-195f, -120f),
            new Vector2(350f, 140f), "YES", 60f, quit.Quit);
        yes.DefaultFocus = true;
        var no = FaceButton(QuitNoName, card, UiSprites.Get(UiSprites.GreyFace), UiAnchor.Center, new Vector2(195f, -120f),
            new Vector2(350f, 140f), "NO", 60f, quit.Stay);
        quitBtn.AddListener(quit.Ask);

        return new Parts(quit, quitBtn, yes, no, statistics.Panel, statsBtn, statistics.Close);
    }

    // The card fits the shortest picture the menus meet (3:4, 1440 canvas units high).
    private const float CardWidth = 1000f, CardHeight = 1360f;
    /// <summary>
    /// Tied to the number of runs the statistics keep, so the chart's title, slot width and bar
    /// array all follow a change there.
    /// </summary>
    private const int Bars = PlayStatistics.RecentRuns;
    private const float ChartWidth = 900f, ChartHeight = 230f;

    private static (StatisticsPanel Panel, Button Close) BuildStatistics(Transform mainMenu, IReadOnlyList<GameObject> ships)
    {
        var panel = FullPanel("StatisticsPanel", mainMenu, new Rgba(0.01f, 0.02f, 0.06f, 0.78f), blocksTouches: true, active: false);
        var card = Picture("StatisticsCard", panel.Transform, UiSprites.Get(UiSprites.DialogCard), UiAnchor.Center, Vector2.Zero,
            new Vector2(CardWidth, CardHeight)).Transform;
        var stats = panel.GameObject.AddComponent(new StatisticsPanel { Panel = panel.GameObject, ChartHeight = ChartHeight });
        Label("StatisticsTitle", card, "STATISTICS", UiAnchor.Center, new Vector2(0f, 600f), new Vector2(900f, 100f), 76f, TextLight, bold: true);

        // The totals: two columns of four, the name on the left of each cell, the figure on its right.
        var values = new Text[FigureNames.Length];
        for (int i = 0; i < FigureNames.Length; i++)
        {
            // Even indices go left, odd ones right, and the integer division gives both the same
            // row: i = 5 lands at x 235, y 500 − 2 × 72 = 356.
            float x = i % 2 == 0 ? -235f : 235f;
            float y = 500f - (i / 2) * 72f;
            Label("Figure" + i, card, FigureNames[i], UiAnchor.Center, new Vector2(x, y), new Vector2(450f, 64f), 40f, TextDim,
                align: TextAlign.Left);
            // Shares its name's exact rectangle; only the opposite alignment keeps the two apart,
            // so a long figure can run into the name.
            values[i] = Label("FigureValue" + i, card, "0", UiAnchor.Center, new Vector2(x, y), new Vector2(450f, 64f), 42f, TextLight,
                bold: true, align: TextAlign.Right);
        }

        stats.Values = values;

        Label("BestByShipTitle", card, "BEST SCORE BY SHIP", UiAnchor.Center, new Vector2(0f, 190f), new Vector2(900f, 64f), 44f,
            PointsGold, bold: true);
        var names = new Text[ships.Count];
        var bests = new Text[ships.Count];
        for (int i = 0; i < ships.Count; i++)
        {
            float x = i % 2 == 0 ? -235f : 235f;
            // Five rows, ten ships, fit: the fifth is centred at −107 and ends at −135, above the
            // chart title's top edge at −152. A sixth would overlap it.
            float y = 125f - (i / 2) * 58f;
            names[i] = Label("ShipName" + i, card, "", UiAnchor.Center, new Vector2(x, y), new Vector2(450f, 56f), 40f, LevelBlue,
                align: TextAlign.Left);
            bests[i] = Label("ShipBest" + i, card, "", UiAnchor.Center, new Vector2(x, y), new Vector2(450f, 56f), 40f, TextLight,
                bold: true, align: TextAlign.Right);
        }

        stats.ShipNames = names;
        stats.ShipBests = bests;
        // Copied into a collection of its own, with the same length and order as the two text
        // arrays sized above.
        stats.Ships = [.. ships];

        Label("ChartTitle", card, "LAST " + Bars + " RUNS", UiAnchor.Center, new Vector2(0f, -182f), new Vector2(900f, 60f), 42f,
            PointsGold, bold: true);
        // The bars stand on a base line, the oldest run on the left.
        const float chartBottom = -470f;
        Picture("ChartBase", card, null, UiAnchor.Center, new Vector2(0f, chartBottom - 2f), new Vector2(ChartWidth + 20f, 4f)).Color = TextDim;
        float slot = ChartWidth / Bars;
        var bars = new Image[Bars];
        for (int i = 0; i < Bars; i++)
        {
            // Centres bar i in its slot, half a slot in from the chart's left edge; the 0.7 width
            // leaves gaps between neighbours.
            var bar = Picture("Bar" + i, card, null, UiAnchor.Center, new Vector2(-ChartWidth / 2f + slot * (i + 0.5f), chartBottom),
                new Vector2(slot * 0.7f, 4f));
            // Pivoting on the foot lets a change of height grow the bar upwards from the base
            // line. At the full 230 its top is at −240, just under the chart title.
            bar.Pivot = new Vector2(0.5f, 0f);
            // The last bar, the newest run, stands out in green.
            bar.Color = i == Bars - 1 ? UiSprites.Green : UiSprites.Blue;
            bar.GameObject.SetActive(false);
            bars[i] = bar;
        }

        stats.Bars = bars;
        stats.ChartNote = Label("ChartNote", card, StatisticsPanel.Empty, UiAnchor.Center, new Vector2(0f, -238f), new Vector2(900f, 54f),
            40f, TextDim);

        var close = FaceButton(CloseStatsName, card, UiSprites.Get(UiSprites.GreyFace), UiAnchor.Center, new Vector2(0f, -585f),
            new Vector2(420f, 120f), "CLOSE", 52f, stats.Close);
        close.DefaultFocus = true;
        return (stats, close);
    }
}
