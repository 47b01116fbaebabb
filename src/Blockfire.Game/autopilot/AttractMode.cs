using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The game plays itself while nobody does: after <see cref="IdleSeconds"/> in the main menu without
/// any input, the autopilot takes over on a copy of the progress kept in memory, with analytics
/// going nowhere, so nothing it does reaches the player's save or the analytics. At any input, or
/// after <see cref="ShowSeconds"/>, the game starts afresh on the real store and analytics, as if
/// it had just been launched.
///
/// The host calls <see cref="BetweenFrames"/> once before each frame; the pilot must be the
/// runtime's input source (wrapping the player's), since what it sees of the player is what tells
/// this class that somebody is there.
/// </summary>
public sealed class AttractMode
{
    public const float IdleSeconds = 30f;
    public const float ShowSeconds = 60f;
    public const string DemoText = "DEMO \u2014 press any key";
    public const string DemoLabelName = "DemoLabel";

    /// <summary>
    /// True while the game shows itself: what happens then is the show's, and its cues (a new best
    /// score) are not the player's to see.
    /// </summary>
    public static bool Demo
    {
        get => GameState.Current.AttractMode.Demo;
        private set => GameState.Current.AttractMode.Demo = value;
    }

    private readonly Runtime _runtime;
    private readonly Autopilot _pilot;
    private readonly ISettingsStore _store;
    private readonly IAnalytics _analytics;
    private float _idle;
    private float _shown;
    private UIManager? _menus;
    private QuitQuestion? _quit;
    private StatisticsPanel? _record;

    public AttractMode(Runtime runtime, Autopilot pilot)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(pilot);
        _runtime = runtime;
        _pilot = pilot;
        _store = runtime.Store;
        _analytics = runtime.Analytics;
        _pilot.Engaged = false;
    }

    /// <summary>The pilot is playing on the copy.</summary>
    public bool Showing { get; private set; }

    /// <summary>How many times the game has shown itself since the program started.</summary>
    public int Shows { get; private set; }

    /// <summary>Seconds without input in the menus so far.</summary>
    public float IdleTime => _idle;

    /// <summary>
    /// Between two frames, with the real seconds the last one took: counts the idle time, starts the
    /// show, and ends it at input or when its time is up. <paramref name="otherInput"/> is input the
    /// pilot cannot see in the game's input state (a key that pressed a button, say).
    /// </summary>
    public void BetweenFrames(float seconds, bool otherInput = false)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) seconds = 0f;
        bool input = otherInput || _pilot.PlayerActive;
        if (Showing)
        {
            _shown += seconds;
            if (input || _shown >= ShowSeconds) Stop(input ? "a player is back" : "its time is up");
            return;
        }

        if (input || !InMenus())
        {
            _idle = 0f;
            return;
        }

        _idle += seconds;
        if (_idle >= IdleSeconds) Start();
    }

    private void Start()
    {
        _runtime.FlushStore();
        DevLog.Write("Nobody is playing: the game shows itself on a copy of the progress");
        FreshLaunch.Run(_runtime, new MemorySettingsStore(_store), NullAnalytics.Instance);
        Demo = true;
        _runtime.Build(_ => BuildDemoLabel());
        Showing = true;
        Shows++;
        _shown = 0f;
        _pilot.YieldToPlayer = false;
        _pilot.Engaged = true;
    }

    /// <summary>Over everything, kept across the show's screen loads, at the foot of the picture.</summary>
    private static void BuildDemoLabel()
    {
        var root = new GameObject(DemoLabelName);
        root.AddComponent(new Canvas { SortOrder = 100 });
        var text = new GameObject("DemoText", root.Transform).AddComponent(new Text
        {
            Value = DemoText,
            FontSize = 52f,
            Color = new Rgba(1f, 1f, 1f, 0.92f),
            Bold = true,
            Outline = true,
        });
        text.Anchor = UiAnchor.BottomCenter;
        text.AnchoredPosition = new Vector2(0f, 64f);
        text.SizeDelta = new Vector2(1000f, 76f);
        GameObject.DontDestroyOnLoad(root);
    }

    private void Stop(string why)
    {
        DevLog.Write($"The show ends ({why})");
        Demo = false;
        _pilot.Engaged = false;
        _pilot.YieldToPlayer = true;
        FreshLaunch.Run(_runtime, _store, _analytics);
        Showing = false;
        _idle = 0f;
    }

    /// <summary>
    /// The main menu is on show with nothing open over it and no run under way. Not the upgrade menu:
    /// it may be showing what the last run won, or a question the player has not answered yet, and the
    /// show would wipe both away.
    /// </summary>
    private bool InMenus()
    {
        if (_runtime.ActiveScreenIndex != GameScreens.Game || GameManager.GameOn) return false;
        var menus = _menus;
        if (menus == null || menus.IsDestroyed) menus = _menus = _runtime.FindObjectOfType<UIManager>(includeInactive: true);
        if (menus == null || !menus.IsLive) return false;
        if (_quit == null || _quit.IsDestroyed) _quit = _runtime.FindObjectOfType<QuitQuestion>(includeInactive: true);
        if (_record == null || _record.IsDestroyed) _record = _runtime.FindObjectOfType<StatisticsPanel>(includeInactive: true);
        // A question or the record open over the menu is waiting for the player.
        if (_quit is { Asking: true } || _record is { IsOpen: true }) return false;
        return menus.mainMenu != null && menus.mainMenu.ActiveInHierarchy
            && (menus.upgradeMenu == null || !menus.upgradeMenu.ActiveInHierarchy)
            && (menus.PauseMenu == null || !menus.PauseMenu.ActiveInHierarchy)
            && _runtime.Ui.OpenDropdown == null;
    }
}
