using System.Numerics;
using Blockfire.Desktop.Window;
using Blockfire.Platform.Input;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Input;

/// <summary>What a key stands for: the button of that kind that the player sees.</summary>
internal enum ButtonRole
{
    None,
    Play,
    /// <summary>The pause button during a run, the resume button while paused.</summary>
    PauseOrResume,
    SoundSwitch,
    HangarLeft,
    HangarRight,
    /// <summary>The way out of what is open: a confirmation's cancel, the settings' close, the upgrade menu's back arrow.</summary>
    Back,
    /// <summary>The main menu's button to the list of recorded runs.</summary>
    Runs,
    /// <summary>What Esc stands for: the topmost of the <see cref="Back"/> and <see cref="PauseOrResume"/> buttons on show.</summary>
    Escape,
}

/// <summary>The UI as the input layer needs it: what is under a point, and the buttons the keys stand for.</summary>
internal interface IInputUi
{
    /// <summary>True when a UI element that takes presses lies under the surface point.</summary>
    bool IsOverUi(Vector2 surfacePoint);

    /// <summary>The visible button of that kind, or null when none is on show.</summary>
    Button? FindVisible(ButtonRole role);

    /// <summary>True when a click on the button would do something now (interactable, UI input on).</summary>
    bool CanClick(Button button);

    /// <summary>Closes an open dropdown list; false when none is open.</summary>
    bool CloseOpenList();

    /// <summary>The selectable the keys press now, or null when nothing can be focused (during a run).</summary>
    Selectable? Focused { get; }

    /// <summary>Moves the focus; false when nothing can be focused.</summary>
    bool MoveFocus(FocusDirection direction);

    /// <summary>The focus is drawn from now on (a key or the pad was used).</summary>
    void ShowFocus();

    /// <summary>The focus is drawn: the player has moved or used it since the pointer was last pressed.</summary>
    bool FocusShown { get; }

    /// <summary>True when pressing it would do something now.</summary>
    bool CanSubmit(Selectable selectable);

    void Submit(Selectable selectable);

    /// <summary>Moves the pointed row of an open list; false when no list is open.</summary>
    bool MoveInOpenList(int step);

    /// <summary>Picks the pointed row of an open list; false when no list is open.</summary>
    bool PickInOpenList();
}

/// <summary>What a key does besides standing for a button of its kind.</summary>
internal enum KeyUse
{
    /// <summary>Only its button, or a touch without one.</summary>
    Role,
    /// <summary>
    /// Enter, pad A: picks in an open list, else presses the focused one; its button (play) while that is
    /// on show and the ring is not (no key used since the menu came up or the mouse was last pressed:
    /// Enter is still Play for a mouse player); with no focus, its button.
    /// </summary>
    Submit,
    /// <summary>Space: its button (play) while it is on show, else as <see cref="Submit"/>.</summary>
    RoleThenSubmit,
    /// <summary>←/→: its button (the hangar's arrows) while on show, else moves the focus across; with no focus, a touch.</summary>
    Across,
    /// <summary>↑/↓: moves the pointed row of an open list, else the focus.</summary>
    UpDown,
}

/// <summary>Where the floating stick is drawn this frame (surface pixels, y up).</summary>
internal readonly record struct StickView(bool Visible, Vector2 Origin, Vector2 Knob, float Radius);

