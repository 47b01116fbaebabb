using Blockfire.Desktop.Input;
using Raylib_cs;

namespace Blockfire.Desktop.Autoplay;

/// <summary>
/// Whether anybody is at the keyboard, mouse or pad: any key or button held, the wheel turned, the
/// mouse moved or a pad's stick pushed, or a key tapped between two frames (from the frame's
/// <see cref="KeyQueue"/>; raylib's own queue belongs to that one).
/// </summary>
internal sealed class PlayerActivity(KeyQueue keys)
{
    private const float StickThreshold = 0.3f;
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public bool Any()
    {
        var delta = Raylib.GetMouseDelta();
        if (keys.Any) return true;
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
