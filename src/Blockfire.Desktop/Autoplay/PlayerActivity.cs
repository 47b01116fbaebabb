using Raylib_cs;

namespace Blockfire.Desktop.Autoplay;

/// <summary>
/// Whether anybody is at the keyboard, mouse or pad: any key or button held, the wheel turned, the
/// mouse moved or a pad's stick pushed. It only reads raylib's state, never its queue of pressed
/// keys (that belongs to the input mapper).
/// </summary>
internal sealed class PlayerActivity
{
    private const float StickThreshold = 0.3f;
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public bool Any()
    {
        var delta = Raylib.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f || Raylib.GetMouseWheelMove() != 0f) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)) return true;
        foreach (var key in Keys)
            if (key != KeyboardKey.Null && Raylib.IsKeyDown(key)) return true;

        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return false;
        foreach (var button in PadButtons)
            if (button != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(pad, button)) return true;
        return MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) > StickThreshold
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) > StickThreshold
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX)) > StickThreshold
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)) > StickThreshold;
    }
}
