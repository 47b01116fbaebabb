/*
 * Builds the upgrade screen under the menus' canvas in a single pass and hands back the pieces
 * that MenuObjects then wires up. Build makes the hidden menu, gets the shop rows from Row, gives
 * their buttons and prices to an UpgradePanel on the menu, and calls Settings, which needs both
 * the menu and that panel. Buttons and behaviours refer to each other, so many buttons are made
 * without a click action and get it once the behaviour exists. The order of creation also matters
 * because later siblings are drawn over earlier ones.
 */
using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;
using static Blockfire.Game.MenuWidgets;

namespace Blockfire.Game;

/// <summary>
/// The upgrade menu: back, points and the settings corner along the top; the score won in the last
/// run (after a reload); the two shop rows with their levels, prices and buy buttons; the play (or
/// play-again) button. The level resets live in the settings corner behind a confirmation.
/// </summary>
public static class MenuUpgradeObjects
{
    /// <summary>
    /// What the caller needs after building: MenuObjects copies the menu, texts, won score and play
    /// button into UIManager, and WireHangar later gives PlayBtn its click action.
    /// </summary>
    public sealed record Parts(
        GameObject Menu,
        Text Points,
        Text PowerLevel,
        Text SpeedLevel,
        GameObject WonScore,
        UpgradePanel Shop,
        Button PlayBtn,
        Button BackBtn,
        SettingsCorner Settings);

    /// <summary>
    /// uiManager may still have its menu fields empty here, since this code takes its methods as
    /// callbacks and passes the reference on. score.LoseMenuRoundScore must already be set, because
    /// it is moved into the menu at once.
    /// </summary>
    public static Parts Build(Transform canvas, UIManager uiManager, ScoreManager score)
    {
        var menu = FullPanel("UpgradeMenu", canvas, new Rgba(0.02f, 0.03f, 0.09f, 0.8f), blocksTouches: false, active: false).GameObject;
        var t = menu.Transform;

        var back = FaceButton("BackBtn", t, UiSprites.Get(UiSprites.Back), UiAnchor.TopLeft, new Vector2(40f, -40f),
            new Vector2(150f, 150f), null, 0f, uiManager.BringDOWNUpgradePanel, pivot: new Vector2(0f, 1f));
        // With the default centre pivot, y -115 is the middle of the text. That is also the middle
        // of the back button, which hangs from its top edge: 40 + 150 / 2 = 115.
        var points = Label("PTS_UpgradeMenu_Text", t, "0 PTS", UiAnchor.TopCenter, new Vector2(0f, -115f), new Vector2(600f, 96f),
            68f, PointsGold, bold: true);
        Label("Title", t, "UPGRADES", UiAnchor.TopCenter, new Vector2(0f, -250f), new Vector2(900f, 100f), 80f, TextLight, bold: true);

        // The score of the run just lost, shown on the screen that follows it.
        var won = score.LoseMenuRoundScore;
        // The score manager's own object is moved here, not copied, so ScoreManager, this menu and
        // UIManager share one object.
        won.Transform.SetParent(t, false);
        // The area spans 320 to 450 below the top edge, between the title (ending at 300) and the
        // first row (starting at 565).
        Area(won, UiAnchor.TopCenter, new Vector2(0f, -385f), new Vector2(900f, 130f));
        // The menu is inactive at this point, so the search has to include inactive objects. If no
        // text is found, the object is still placed but keeps its own style.
        var wonText = won.GetComponentInChildren<Text>(includeInactive: true);
        if (wonText != null)
        {
            wonText.Stretch();
            wonText.FontSize = 100f;
            wonText.Bold = true;
            wonText.Color = Rgba.FromHex("#5CF08F");
            wonText.Shadow = true;
        }

        // From the top down, so that even a tablet held upright (3:4) has room for the play button below.
        var power = Row("Power", t, "POWER", new Vector2(0f, -690f));
        // Rows are 250 high and centred on their position, so they cover 565 to 815 and 835 to
        // 1085 from the top. On a 1440-unit-high screen the play button's top is at 1440 - 330 =
        // 1110, which leaves 25 units; moving a row down or making it taller uses that up.
        var speed = Row("Speed", t, "ATTACK SPEED", new Vector2(0f, -960f));

        // The shop gets the buy buttons and price texts; the level texts go out through Parts to
        // UIManager instead.
        var shop = menu.AddComponent(new UpgradePanel
        {
            up_POW_Btn = power.Buy,
            up_AS_Btn = speed.Buy,
            POW_PTS_NEEDED = power.Price,
            AS_PTS_NEEDED = speed.Price,
            Normal_UpgradeBtn = UiSprites.Get(UiSprites.OrangeFace),
            Disabled_UpgradeBtn = UiSprites.Get(UiSprites.GreyFace),
            ui_Manager = uiManager,
        });
        // Added afterwards because the panel needs the buttons when it is created, and the buttons
        // need the panel's methods.
        power.Buy.AddListener(shop.UPGRADE_POWER);
        speed.Buy.AddListener(shop.UPGRADE_SPEED);

        // No click action is given because the hangar is built after the menus; WireHangar adds
        // ChooseSpaceship. The inset of 200 leaves the caption 440 of the 640 units, shifted 100
        // to the right.
        var play = FaceButton("UpgradePlayBtn", t, UiSprites.Get(UiSprites.PlayFace), UiAnchor.BottomCenter, new Vector2(0f, 230f),
            new Vector2(640f, 200f), "PLAY", 84f, captionInset: 200f);
        play.DefaultFocus = true;

        // Made before the settings panels so that they cover it, which is why its listener has to
        // wait until the corner is returned.
        var settingsBtn = FaceButton("SettingsBtn", t, UiSprites.Get(UiSprites.Settings), UiAnchor.TopRight, new Vector2(-40f, -40f),
            new Vector2(130f, 130f), null, 0f, pivot: new Vector2(1f, 1f));
        // Built last, so that its panels are drawn over the rest of the menu.
        var settings = Settings(menu, uiManager, shop);
        settingsBtn.AddListener(settings.Open);

        return new Parts(menu, points, power.Level, speed.Level, won, shop, play, back, settings);
    }

