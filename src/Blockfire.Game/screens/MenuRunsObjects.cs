using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using static Blockfire.Game.MenuWidgets;

namespace Blockfire.Game;

/// <summary>
/// The list of recorded runs: a small "replays" button under the main menu's best score, and the
/// panel it opens over the menus (title and close at the top, a page of rows, then the message
/// line and the WATCH / KEEP / DELETE buttons between the arrows that move through the list).
/// The rows fit from a 3:4 screen (1440 units high) to the tallest phone.
/// </summary>
public static class MenuRunsObjects
{
    private const float RowTop = 190f, RowHeight = 118f, RowStep = 128f;

    public static RunsList Build(Transform canvas, GameObject mainMenu)
    {
        var panel = FullPanel("RunsList", canvas, new Rgba(0.035f, 0.045f, 0.09f, 0.96f), blocksTouches: true, active: false);
        var p = panel.GameObject.Transform;
        // The behaviour wakes with the menu, not with the (hidden) panel: it opens the list after a watched run.
        var list = mainMenu.AddComponent(new RunsList { Panel = panel.GameObject, MainMenu = mainMenu });

        list.OpenButton = FaceButton("RunsBtn", mainMenu.Transform, UiSprites.Get(UiSprites.BlueFace), UiAnchor.TopLeft, new Vector2(48f, -220f),
            new Vector2(380f, 84f), RunsList.OpenCaption, 38f, list.Open, pivot: new Vector2(0f, 1f));
        list.OpenButton.GameObject.SetActive(false);

        Label("RunsTitle", p, "RUNS", UiAnchor.TopCenter, new Vector2(0f, -50f), new Vector2(700f, 100f), 72f, TextLight, bold: true, pivot: new Vector2(0.5f, 1f));
        FaceButton("CloseRunsBtn", p, UiSprites.Get(UiSprites.Back), UiAnchor.TopLeft, new Vector2(36f, -36f), new Vector2(120f, 120f),
            null, 0f, list.Close, pivot: new Vector2(0f, 1f));

        var rows = new RunsList.Row[RunsList.RowsPerPage];
        for (int i = 0; i < rows.Length; i++)
        {
            var obj = new GameObject("RunRow" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), p);
            var card = obj.AddComponent(new Image { Color = new Rgba(0.16f, 0.19f, 0.32f, 0.92f) });
            card.Anchor = UiAnchor.TopCenter;
            card.Pivot = new Vector2(0.5f, 1f);
            card.AnchoredPosition = new Vector2(0f, -(RowTop + i * RowStep));
            card.SizeDelta = new Vector2(1010f, RowHeight);
            var button = obj.AddComponent(new Button());
            int row = i;
            button.AddListener(() => list.Choose(row));
            var t = obj.Transform;
            rows[i] = new RunsList.Row
            {
                Button = button,
                Card = card,
                Line1 = Label("Line1", t, "", UiAnchor.TopLeft, new Vector2(28f, -10f), new Vector2(960f, 52f), 40f, TextLight, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 1f)),
                Line2 = Label("Line2", t, "", UiAnchor.TopLeft, new Vector2(28f, -62f), new Vector2(960f, 48f), 36f, TextDim, align: TextAlign.Left, pivot: new Vector2(0f, 1f)),
            };
            obj.SetActive(false);
        }
        list.Rows = rows;

        list.Message = Label("RunsMessage", p, "", UiAnchor.BottomCenter, new Vector2(0f, 300f), new Vector2(1020f, 56f), 38f, PointsGold, bold: true);
        list.PageText = Label("RunsPage", p, "", UiAnchor.BottomCenter, new Vector2(0f, 248f), new Vector2(1020f, 48f), 34f, TextDim);

        // The arrows take ← / →, WATCH takes Space / Enter, as the hangar's and Play do.
        FaceButton("PrevRunBtn", p, UiSprites.Get(UiSprites.ArrowLeft), UiAnchor.BottomCenter, new Vector2(-468f, 110f), new Vector2(124f, 124f), null, 0f, list.Previous);
        FaceButton("NextRunBtn", p, UiSprites.Get(UiSprites.ArrowRight), UiAnchor.BottomCenter, new Vector2(468f, 110f), new Vector2(124f, 124f), null, 0f, list.Next);
        list.WatchBtn = FaceButton("WatchRunBtn", p, UiSprites.Get(UiSprites.BlueFace), UiAnchor.BottomCenter, new Vector2(-250f, 110f), new Vector2(290f, 140f),
            "WATCH", 52f, list.Watch);
        list.KeepBtn = FaceButton("KeepRunBtn", p, UiSprites.Get(UiSprites.GoldFace), UiAnchor.BottomCenter, new Vector2(30f, 110f), new Vector2(250f, 140f),
            null, 0f, list.ToggleKeep);
        list.KeepCaption = Caption(list.KeepBtn.GameObject.Transform, "KEEP", 44f);
        list.DeleteBtn = FaceButton("DeleteRunBtn", p, UiSprites.Get(UiSprites.RedFace), UiAnchor.BottomCenter, new Vector2(275f, 110f), new Vector2(220f, 140f),
            null, 0f, list.Delete);
        list.DeleteCaption = Caption(list.DeleteBtn.GameObject.Transform, "DELETE", 38f);
        return list;
    }
}
