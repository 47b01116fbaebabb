using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using static Blockfire.Game.MenuWidgets;

namespace Blockfire.Game;

/// <summary>
/// The main menu: points and best score at the top with the sound switch, the hangar's labels,
/// arrows and lock picture around the ship in the middle, and the unlock, upgrade and play buttons
/// below it. The panel itself lets presses through, so a swipe over the ship reaches the hangar.
/// </summary>
public static class MenuMainObjects
{
    /// <summary>
    /// Share of the screen's height, from the bottom, at which the ship on show stands (its camera's
    /// lens is the same at every shape, so the share is too): the lock and the arrows keep to it.
    /// </summary>
    public const float ShipRow = 0.545f;

    // Shares of the screen's height, from the bottom: the ship's name, its levels.
    private const float NameRow = 0.755f, LevelsRow = 0.664f;

    public sealed record Parts(
        GameObject Menu,
        GameObject Stats,
        Text Points,
        Text BestScore,
        Image Music,
        UIElement SelectArrows,
        Button LeftArrow,
        Button RightArrow,
        Image LockImage,
        Button UnlockBtn,
        Button UpgradeBtn,
        Button PlayBtn);

    public static Parts Build(Transform canvas, UIManager uiManager, StatsFiller statsFiller)
    {
        var menu = FullPanel("MainMenu", canvas, Rgba.Clear, blocksTouches: false, active: true).GameObject;
        var t = menu.Transform;

        var points = Label("PTS_MainMenu_Text", t, "0 PTS", UiAnchor.TopLeft, new Vector2(48f, -40f), new Vector2(620f, 96f),
            68f, PointsGold, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 1f));
        Label("BestLabel", t, "BEST", UiAnchor.TopLeft, new Vector2(48f, -140f), new Vector2(150f, 64f),
            44f, TextDim, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 1f));
        var best = Label("BestScore", t, "0", UiAnchor.TopLeft, new Vector2(190f, -140f), new Vector2(460f, 64f),
            48f, TextLight, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 1f));

        // Under the best score, small: the list of recorded runs (MenuRunsObjects puts it there).

        // The sound switch: its own pictures, found by the sound manager through the name "Music".
        var musicObj = new GameObject(AudioManager.SwitchObjectName, t);
        var music = musicObj.AddComponent(new Image { Sprite = MenuObjects.SoundSwitchPicture() });
        music.Anchor = UiAnchor.TopRight;
        music.Pivot = new Vector2(1f, 1f);
        music.AnchoredPosition = new Vector2(-40f, -40f);
        music.SizeDelta = new Vector2(SoundSwitchPictures.Size, SoundSwitchPictures.Size);
        musicObj.AddComponent(new Button()).AddListener(uiManager.MusicToggleButton);

        // The hangar's statistics: name and levels above the ship, price below it. The ship stands at
        // the same share of the screen's height whatever its shape, so these follow that share;
        // the buttons keep to the bottom edge.
        var stats = Group("Stats", t);
        var st = stats.Transform;
        // What the ship does, in one short line under its name: halfway to the levels, so that it
        // keeps clear of both from a tall phone to a tablet held upright.
        const float lineRow = (NameRow + LevelsRow) / 2f;
        statsFiller.ShipLine = Label("ShipLine", st, "", new Vector2(0.5f, lineRow), Vector2.Zero, new Vector2(1000f, 56f),
            40f, TextDim);
        // The name stands on that line and grows upwards: a name of two lines (and the closing line
        // break the longer names carry) keeps clear of it.
        statsFiller.SpaceshipName = Label("SpaceshipName", st, "", new Vector2(0.5f, lineRow), new Vector2(0f, 34f), new Vector2(900f, 200f),
            66f, TextLight, bold: true, pivot: new Vector2(0.5f, 0f));
        statsFiller.CurrentPower = Label("CurrentPower", st, "", new Vector2(0.5f, LevelsRow), new Vector2(-230f, 0f), new Vector2(440f, 64f),
            46f, LevelBlue, bold: true);
        statsFiller.CurrentSpeed = Label("CurrentSpeed", st, "", new Vector2(0.5f, LevelsRow), new Vector2(230f, 0f), new Vector2(440f, 64f),
            46f, LevelBlue, bold: true);
        // The price sits between the unlock button (its top 575 up) and the lock over the ship, whose
        // lower edge comes down to about 683 on a 3:4 screen.
        statsFiller.Price = Label("Price", st, "", UiAnchor.BottomCenter, new Vector2(0f, 628f), new Vector2(760f, 96f),
            64f, PointsGold, bold: true);

        // The arrows flank the ship at every screen shape: anchored to its row, not to the top.
        var arrowsObj = new GameObject("SelectArrows", t);
        var arrows = Area(arrowsObj, new Vector2(0.5f, ShipRow), Vector2.Zero, new Vector2(1080f, 200f));
        var left = FaceButton("LeftArrow", arrowsObj.Transform, UiSprites.Get(UiSprites.ArrowLeft), UiAnchor.MiddleLeft,
            new Vector2(28f, 0f), new Vector2(170f, 170f), null, 0f, pivot: new Vector2(0f, 0.5f));
        var right = FaceButton("RightArrow", arrowsObj.Transform, UiSprites.Get(UiSprites.ArrowRight), UiAnchor.MiddleRight,
            new Vector2(-28f, 0f), new Vector2(170f, 170f), null, 0f, pivot: new Vector2(1f, 0.5f));

        // The lock over a locked ship. It takes no presses: a swipe over it still turns the carousel.
        var lockImage = Picture("LockImage", t, UiSprites.Get(UiSprites.Lock), new Vector2(0.5f, ShipRow), Vector2.Zero, new Vector2(170f, 204f));
        LockAnimator(lockImage.GameObject);

        var unlock = FaceButton("UnlockBtn", t, UiSprites.Get(UiSprites.GoldFace), UiAnchor.BottomCenter, new Vector2(0f, 490f),
            new Vector2(560f, 170f), "UNLOCK", 64f);
        var upgrade = FaceButton("UpgradeBtn", t, UiSprites.Get(UiSprites.BlueFace), UiAnchor.BottomCenter, new Vector2(0f, 490f),
            new Vector2(560f, 170f), "UPGRADE", 64f, uiManager.BringUpUpgradePanel);
        var play = FaceButton("PlayBtn", t, UiSprites.Get(UiSprites.PlayFace), UiAnchor.BottomCenter, new Vector2(0f, 230f),
            new Vector2(640f, 200f), "PLAY", 84f, captionInset: 200f);
        play.DefaultFocus = true;

        return new Parts(menu, stats, points, best, music, arrows, left, right, lockImage, unlock, upgrade, play);
    }

    /// <summary>
    /// Locked (shown) → "Unlocked" → the lock fades away → the state that refreshes the hangar, so
    /// the price turns to "Owned" as the lock goes.
    /// </summary>
    private static void LockAnimator(GameObject lockObject)
    {
        var animator = lockObject.AddComponent(new Animator());
        var locked = animator.AddState("Locked");
        var opening = animator.AddState("Opening", 0.45f, UiTween.FadeOut);
        var unlocked = animator.AddState("Unlocked", 0f, UiTween.Hidden);
        unlocked.AddBehaviour(new LockStateController());
        locked.AddTransition(SelectSpaceship.UnlockedTrigger, opening);
        opening.ExitTo(unlocked);
    }
}
