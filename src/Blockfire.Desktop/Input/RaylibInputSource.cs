/*
 * Builds one RawInput snapshot per Poll and passes it to the mapper, which fills the InputState.
 * Held keys, the mouse and the pad are asked of raylib directly, while key presses come from the
 * shared KeyQueue. That queue has to be drained once per frame before Poll, because nothing here
 * drains it: without a new Drain, the same presses would be counted again.
 */
using Blockfire.Desktop.Rendering;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Raylib_cs;

namespace Blockfire.Desktop.Input;

/// <summary>
/// Reads raylib's mouse, keyboard and first gamepad at the start of each frame and hands them to the
/// <see cref="InputMapper"/>, which turns them into the game's input.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private readonly FrameRenderer _renderer;
    private readonly IInputUi _ui;
    private readonly DeveloperKeys _developer;
    private readonly KeyQueue _keys;
    /// <summary>
    /// Set at the first sight of a pad and not reset, so unplugging and reconnecting it writes no
    /// second log line.
    /// </summary>
    private bool _padSeen;

    public RaylibInputSource(FrameRenderer renderer, IInputUi ui, DeveloperKeys developer, KeyQueue keys)
    {
        _renderer = renderer;
        _ui = ui;
        _developer = developer;
        _keys = keys;
        GamepadMappings.Install();
    }

    public InputMapper Mapper { get; } = new();

    /// <summary>The UI the keys and clicks reach.</summary>
    public IInputUi Ui => _ui;

    public void Poll(InputState state, Runtime runtime)
    {
        runtime.SetFocus(Raylib.IsWindowFocused());
        var raw = Read();
        // The letterbox is the one from the last Draw, so the mouse is mapped against the picture
        // the player was looking at; before the first Draw it is still the 1 by 1 default.
        Mapper.Update(raw, _renderer.Letterbox, _ui, state);
        _developer.Update(_keys.Count(KeyboardKey.I) > 0, runtime);
    }

    private RawInput Read()
    {
        var raw = new RawInput
        {
            Mouse = Raylib.GetMousePosition(),
            MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
        };
        raw.Keys.Set(DesktopKey.Space, Raylib.IsKeyDown(KeyboardKey.Space));
        raw.Keys.Set(DesktopKey.Enter, Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter));
        raw.Keys.Set(DesktopKey.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
        raw.Keys.Set(DesktopKey.P, Raylib.IsKeyDown(KeyboardKey.P));
        raw.Keys.Set(DesktopKey.M, Raylib.IsKeyDown(KeyboardKey.M));
        raw.Keys.Set(DesktopKey.R, Raylib.IsKeyDown(KeyboardKey.R));
        raw.Keys.Set(DesktopKey.Left, Raylib.IsKeyDown(KeyboardKey.Left));
        raw.Keys.Set(DesktopKey.Right, Raylib.IsKeyDown(KeyboardKey.Right));
        raw.Keys.Set(DesktopKey.A, Raylib.IsKeyDown(KeyboardKey.A));
        raw.Keys.Set(DesktopKey.D, Raylib.IsKeyDown(KeyboardKey.D));
        // W and S fold into Up and Down here, whereas A and D keep entries of their own. The pairs
        // have to match those given to Presses below, or a key would count as held but not as
        // pressed.
        raw.Keys.Set(DesktopKey.Up, Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W));
        raw.Keys.Set(DesktopKey.Down, Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S));
        // Every press since the last frame, from the window's queue: a tap that began and ended between
        // two frames is only seen here.
        Presses(ref raw.Pressed, DesktopKey.Space, KeyboardKey.Space);
        Presses(ref raw.Pressed, DesktopKey.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter);
        Presses(ref raw.Pressed, DesktopKey.Escape, KeyboardKey.Escape);
        Presses(ref raw.Pressed, DesktopKey.P, KeyboardKey.P);
        Presses(ref raw.Pressed, DesktopKey.M, KeyboardKey.M);
        Presses(ref raw.Pressed, DesktopKey.R, KeyboardKey.R);
        Presses(ref raw.Pressed, DesktopKey.Left, KeyboardKey.Left);
        Presses(ref raw.Pressed, DesktopKey.Right, KeyboardKey.Right);
        Presses(ref raw.Pressed, DesktopKey.A, KeyboardKey.A);
        Presses(ref raw.Pressed, DesktopKey.D, KeyboardKey.D);
        Presses(ref raw.Pressed, DesktopKey.Up, KeyboardKey.Up, KeyboardKey.W);
        Presses(ref raw.Pressed, DesktopKey.Down, KeyboardKey.Down, KeyboardKey.S);

        const int pad = 0;
        // Without a pad the fields keep their struct defaults: not connected, sticks at 0, buttons
        // up.
        if (Raylib.IsGamepadAvailable(pad))
        {
            if (!_padSeen)
            {
                _padSeen = true;
                DevLog.Write("input: a gamepad is connected");
            }
            raw.PadConnected = true;
            raw.PadStickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            raw.PadStickY = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            raw.PadLeft = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            raw.PadRight = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            raw.PadUp = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            raw.PadDown = Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            raw.PadA = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            raw.PadB = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
        }
        return raw;
    }

    /// <summary>
    /// Adds the presses of one or two physical keys to one DesktopKey; Null means there is no
    /// second key. Up tapped twice and W once gives n = 3. Add stops at 15, so 10 + 8 presses leave
    /// 15. KeyPresses is a struct, so without ref the counts would go into a copy and be lost.
    /// </summary>
    private void Presses(ref KeyPresses into, DesktopKey key, KeyboardKey first, KeyboardKey second = KeyboardKey.Null)
    {
        int n = _keys.Count(first) + (second != KeyboardKey.Null ? _keys.Count(second) : 0);
        for (int i = 0; i < n; i++) into.Add(key);
    }
}