    /// <summary>
    /// Carries a row's changeable parts back to Build, which shares them between the shop and
    /// Parts.
    /// </summary>
    private readonly record struct ShopRow(Text Level, Text Price, Button Buy);

    /// <summary>One upgrade: its name and level on the left, the buy button with the price on the right.</summary>
    private static ShopRow Row(string name, Transform parent, string title, Vector2 position)
    {
        // The name prefixes the row's objects: "Power" gives PowerRow, PowerTitle, PowerLevel,
        // up_Power_Btn and Power_PTS_NEEDED.
        var card = Picture(name + "Row", parent, UiSprites.Get(UiSprites.RowCard), UiAnchor.TopCenter, position, new Vector2(980f, 250f));
        var c = card.Transform;
        // The texts run from 44 to 514 across the 980-wide card and the buy button starts at 980 -
        // 30 - 430 = 520, so a wider text would run under the button.
        Label(name + "Title", c, title, UiAnchor.MiddleLeft, new Vector2(44f, 45f), new Vector2(470f, 80f),
            60f, TextLight, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        var level = Label(name + "Level", c, "LEVEL 1", UiAnchor.MiddleLeft, new Vector2(44f, -45f), new Vector2(470f, 70f),
            52f, LevelBlue, bold: true, align: TextAlign.Left, pivot: new Vector2(0f, 0.5f));
        var buy = FaceButton("up_" + name + "_Btn", c, UiSprites.Get(UiSprites.OrangeFace), UiAnchor.MiddleRight, new Vector2(-30f, 0f),
            new Vector2(430f, 170f), null, 0f, pivot: new Vector2(1f, 0.5f));
        // The face itself says whether a purchase is possible; the state tint would only dim it twice.
        buy.DisabledColor = Rgba.White;
        // FaceButton returns the button and not its caption, so it was given null and the price
        // text is made here, where its reference can be kept.
        var price = Caption(buy.Transform, "", 58f);
        price.GameObject.Name = name + "_PTS_NEEDED";
        return new ShopRow(level, price, buy);
    }

    /// <summary>The settings corner: the two volumes, the screen-shake and graphics switches, and the two resets, each asked again before it acts.</summary>
    private static SettingsCorner Settings(GameObject menu, UIManager uiManager, UpgradePanel shop)
    {
        // Both panels hang under the menu, so switching the menu off hides them too.
        var parent = menu.Transform;
        var panel = FullPanel("SettingsPanel", parent, new Rgba(0f, 0f, 0f, 0.6f), blocksTouches: true, active: false);
        var p = panel.Transform;
        // Children are placed from the card's centre, so their y must stay within 620 either way;
        // the title reaches up to 590 and the close button down to -580.
        var card = Picture("SettingsCard", p, UiSprites.Get(UiSprites.DialogCard), UiAnchor.Center, Vector2.Zero, new Vector2(880f, 1240f)).Transform;
        Label("SettingsTitle", card, "SETTINGS", UiAnchor.Center, new Vector2(0f, 540f), new Vector2(800f, 100f), 72f, TextLight, bold: true);
        // The volumes: a caption between a step down and a step up.
        var musicText = Label("MusicVolumeText", card, SettingsCorner.VolumeCaption(SettingsCorner.MusicCaption, 100), UiAnchor.Center,
            new Vector2(0f, 410f), new Vector2(380f, 120f), 46f, TextLight);
        // The step buttons and the caption meet exactly: -330 to -190, -190 to 190, 190 to 330.
        // Together they are 660 wide, like the switches below.
        var musicDown = FaceButton("MusicDownBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(-260f, 410f),
            new Vector2(140f, 120f), "-", 60f);
        var musicUp = FaceButton("MusicUpBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(260f, 410f),
            new Vector2(140f, 120f), "+", 60f);
        var effectsText = Label("EffectsVolumeText", card, SettingsCorner.VolumeCaption(SettingsCorner.EffectsCaption, 100), UiAnchor.Center,
            new Vector2(0f, 275f), new Vector2(380f, 120f), 46f, TextLight);
        var effectsDown = FaceButton("EffectsDownBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(-260f, 275f),
            new Vector2(140f, 120f), "-", 60f);
        var effectsUp = FaceButton("EffectsUpBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(260f, 275f),
            new Vector2(140f, 120f), "+", 60f);
        var shake = FaceButton("ScreenShakeBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(0f, 140f),
            new Vector2(660f, 120f), SettingsCorner.ShakeFull, 46f);
        var graphics = FaceButton("GraphicsBtn", card, UiSprites.Get(UiSprites.BlueFace), UiAnchor.Center, new Vector2(0f, 10f),
            new Vector2(660f, 120f), SettingsCorner.GraphicsAuto, 46f);
        Label("SettingsNote", card, "A reset gives back no points.", UiAnchor.Center, new Vector2(0f, -90f), new Vector2(800f, 60f), 42f, TextDim);

        // Created after the settings panel, so it is drawn over it, and it takes presses so that
        // the buttons beneath cannot be hit while it is open.
        var confirm = FullPanel("ConfirmPanel", parent, new Rgba(0f, 0f, 0f, 0.55f), blocksTouches: true, active: false);
        // The corner sits on the menu rather than on a panel it opens, so hiding a panel does not
        // switch it off. The buttons made above get their listeners next; those made below can
        // take its methods directly.
        var corner = menu.AddComponent(new SettingsCorner
        {
            uiManager = uiManager,
            upgradePanel = shop,
            SettingsPanel = panel.GameObject,
            ConfirmPanel = confirm.GameObject,
        });

        shake.AddListener(corner.CycleScreenShake);
        // The caption was made inside FaceButton, so it is looked up again, including inactive
        // objects because the panel is hidden.
        corner.ScreenShakeText = shake.GetComponentInChildren<Text>(includeInactive: true);
        graphics.AddListener(corner.CycleGraphics);
        corner.GraphicsText = graphics.GetComponentInChildren<Text>(includeInactive: true);
        musicDown.AddListener(corner.MusicDown);
        musicUp.AddListener(corner.MusicUp);
        effectsDown.AddListener(corner.EffectsDown);
        effectsUp.AddListener(corner.EffectsUp);
        corner.MusicVolumeText = musicText;
        corner.EffectsVolumeText = effectsText;
        // The reset buttons open a question through the Ask methods. One box serves both and
        // Confirm takes no argument, so the corner has to remember which reset was asked for.
        FaceButton("ResetPowBtn", card, UiSprites.Get(UiSprites.RedFace), UiAnchor.Center, new Vector2(0f, -200f),
            new Vector2(660f, 140f), "RESET POWER", 52f, corner.AskResetPow);
        FaceButton("ResetAsBtn", card, UiSprites.Get(UiSprites.RedFace), UiAnchor.Center, new Vector2(0f, -355f),
            new Vector2(660f, 140f), "RESET ATTACK SPEED", 52f, corner.AskResetAs);
        FaceButton("CloseSettingsBtn", card, UiSprites.Get(UiSprites.GreyFace), UiAnchor.Center, new Vector2(0f, -520f),
            new Vector2(420f, 120f), "CLOSE", 52f, corner.Close);

        var c = confirm.Transform;
        var box = Picture("ConfirmCard", c, UiSprites.Get(UiSprites.DialogCard), UiAnchor.Center, Vector2.Zero, new Vector2(900f, 620f)).Transform;
        corner.ConfirmText = Label("ConfirmText", box, "", UiAnchor.Center, new Vector2(0f, 110f), new Vector2(820f, 300f), 46f, TextLight);
        FaceButton("ConfirmResetBtn", box, UiSprites.Get(UiSprites.RedFace), UiAnchor.Center, new Vector2(-205f, -185f),
            new Vector2(370f, 140f), "RESET", 56f, corner.Confirm);
        // The keys start on the answer that throws nothing away.
        FaceButton("CancelResetBtn", box, UiSprites.Get(UiSprites.GreyFace), UiAnchor.Center, new Vector2(205f, -185f),
            new Vector2(370f, 140f), "CANCEL", 56f, corner.Cancel).DefaultFocus = true;
        return corner;
    }
}
