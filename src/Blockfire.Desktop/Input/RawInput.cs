using System.Numerics;

namespace Blockfire.Desktop.Input;

/// <summary>The keys the game listens to on the desktop.</summary>
public enum DesktopKey
{
    Space,
    Enter,
    Escape,
    P,
    M,
    Left,
    Right,
    A,
    D,
    R,
    Up,
    Down,
    Count,
}

/// <summary>
/// What the devices read this frame, as plain levels (no edges): the input layer works out presses and
/// releases itself, so tests can feed it frames without a window.
/// </summary>
internal struct RawInput
{
    /// <summary>Mouse position in window pixels (origin top-left).</summary>
    public Vector2 Mouse;
    public bool MouseDown;
    /// <summary>Keys held down now.</summary>
    public KeySet Keys;
    /// <summary>
    /// How often each key went down since the last frame, from the window's queue of key events: a tap
    /// that went down and up again between two frames is only seen here.
    /// </summary>
    public KeyPresses Pressed;
    public bool PadConnected;
    /// <summary>Left stick x, −1..1, before the dead zone.</summary>
    public float PadStickX;
    public float PadStickY;
    public bool PadLeft;
    public bool PadRight;
    public bool PadUp;
    public bool PadDown;
    public bool PadA;
    /// <summary>The pad's back button (B on most pads, the right face's lower-right one).</summary>
    public bool PadB;
}

/// <summary>A set of <see cref="DesktopKey"/>s held down, as bits.</summary>
internal struct KeySet
{
    private int _bits;

    public readonly bool this[DesktopKey key] => (_bits & (1 << (int)key)) != 0;

    /// <summary>Any key of the set held.</summary>
    public readonly bool Any => _bits != 0;

    public void Set(DesktopKey key, bool down)
    {
        if (down) _bits |= 1 << (int)key;
        else _bits &= ~(1 << (int)key);
    }

    public static KeySet Of(params DesktopKey[] keys)
    {
        var set = new KeySet();
        foreach (var k in keys) set.Set(k, true);
        return set;
    }
}

/// <summary>How many times each <see cref="DesktopKey"/> went down in one frame (up to 15 each), as 4-bit counts.</summary>
internal struct KeyPresses
{
    public const int MaxCount = 15;

    private ulong _counts;

    public readonly int this[DesktopKey key] => (int)((_counts >> (4 * (int)key)) & 0xF);

    public readonly bool Any => _counts != 0;

    /// <summary>One more press of the key (held at <see cref="MaxCount"/>).</summary>
    public void Add(DesktopKey key)
    {
        if (this[key] < MaxCount) _counts += 1UL << (4 * (int)key);
    }

    /// <summary>The key went down once (true) or not at all (false) this frame.</summary>
    public void Set(DesktopKey key, bool pressed)
    {
        _counts &= ~(0xFUL << (4 * (int)key));
        if (pressed) Add(key);
    }
}
