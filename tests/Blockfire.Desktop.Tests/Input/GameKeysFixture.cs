using Blockfire.Desktop.Input;
using Blockfire.Desktop.Window;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The real game screen, headless, whose input comes from the desktop's input layer fed with key and
/// pad frames as a player makes them: what the keys and the pad do in the menus, without a window.
/// </summary>
internal sealed class GameKeysFixture : IDisposable, IInputSource
{
    private readonly RuntimeUi _ui;
    private readonly InputMapper _mapper = new();
    private readonly Letterbox _box;
    private RawInput _raw;

    public GameKeysFixture(MemorySettingsStore? store = null, int width = 720, int height = 1280)
    {
        Store = store ?? new MemorySettingsStore();
        Game = HeadlessRuntime.Launch(Store, width: width, height: height);
        _box = Letterbox.Fit(width, height, width, height);
        _ui = new RuntimeUi(Game.Runtime);
        GameScreens.Register(Game.Runtime);
        Game.Runtime.InputSource = this;
        Game.Load(GameScreens.StartUp);
        Assert.True(Game.StepUntil(() => Game.Runtime.ActiveScreenIndex == GameScreens.Game, 10));
        Game.StepSeconds(0.5f); // UI input is on 0.3 s after the screen starts
    }

    public HeadlessRuntime Game { get; }
    public MemorySettingsStore Store { get; }
    public Runtime Runtime => Game.Runtime;

    public void Dispose() => Game.Dispose();

    void IInputSource.Poll(InputState state, Runtime runtime) => _mapper.Update(_raw, _box, _ui, state);

    public static T Find<T>() where T : class => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>The name of what the keys press now ("" when nothing can be focused).</summary>
    public string Focused
    {
        get
        {
            var focus = Runtime.Ui.Focus;
            focus.Refresh();
            return focus.Current?.GameObject.Name ?? "";
        }
    }

    /// <summary>A key held for a few frames, or tapped quicker than a frame; then two frames.</summary>
    public void Key(DesktopKey key, bool quick = false)
    {
        if (quick)
        {
            // Down and up again between two frames: only the window's queue of key events saw it.
            _raw.Pressed.Set(key, true);
            Game.Step();
            _raw.Pressed = default;
        }
        else
        {
            _raw.Keys.Set(key, true);
            _raw.Pressed.Set(key, true);
            Game.Step();
            _raw.Pressed = default;
            Game.Step(2);
            _raw.Keys.Set(key, false);
            Game.Step();
        }
        Game.Step(2);
    }

    /// <summary>A click of the mouse at the middle of what the element draws: press, a held frame, release.</summary>
    public void Click(UIElement element)
    {
        var c = element.GetDrawRect().Center;
        _raw.Mouse = new System.Numerics.Vector2(c.X, Runtime.Display.Height - c.Y);
        _raw.MouseDown = true;
        Game.Step(2);
        _raw.MouseDown = false;
        Game.Step(3);
    }

    public enum Pad { A, B, Up, Down, Left, Right }

    /// <summary>A pad button held for three frames, then let go.</summary>
    public void Press(Pad button)
    {
        Set(button, true);
        Game.Step(3);
        Set(button, false);
        Game.Step(3);
    }

    private void Set(Pad button, bool down)
    {
        _raw.PadConnected = true;
        switch (button)
        {
            case Pad.A: _raw.PadA = down; break;
            case Pad.B: _raw.PadB = down; break;
            case Pad.Up: _raw.PadUp = down; break;
            case Pad.Down: _raw.PadDown = down; break;
            case Pad.Left: _raw.PadLeft = down; break;
            case Pad.Right: _raw.PadRight = down; break;
        }
    }

    /// <summary>
    /// Moves the focus down (by the d-pad or the ↓ key) until it is on <paramref name="name"/>; fails
    /// when a whole round of the menu did not reach it. The number of steps it took.
    /// </summary>
    public int FocusOn(string name, bool pad)
    {
        for (int steps = 0; steps < 40; steps++)
        {
            if (Focused == name) return steps;
            if (pad) Press(Pad.Down);
            else Key(DesktopKey.Down);
        }

        Assert.Fail($"the focus never reached {name} (it is on {Focused})");
        return -1;
    }

    /// <summary>
    /// Every name the focus takes in one round of ↓ from where it is, in order, and the
    /// selectables it stood on.
    /// </summary>
    public List<Selectable> RoundOfFocus()
    {
        var seen = new List<Selectable>();
        var focus = Runtime.Ui.Focus;
        focus.Refresh();
        var first = focus.Current;
        if (first == null) return seen;
        seen.Add(first);
        for (int i = 0; i < 40; i++)
        {
            Key(DesktopKey.Down, quick: true);
            var now = focus.Current!;
            if (now == first) return seen;
            seen.Add(now);
        }

        Assert.Fail("a round of the focus never came back to where it began");
        return seen;
    }

    public void StepSeconds(float seconds) => Game.StepSeconds(seconds);
}
