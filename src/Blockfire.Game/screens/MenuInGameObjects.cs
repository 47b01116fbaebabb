using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using static Blockfire.Game.MenuWidgets;

namespace Blockfire.Game;

/// <summary>
/// The in-game display (the run score, the bonus pop-up, the new-best cue and the pause button),
/// the steering hint shown until the first touch, the pause menu, and the new-record cue of the
/// screen after a record run. Scoring builds the score displays; they are placed and dressed here.
/// </summary>
public static class MenuInGameObjects
{
    public const string NewBestText = "NEW BEST!";
    public const string NewRecordText = "NEW BEST SCORE!";
    public const string SteerHintText = "DRAG TO STEER";

    /// <summary>The run score in the flat view: at the picture's foot (canvas units from its bottom middle).</summary>
    public static readonly Vector2 FlatScorePosition = new(0f, 95f);

    public sealed record Parts(GameObject Display, GameObject Tutorial, GameObject PauseMenu, Button PauseBtn, Button ResumeBtn, Button RestartBtn,
        BoostHud Boosts);

    /// <summary>What the running pick-ups are called in the display, by kind.</summary>
    public const string PowerBoostName = "POWER", SpeedBoostName = "SPEED", SideGunsBoostName = "SIDE GUNS";

    public static Parts Build(Transform canvas, UIManager uiManager, ScoreManager score)
    {
        // The display lets every press through: the run is steered anywhere on the screen.
        var display = FullPanel("InGame", canvas, Rgba.Clear, blocksTouches: false, active: false).GameObject;
        var d = display.Transform;

        var proScore = score.ProScore;
        proScore.Transform.SetParent(d, false);
        proScore.Color = MenuWidgets.TextLight;
        proScore.Outline = true;
        // The flat view looks straight down the field and the boxes come in at the top edge, under the
        // score's usual place (at 3:4 the score covered a whole box of the entering line). There it
        // stands at the foot, under the ship, where only boxes already passed go by.
        bool flat = Statics.ChosenView == GameMode.TwoDimensional;
        if (flat)
        {
            proScore.Anchor = UiAnchor.BottomCenter;
            proScore.AnchoredPosition = FlatScorePosition;
        }

        var perfect = score.PerfectScoreText;
        perfect.Transform.SetParent(d, false);
        perfect.Color = PointsGold;
        perfect.Bold = true;
        perfect.Outline = true;
        Dress(score.PerfectScoreAnimator, "PopUp", UiTween.PopUp, 0.35f, 0.8f);

        var newBest = score.NewBestScore_INGAME.GameObject;
        newBest.Transform.SetParent(d, false);
        var newBestText = newBest.AddComponent(new Text { Value = NewBestText, FontSize = 62f, Color = PointsGold, Bold = true, Outline = true });
        newBestText.Anchor = flat ? UiAnchor.BottomCenter : UiAnchor.TopCenter;
        newBestText.AnchoredPosition = flat ? FlatScorePosition + new Vector2(0f, 125f) : new Vector2(0f, -290f);
        newBestText.SizeDelta = new Vector2(760f, 96f);
        Dress(score.NewBestScore_INGAME, "Appear", UiTween.Appear, 0.4f, 1.6f);

        var pause = FaceButton("PauseBtn", d, UiSprites.Get(UiSprites.Pause), UiAnchor.TopRight, new Vector2(-40f, -40f),
            new Vector2(150f, 150f), null, 0f, uiManager.Pause, pivot: new Vector2(1f, 1f));
        // Esc and P reach it; in a run the keys steer and touch, so nothing there takes the focus.
        pause.Focusable = false;

        var boosts = BoostRows(display);

        // The hint keeps clear of the ship: below it in the perspective view, where the ship stands at
        // about 0.43 of the height; above it in the flat one, where the ship stands at about a quarter.
        var tutorial = Group("Tutorial", d, active: false);
        var hint = Picture("SteerHintPicture", tutorial.Transform, UiSprites.Get(UiSprites.SteerHint), new Vector2(0.5f, flat ? 0.52f : 0.21f),
            Vector2.Zero, new Vector2(420f, 224f));
        var breathe = hint.GameObject.AddComponent(new Animator());
        breathe.AddState("Breathe", 1.2f, UiTween.Pulse).Loop = true;
        var hintText = Label("SteerHintText", tutorial.Transform, SteerHintText, new Vector2(0.5f, flat ? 0.40f : 0.13f), Vector2.Zero,
            new Vector2(900f, 90f), 60f, MenuWidgets.TextLight, bold: true);
        hintText.Outline = true;

        var pauseMenu = FullPanel("PauseMenu", canvas, new Rgba(0.01f, 0.02f, 0.06f, 0.72f), blocksTouches: true, active: false).GameObject;
        var p = pauseMenu.Transform;
        Label("PausedTitle", p, "PAUSED", UiAnchor.Center, new Vector2(0f, 320f), new Vector2(900f, 140f), 110f, MenuWidgets.TextLight, bold: true);
        var resume = FaceButton("ResumeBtn", p, UiSprites.Get(UiSprites.ResumeFace), UiAnchor.Center, new Vector2(0f, 40f),
            new Vector2(640f, 200f), "RESUME", 76f, uiManager.Resume, captionInset: 190f);
        resume.DefaultFocus = true;
        var restart = FaceButton("RestartBtn", p, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(0f, -200f),
            new Vector2(520f, 160f), "RESTART", 64f, uiManager.Restart);

        // The new-record cue fires as the screen after the record run starts, before the upgrade
        // menu is up; it sits outside the panels so that its trigger is not lost while they switch.
        var record = score.NewBestScore.GameObject;
        record.Transform.SetParent(canvas, false);
        var recordText = record.AddComponent(new Text { Value = NewRecordText, FontSize = 56f, Color = PointsGold, Bold = true, Outline = true });
        recordText.Anchor = UiAnchor.TopCenter;
        recordText.AnchoredPosition = new Vector2(0f, -490f); // under the won score of the upgrade menu
        recordText.SizeDelta = new Vector2(900f, 80f);
        Dress(score.NewBestScore, "Appear", UiTween.Appear, 0.5f, 3f);
        record.AddComponent(new CueHiddenDuringRun { Cue = score.NewBestScore, InGame = display });

        return new Parts(display, tutorial, pauseMenu, pause, resume, restart, boosts);
    }

