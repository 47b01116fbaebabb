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

    public sealed record Parts(GameObject Display, GameObject Tutorial, GameObject PauseMenu, Button PauseBtn, Button ResumeBtn, Button RestartBtn);

    public static Parts Build(Transform canvas, UIManager uiManager, ScoreManager score)
    {
        // The display lets every press through: the run is steered anywhere on the screen.
        var display = FullPanel("InGame", canvas, Rgba.Clear, blocksTouches: false, active: false).GameObject;
        var d = display.Transform;

        var proScore = score.ProScore;
        proScore.Transform.SetParent(d, false);
        proScore.Color = MenuWidgets.TextLight;
        proScore.Outline = true;

        var perfect = score.PerfectScoreText;
        perfect.Transform.SetParent(d, false);
        perfect.Color = PointsGold;
        perfect.Bold = true;
        perfect.Outline = true;
        Dress(score.PerfectScoreAnimator, "PopUp", UiTween.PopUp, 0.35f, 0.8f);

        var newBest = score.NewBestScore_INGAME.GameObject;
        newBest.Transform.SetParent(d, false);
        var newBestText = newBest.AddComponent(new Text { Value = NewBestText, FontSize = 62f, Color = PointsGold, Bold = true, Outline = true });
        newBestText.Anchor = UiAnchor.TopCenter;
        newBestText.AnchoredPosition = new Vector2(0f, -290f);
        newBestText.SizeDelta = new Vector2(760f, 96f);
        Dress(score.NewBestScore_INGAME, "Appear", UiTween.Appear, 0.4f, 1.6f);

        var pause = FaceButton("PauseBtn", d, UiSprites.Get(UiSprites.Pause), UiAnchor.TopRight, new Vector2(-40f, -40f),
            new Vector2(150f, 150f), null, 0f, uiManager.Pause, pivot: new Vector2(1f, 1f));

        var tutorial = Group("Tutorial", d, active: false);
        var hint = Picture("SteerHintPicture", tutorial.Transform, UiSprites.Get(UiSprites.SteerHint), new Vector2(0.5f, 0.21f),
            Vector2.Zero, new Vector2(420f, 224f));
        var breathe = hint.GameObject.AddComponent(new Animator());
        breathe.AddState("Breathe", 1.2f, UiTween.Pulse).Loop = true;
        var hintText = Label("SteerHintText", tutorial.Transform, SteerHintText, new Vector2(0.5f, 0.13f), Vector2.Zero,
            new Vector2(900f, 90f), 60f, MenuWidgets.TextLight, bold: true);
        hintText.Outline = true;

        var pauseMenu = FullPanel("PauseMenu", canvas, new Rgba(0.01f, 0.02f, 0.06f, 0.72f), blocksTouches: true, active: false).GameObject;
        var p = pauseMenu.Transform;
        Label("PausedTitle", p, "PAUSED", UiAnchor.Center, new Vector2(0f, 320f), new Vector2(900f, 140f), 110f, MenuWidgets.TextLight, bold: true);
        var resume = FaceButton("ResumeBtn", p, UiSprites.Get(UiSprites.ResumeFace), UiAnchor.Center, new Vector2(0f, 40f),
            new Vector2(640f, 200f), "RESUME", 76f, uiManager.Resume, captionInset: 190f);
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

        return new Parts(display, tutorial, pauseMenu, pause, resume, restart);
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