/// <summary>
/// The desktop's input rules, free of raylib: mouse, keys and pad in, the game's input state and
/// button clicks out. The left button is the one finger; a drag is a floating stick under it.
/// Buttons fire on release. Keys stand for the button the player sees and obey its state; only while
/// no button for a key is on show does the key count as a touch (one frame, at a point free of UI).
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick radius in canvas reference units (1080 across).</summary>
    public const float StickRadiusUnits = 150f;
    public const float PadDeadZone = 0.2f;

    private static readonly int KeyCount = (int)DesktopKey.Count;

    private readonly Button?[] _heldButton = new Button?[KeyCount];
    private readonly Selectable?[] _heldFocus = new Selectable?[KeyCount];
    private readonly bool[] _keyConsumed = new bool[KeyCount];
    private RawInput _previous;
    private bool _pressActive;
    private bool _pressOnUi;
    private bool _uiReleasePending;
    private bool _pressDeferred;
    private Vector2 _stickOrigin;
    private Vector2 _pointer;
    private SyntheticTouch _synthetic;
    private Vector2 _syntheticPoint;
    private bool _padAConsumed, _padLeftConsumed, _padRightConsumed, _padUpConsumed, _padDownConsumed, _padBConsumed;
    private Button? _padAButton, _padLeftButton, _padRightButton, _padUpButton, _padDownButton, _padBButton;
    private Selectable? _padAFocus, _padLeftFocus, _padRightFocus, _padUpFocus, _padDownFocus, _padBFocus;

    private enum SyntheticTouch { None, Began, Ending }

    public StickView Stick { get; private set; }

    private bool _ignoringUntilReleased;

    /// <summary>
    /// Everything held now (mouse button, keys, pad) goes unseen until it is let go, its release
    /// included: the press that ended the game's show must not land, as a release or a click, on the
    /// menu that comes back.
    /// </summary>
    public void IgnoreUntilReleased()
    {
        _ignoringUntilReleased = true;
        _pressActive = _pressOnUi = _uiReleasePending = _pressDeferred = false;
        _synthetic = SyntheticTouch.None;
        Array.Clear(_heldButton);
        Array.Clear(_heldFocus);
        Array.Clear(_keyConsumed);
        _padAButton = _padLeftButton = _padRightButton = _padUpButton = _padDownButton = _padBButton = null;
        _padAFocus = _padLeftFocus = _padRightFocus = _padUpFocus = _padDownFocus = _padBFocus = null;
        _padAConsumed = _padLeftConsumed = _padRightConsumed = _padUpConsumed = _padDownConsumed = _padBConsumed = false;
    }

    private static bool AnythingHeld(in RawInput raw) =>
        raw.MouseDown || raw.Keys.Any || raw.PadA || raw.PadB || raw.PadLeft || raw.PadRight || raw.PadUp || raw.PadDown;

    /// <summary>
    /// One frame: reads <paramref name="raw"/> against the last frame's, writes the game's input state and
    /// clicks the buttons that keys stand for.
    /// </summary>
    public void Update(in RawInput raw, Letterbox box, IInputUi ui, InputState state)
    {
        var surface = box.WindowToSurface(raw.Mouse);
        if (_ignoringUntilReleased)
        {
            // Until a frame in which nothing is held, nor was in the frame before (the release's own).
            if (AnythingHeld(raw) || AnythingHeld(_previous) || raw.Pressed.Any)
            {
                state.Release();
                state.StickHorizontal = state.StickVertical = 0f;
                state.PointerPosition = surface;
                Stick = default;
                _previous = raw;
                return;
            }
            _ignoringUntilReleased = false;
        }
        float radius = StickRadiusUnits * box.SurfaceWidth / Canvas.ReferenceWidth;

        HandleKeys(raw, ui, out bool keyTouch);
        UpdatePointer(raw, surface, box.SurfaceWidth, box.SurfaceHeight, ui, state, keyTouch);
        UpdateStick(raw, ui, state, radius);
        _previous = raw;
    }

    // ------------------------------------------------------------------ keys

    private void HandleKeys(in RawInput raw, IInputUi ui, out bool touch)
    {
        touch = false;
        touch |= Key(raw, DesktopKey.Space, ButtonRole.Play, KeyUse.RoleThenSubmit, ui);
        touch |= Key(raw, DesktopKey.Enter, ButtonRole.Play, KeyUse.Submit, ui);
        // Esc, P and M have no touch of their own: without their button they do nothing. Esc first closes
        // an open list, then stands for the way out of what is on show (or pause and resume in a run).
        if (raw.Pressed[DesktopKey.Escape] > 0 && ui.CloseOpenList()) _keyConsumed[(int)DesktopKey.Escape] = true;
        else Key(raw, DesktopKey.Escape, ButtonRole.Escape, KeyUse.Role, ui);
        Key(raw, DesktopKey.P, ButtonRole.PauseOrResume, KeyUse.Role, ui);
        Key(raw, DesktopKey.M, ButtonRole.SoundSwitch, KeyUse.Role, ui);
        Key(raw, DesktopKey.R, ButtonRole.Runs, KeyUse.Role, ui);
        touch |= Key(raw, DesktopKey.Left, ButtonRole.HangarLeft, KeyUse.Across, ui);
        touch |= Key(raw, DesktopKey.A, ButtonRole.HangarLeft, KeyUse.Across, ui);
        touch |= Key(raw, DesktopKey.Right, ButtonRole.HangarRight, KeyUse.Across, ui);
        touch |= Key(raw, DesktopKey.D, ButtonRole.HangarRight, KeyUse.Across, ui);
        Key(raw, DesktopKey.Up, ButtonRole.None, KeyUse.UpDown, ui);
        Key(raw, DesktopKey.Down, ButtonRole.None, KeyUse.UpDown, ui);

        touch |= KeyPress(raw.PadA, _previous.PadA, ButtonRole.Play, KeyUse.Submit, FocusDirection.Down, ui, ref _padAButton, ref _padAFocus, ref _padAConsumed);
        // B is the pad's Esc: it closes an open list first, then is the way out of what is on show.
        if (raw.PadB && !_previous.PadB && ui.CloseOpenList()) _padBConsumed = true;
        else KeyPress(raw.PadB, _previous.PadB, ButtonRole.Escape, KeyUse.Role, FocusDirection.Down, ui, ref _padBButton, ref _padBFocus, ref _padBConsumed);
        touch |= KeyPress(raw.PadLeft, _previous.PadLeft, ButtonRole.HangarLeft, KeyUse.Across, FocusDirection.Left, ui, ref _padLeftButton, ref _padLeftFocus, ref _padLeftConsumed);
        touch |= KeyPress(raw.PadRight, _previous.PadRight, ButtonRole.HangarRight, KeyUse.Across, FocusDirection.Right, ui, ref _padRightButton, ref _padRightFocus, ref _padRightConsumed);
        KeyPress(raw.PadUp, _previous.PadUp, ButtonRole.None, KeyUse.UpDown, FocusDirection.Up, ui, ref _padUpButton, ref _padUpFocus, ref _padUpConsumed);
        KeyPress(raw.PadDown, _previous.PadDown, ButtonRole.None, KeyUse.UpDown, FocusDirection.Down, ui, ref _padDownButton, ref _padDownFocus, ref _padDownConsumed);
    }

    private static FocusDirection DirectionOf(DesktopKey key) => key switch
    {
        DesktopKey.Up => FocusDirection.Up,
        DesktopKey.Left or DesktopKey.A => FocusDirection.Left,
        DesktopKey.Right or DesktopKey.D => FocusDirection.Right,
        _ => FocusDirection.Down,
    };

    /// <summary>
    /// One key's presses and releases since the last frame; true when a press counts as a touch. The
    /// window's event queue says how often the key went down; with the levels of the last frame and of
    /// now that gives every edge in order, so a tap that began and ended between two frames (a slow
    /// frame, a quick finger) is a press and a release like any other, and so is a release and a new
    /// press of a held key.
    /// </summary>
    private bool Key(in RawInput raw, DesktopKey key, ButtonRole role, KeyUse use, IInputUi ui)
    {
        int k = (int)key;
        bool down = raw.Keys[key];
        bool was = _previous.Keys[key];
        int presses = raw.Pressed[key];
        var direction = DirectionOf(key);
        if (presses == 0) return KeyPress(down, was, role, use, direction, ui, ref _heldButton[k], ref _heldFocus[k], ref _keyConsumed[k]);

        bool touch = false;
        bool held = was;
        for (int i = 0; i < presses; i++)
        {
            if (held) KeyPress(false, true, role, use, direction, ui, ref _heldButton[k], ref _heldFocus[k], ref _keyConsumed[k]);
            touch |= KeyPress(true, false, role, use, direction, ui, ref _heldButton[k], ref _heldFocus[k], ref _keyConsumed[k]);
            held = true;
        }
        if (!down) KeyPress(false, true, role, use, direction, ui, ref _heldButton[k], ref _heldFocus[k], ref _keyConsumed[k]);
        return touch;
    }

    /// <summary>
    /// A press finds the visible button of its kind: if there is one, the press belongs to it (pressed
    /// look, a click on release if it can still be clicked) or does nothing when it cannot be clicked.
    /// Without such a button the press is a touch. Returns true for a press that is a touch. Before or
    /// instead of that, by its <paramref name="use"/>: a press moves the focus or presses the focused
    /// one, in the same way (pressed look, a press on release if it is still focused and usable).
    /// </summary>
    private static bool KeyPress(bool down, bool was, ButtonRole role, KeyUse use, FocusDirection direction, IInputUi ui,
        ref Button? held, ref Selectable? focusHeld, ref bool consumed)
    {
        if (down && !was)
        {
            if (FocusPress(role, use, direction, ui, ref focusHeld))
            {
                consumed = true;
                return false;
            }
            if (use == KeyUse.UpDown) return false;

            var button = ui.FindVisible(role);
            consumed = button != null;
            if (button == null) return role is not (ButtonRole.PauseOrResume or ButtonRole.SoundSwitch or ButtonRole.Runs or ButtonRole.Escape);
            if (ui.CanClick(button))
            {
                held = button;
                button.IsPressed = true;
            }
            return false;
        }

        if (!down && was)
        {
            var focused = focusHeld;
            focusHeld = null;
            if (focused != null)
            {
                consumed = false;
                focused.IsPressed = false;
                if (ReferenceEquals(ui.Focused, focused) && ui.CanSubmit(focused)) ui.Submit(focused);
                return false;
            }

            var button = held;
            held = null;
            consumed = false;
            if (button != null)
            {
                button.IsPressed = false;
                // Still the button on show and still clickable: the release is the click.
                if (ReferenceEquals(ui.FindVisible(role), button) && ui.CanClick(button)) button.Click();
            }
        }
        return false;
    }

    /// <summary>The focus's share of a press; true when the press is spent on it.</summary>
    private static bool FocusPress(ButtonRole role, KeyUse use, FocusDirection direction, IInputUi ui, ref Selectable? focusHeld)
    {
        // Any key brings the ring up (in a run, for the menu that comes next: Esc's pause menu, the
        // menus after the run), so that the next Enter presses what the player can see.
        bool shown = ui.FocusShown;
        if (!shown) ui.ShowFocus();
        switch (use)
        {
            case KeyUse.UpDown:
                if (!ui.MoveInOpenList(direction == FocusDirection.Up ? -1 : 1)) ui.MoveFocus(direction);
                return true;
            case KeyUse.Across:
                return ui.FindVisible(role) == null && ui.MoveFocus(direction);
            case KeyUse.RoleThenSubmit when ui.FindVisible(role) != null:
            case KeyUse.Submit when !shown && ui.FindVisible(role) != null:
                return false;
            case KeyUse.Submit or KeyUse.RoleThenSubmit:
                if (ui.PickInOpenList()) return true;
                var focused = ui.Focused;
                if (focused == null) return false;
                if (ui.CanSubmit(focused))
                {
                    focusHeld = focused;
                    focused.IsPressed = true;
                }
                return true;
            default:
                return false;
        }
    }

    // ------------------------------------------------------------------ pointer

    private void UpdatePointer(in RawInput raw, Vector2 surface, int width, int height, IInputUi ui, InputState state, bool keyTouch)
    {
        bool down = raw.MouseDown;
        bool was = _previous.MouseDown;

        if (_uiReleasePending)
        {
            // Second frame of the release of a press that began on the UI: the pointer comes up now, so the
            // button's click lands in a frame in which no finger is on the screen.
            _uiReleasePending = false;
            state.Release();
            state.PointerPosition = _pointer;
            state.PointerUp = true;
            _pressDeferred = down;
            return;
        }

        if (down && !was && _synthetic != SyntheticTouch.None) _pressDeferred = true;
        if (!down) _pressDeferred = false;
        if (down && !_pressActive && _synthetic == SyntheticTouch.None && (!was || _pressDeferred))
        {
            _pressDeferred = false;
            BeginPress(surface, ui, state);
            return;
        }

        if (_pressActive)
        {
            if (down)
            {
                var phase = surface == _pointer ? TouchPhase.Stationary : TouchPhase.Moved;
                state.SetPrimary(phase, surface);
                _pointer = surface;
                return;
            }

            _pressActive = false;
            _pointer = surface;
            if (_pressOnUi)
            {
                // First frame: the finger's touch ends (a swipe that began on the UI still sees its end) but
                // the pointer is still reported held; it comes up next frame.
                state.SetPrimary(TouchPhase.Ended, surface);
                state.PointerUp = false;
                state.PointerHeld = true;
                _uiReleasePending = true;
            }
            else
            {
                state.SetPrimary(TouchPhase.Ended, surface);
            }
            return;
        }

        // A key that counts as a touch: one frame of touch and held pointer at a point free of UI.
        if (_synthetic == SyntheticTouch.Began)
        {
            _synthetic = SyntheticTouch.Ending;
            state.SetPrimary(TouchPhase.Ended, _syntheticPoint);
            return;
        }
        if (_synthetic == SyntheticTouch.Ending) _synthetic = SyntheticTouch.None;

        if (keyTouch && TryFindFreePoint(width, height, ui, out var free))
        {
            _synthetic = SyntheticTouch.Began;
            _syntheticPoint = free;
            state.SetPrimary(TouchPhase.Began, free);
            return;
        }

        state.Release();
        state.PointerPosition = surface;
        _pointer = surface;
    }

    private void BeginPress(Vector2 surface, IInputUi ui, InputState state)
    {
        _pressActive = true;
        _pressOnUi = ui.IsOverUi(surface);
        _stickOrigin = surface;
        _pointer = surface;
        state.SetPrimary(TouchPhase.Began, surface);
    }

    private static readonly Vector2[] FirstChoices = [new(0.5f, 0.5f), new(0.5f, 0.35f), new(0.5f, 0.65f), new(0.3f, 0.5f), new(0.7f, 0.5f)];

    /// <summary>
    /// A point for a key's touch where no UI element is: the middle of the picture if it is free, else the
    /// first free point of a grid over it. False when the UI covers everything (then there is no touch).
    /// </summary>
    internal static bool TryFindFreePoint(int width, int height, IInputUi ui, out Vector2 point)
    {
        foreach (var f in FirstChoices)
        {
            point = new Vector2(f.X * width, f.Y * height);
            if (!ui.IsOverUi(point)) return true;
        }
        for (int j = 1; j < 16; j++)
        {
            for (int i = 1; i < 10; i++)
            {
                point = new Vector2(i * width / 10f, j * height / 16f);
                if (!ui.IsOverUi(point)) return true;
            }
        }
        point = default;
        return false;
    }

    // ------------------------------------------------------------------ stick

    private void UpdateStick(in RawInput raw, IInputUi ui, InputState state, float radius)
    {
        float h = 0f, v = 0f;
        bool drawn = false;
        var knob = _stickOrigin;
        // A menu that came up over the place the drag began (the ship lost with the button held)
        // takes the stick away: it steers nothing there and would be drawn over the menu.
        if (_pressActive && !_pressOnUi && radius > 0f && !ui.IsOverUi(_stickOrigin))
        {
            var offset = (_pointer - _stickOrigin) / radius;
            h = Math.Clamp(offset.X, -1f, 1f);
            v = Math.Clamp(offset.Y, -1f, 1f);
            if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
            knob = _stickOrigin + offset * radius;
            drawn = true;
        }

        float keys = 0f;
        if (SteeringHeld(raw, DesktopKey.Left) || SteeringHeld(raw, DesktopKey.A) || (raw.PadLeft && !_padLeftConsumed)) keys -= 1f;
        if (SteeringHeld(raw, DesktopKey.Right) || SteeringHeld(raw, DesktopKey.D) || (raw.PadRight && !_padRightConsumed)) keys += 1f;

        float padX = raw.PadConnected ? DeadZone(raw.PadStickX) : 0f;
        float padY = raw.PadConnected ? -DeadZone(raw.PadStickY) : 0f;

        h = Strongest(Strongest(h, keys), padX);
        v = Strongest(v, padY);
        state.StickHorizontal = Math.Clamp(h, -1f, 1f);
        state.StickVertical = Math.Clamp(v, -1f, 1f);
        Stick = new StickView(drawn, _stickOrigin, knob, radius);
    }

    private bool SteeringHeld(in RawInput raw, DesktopKey key) => raw.Keys[key] && !_keyConsumed[(int)key];

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    internal static float DeadZone(float value)
    {
        if (!float.IsFinite(value)) return 0f;
        float m = MathF.Abs(value);
        if (m <= PadDeadZone) return 0f;
        return MathF.CopySign(Math.Min(1f, (m - PadDeadZone) / (1f - PadDeadZone)), value);
    }
}
