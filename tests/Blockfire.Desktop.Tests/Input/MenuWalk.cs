using Blockfire.Desktop.Input;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// A player who uses only the keys (or only the pad) through every menu: unlocks a ship, buys a
/// level of each upgrade, changes each setting (screen shake, graphics, a level reset, the sound, the
/// frame rate), looks at the statistics and quits. Played on the real game screen headless, it checks
/// each step as it goes and writes down the keys it pressed, so that a window test can press the same
/// keys for real and find the same ending.
/// </summary>
internal sealed class MenuWalk
{
    public const float Points = 5000f;

    /// <summary>
    /// One key a player presses (X's name for it) and how long to wait after it; or, with a
    /// <see cref="Shot"/> name, a screenshot of what is on show (nothing headless).
    /// </summary>
    public readonly record struct Step(string Key, float Wait, string? Shot = null);

    private readonly GameKeysFixture _f;
    private readonly bool _pad;

    private MenuWalk(GameKeysFixture f, bool pad)
    {
        _f = f;
        _pad = pad;
    }

    public List<Step> Steps { get; } = new();

    /// <summary>The progress the walk starts from: points enough for a ship and two levels.</summary>
    public static MemorySettingsStore StartingProgress()
    {
        var store = new MemorySettingsStore();
        store.SetFloat("PTS", Points);
        return store;
    }

    /// <summary>Walks the menus of a fresh game screen in <paramref name="f"/>; the keys pressed, in order.</summary>
    public static List<Step> Walk(GameKeysFixture f, bool pad)
    {
        var walk = new MenuWalk(f, pad);
        walk.Run();
        return walk.Steps;
    }

    private void Run()
    {
        var store = _f.Store;
        var hangar = GameKeysFixture.Find<SelectSpaceship>();
        var ui = GameKeysFixture.Find<UIManager>();
        var corner = GameKeysFixture.Find<SettingsCorner>();

        // The carousel keeps ← and →: the next ship (ship7, 1200 points) comes in.
        Tap("Right", 1f);
        Shot("main-menu-locked-ship");
        Assert.Equal("ship7", hangar.middle_Ship!.Name);
        To("UnlockBtn");
        Tap("Return", 1f);
        Assert.Equal(1, store.GetInt("ship7"));
        Assert.Equal(Points - 1200f, store.GetFloat("PTS"));

        To("UpgradeBtn");
        Shot("main-menu");
        Tap("Return", 0.6f);
        Assert.True(ui.upgradeMenu.ActiveSelf);
        To("up_Power_Btn");
        Tap("Return");
        Assert.Equal(2, store.GetInt("PowerUpgrade"));
        Shot("upgrade-menu");
        To("up_Speed_Btn");
        Tap("Return");
        Assert.Equal(6, store.GetInt("SpeedUpgrade"));

        To("SettingsBtn");
        Tap("Return");
        Assert.True(corner.SettingsPanel.ActiveSelf);
        To("ScreenShakeBtn");
        Tap("Return");
        Assert.Equal(ScreenShakeLevel.Reduced, _f.Runtime.Cameras.Shake.Level);
        To("GraphicsBtn");
        Tap("Return");
        Assert.Equal(GraphicsQuality.High, _f.Runtime.Display.Quality);
        Shot("settings");
        To("ResetAsBtn");
        Tap("Return");
        Assert.True(corner.ConfirmPanel.ActiveSelf);
        // A question that throws levels away starts on its safe answer.
        Assert.Equal("CancelResetBtn", _f.Focused);
        Shot("reset-question");
        To("ConfirmResetBtn");
        Tap("Return");
        Assert.Equal(4, store.GetInt("SpeedUpgrade"));
        Assert.Equal(2, store.GetInt("PowerUpgrade"));
        Assert.False(corner.SettingsPanel.ActiveSelf);

        Tap("Escape", 0.6f);
        Assert.True(ui.mainMenu.ActiveSelf);
        To("Music");
        Tap("Return");
        Assert.Equal(0, AudioManager.instance!.SoundON);
        To("FrameRate");
        Tap("Return");
        Assert.NotNull(_f.Runtime.Ui.OpenDropdown);
        Tap("Down");
        Shot("frame-rate-list");
        Tap("Return");
        Assert.Null(_f.Runtime.Ui.OpenDropdown);
        Assert.Equal(50f, _f.Runtime.Display.PreferredFrameRate);

        To("StatsBtn");
        Tap("Return");
        Assert.True(GameKeysFixture.Find<StatisticsPanel>().IsOpen);
        Shot("statistics");
        Tap("Escape");
        Assert.False(GameKeysFixture.Find<StatisticsPanel>().IsOpen);

        // The way out: asked first, YES on the focus.
        Tap("Escape");
        Assert.True(GameKeysFixture.Find<QuitQuestion>().Asking);
        Assert.Equal("QuitYesBtn", _f.Focused);
        Shot("quit-question");
        Assert.False(_f.Runtime.QuitRequested);
        Tap("Return");
        Assert.True(_f.Runtime.QuitRequested);
        Assert.False(store.IsDirty); // written before the program ends
    }

    private void Shot(string name) => Steps.Add(new Step("F12", 0.3f, name));

    private void To(string name)
    {
        for (int i = 0; i < 40; i++)
        {
            if (_f.Focused == name) return;
            Tap("Down", 0.1f);
        }

        Assert.Fail($"the focus never reached {name} (it is on {_f.Focused})");
    }

    private void Tap(string key, float wait = 0.4f)
    {
        Steps.Add(new Step(key, wait));
        if (_pad)
        {
            _f.Press(key switch
            {
                "Return" => GameKeysFixture.Pad.A,
                "Escape" => GameKeysFixture.Pad.B,
                "Up" => GameKeysFixture.Pad.Up,
                "Down" => GameKeysFixture.Pad.Down,
                "Left" => GameKeysFixture.Pad.Left,
                _ => GameKeysFixture.Pad.Right,
            });
        }
        else
        {
            _f.Key(key switch
            {
                "Return" => DesktopKey.Enter,
                "Escape" => DesktopKey.Escape,
                "Up" => DesktopKey.Up,
                "Down" => DesktopKey.Down,
                "Left" => DesktopKey.Left,
                "space" => DesktopKey.Space,
                _ => DesktopKey.Right,
            });
        }

        _f.StepSeconds(wait);
    }
}
