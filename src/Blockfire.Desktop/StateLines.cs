using Blockfire.Desktop.Input;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Desktop;

/// <summary>
/// The moments a script or a test watching the log waits on, each said once when it begins: the menu
/// takes input (its play button answers a click or a key), a run waits for its first touch (the hint
/// is up and the menus are gone, so a steering key is a touch), a run is on (the first touch). Waiting on
/// these instead of on the wall clock holds on a machine of any speed.
/// </summary>
internal sealed class StateLines
{
    public const string MenuTakesInput = "menu: takes input";
    public const string AwaitsTouch = "run: waits for the first touch";
    public const string RunOn = "run: on (the first touch)";
    public const string FilesClosed = "Blockfire: every file is closed";

    private readonly Runtime _runtime;
    private readonly IInputUi _ui;
    private bool _menu, _awaits, _run;
    private UIManager? _menus;
    private int _menusLoad = -1;

    public StateLines(Runtime runtime, IInputUi ui)
    {
        _runtime = runtime;
        _ui = ui;
    }

    /// <summary>After each frame: what the frame just shown lets a player do.</summary>
    public void AfterFrame()
    {
        var play = _ui.FindVisible(ButtonRole.Play);
        bool menu = play != null && _ui.CanClick(play);
        if (menu && !_menu) DevLog.Write(MenuTakesInput);
        _menu = menu;

        // Looked up once per screen: the lookup walks the screen's objects.
        if (_menusLoad != _runtime.ScreenLoads)
        {
            _menusLoad = _runtime.ScreenLoads;
            _menus = _runtime.ActiveScreenIndex == GameScreens.Game ? _runtime.FindObjectOfType<UIManager>() : null;
        }
        bool awaits = !GameManager.GameOn && _menus != null && _menus.Tutorial.ActiveInHierarchy && play == null;
        if (awaits && !_awaits) DevLog.Write(AwaitsTouch);
        _awaits = awaits;

        bool run = GameManager.GameOn && _runtime.ActiveScreenIndex == GameScreens.Game;
        if (run && !_run) DevLog.Write(RunOn);
        _run = run;
    }
}
