using System.Numerics;

namespace Blockfire.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are drawing-surface pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>
/// What the player is doing this frame. A backend (window or script) fills it before each frame;
/// the game reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[4];

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => index >= 0 && index < TouchCount ? _touches[index] : default;

    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    public Vector2 PointerPosition;
    /// <summary>The on-screen stick's horizontal axis, −1..1.</summary>
    public float StickHorizontal;
    public float StickVertical;
    public bool HasFocus = true;

    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(Touch touch)
    {
        if (TouchCount < _touches.Length) _touches[TouchCount++] = touch;
    }

    /// <summary>Sets the single primary touch and the pointer from one finger's phase and position.</summary>
    public void SetPrimary(TouchPhase phase, Vector2 position)
    {
        var delta = position - PointerPosition;
        ClearTouches();
        AddTouch(new Touch { FingerId = 0, Phase = phase, Position = position, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : delta });
        PointerPosition = position;
        PointerDown = phase == TouchPhase.Began;
        PointerUp = phase is TouchPhase.Ended or TouchPhase.Canceled;
        PointerHeld = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    /// <summary>No finger down: clears touches and the pointer's edges.</summary>
    public void Release()
    {
        ClearTouches();
        PointerDown = PointerUp = PointerHeld = false;
    }
}

/// <summary>Touches, the primary pointer and the on-screen stick, as the game reads them.</summary>
public static class Input
{
    private static InputState State => Runtime.Require().Input;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp;
    public static Vector2 MousePosition => State.PointerPosition;
    public static float StickHorizontal => State.StickHorizontal;
    public static float StickVertical => State.StickVertical;
}