    /// <summary>
    /// The running pick-ups along the top left, clear of the score in the middle and the pause button
    /// on the right: per kind its badge, its name in its colour, and under the name a bar with the
    /// seconds left.
    /// </summary>
    private static BoostHud BoostRows(GameObject display)
    {
        int[] kinds = [BoosterPooler.PowerCode, BoosterPooler.SpeedCode, BoosterPooler.SideGunnersCode];
        string[] names = [PowerBoostName, SpeedBoostName, SideGunsBoostName];
        var rows = new BoostHud.Row[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var colour = BoosterArt.ColourOf(kinds[i]);
            var rowObject = new GameObject(BoosterArt.NameOf(kinds[i]) + "Boost", display.Transform);
            var root = Area(rowObject, UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(300f, 92f));
            root.Pivot = new Vector2(0f, 1f);
            var r = rowObject.Transform;
            Picture("Badge", r, new Sprite(BoosterArt.NameOf(kinds[i]) + "Badge", BoosterArt.IconTexture(kinds[i])), UiAnchor.MiddleLeft,
                new Vector2(38f, 0f), new Vector2(76f, 76f));
            var name = Label("Name", r, names[i], UiAnchor.TopLeft, new Vector2(88f, -2f), new Vector2(212f, 48f), 40f, colour,
                bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 1f));
            name.Outline = true;
            var track = Picture("BarTrack", r, null, UiAnchor.BottomLeft, new Vector2(88f, 14f), new Vector2(136f, 14f));
            track.Color = new Rgba(1f, 1f, 1f, 0.18f);
            track.Pivot = new Vector2(0f, 0f);
            var bar = Picture("Bar", r, null, UiAnchor.BottomLeft, new Vector2(88f, 14f), new Vector2(136f, 14f));
            bar.Color = colour;
            bar.Pivot = new Vector2(0f, 0f);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            var seconds = Label("Seconds", r, "", UiAnchor.BottomLeft, new Vector2(232f, 2f), new Vector2(72f, 44f), 40f, MenuWidgets.TextLight,
                bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0f));
            seconds.Outline = true;
            rows[i] = new BoostHud.Row { Root = root, Seconds = seconds, Bar = bar };
        }

        return display.AddComponent(new BoostHud { Rows = rows });
    }

    /// <summary>Gives a scoring cue its states: hidden until the trigger, then shown for a while.</summary>
    private static void Dress(Animator cue, string trigger, UiTween entrance, float entranceLength, float holdLength)
    {
        // The cue's animator was made by scoring; its states are screen data and are added to it here.
        var idle = cue.AddState("Idle", 0f, UiTween.Hidden);
        var enter = cue.AddState(trigger, entranceLength, entrance);
        var shown = cue.AddState("Shown", holdLength);
        var fade = cue.AddState("Fade", 0.35f, UiTween.FadeOut);
        cue.AddAnyStateTransition(trigger, enter);
        enter.ExitTo(shown);
        shown.ExitTo(fade);
        fade.ExitTo(idle);
    }
}
