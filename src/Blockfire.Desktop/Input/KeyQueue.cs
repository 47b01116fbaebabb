using Raylib_cs;

namespace Blockfire.Desktop.Input;

/// <summary>
/// The window's key presses of one frame, read from raylib's event queue once at the start of the
/// frame. The key state alone (down now, down last frame) loses a tap that went down and up again
/// between two frames, which a slow frame makes common; the queue keeps every press. Everything that
/// listens to a key's press (F11, the game's keys, the developer keys, the attract mode's "somebody
/// is there") reads it here, since reading raylib's queue empties it.
/// </summary>
internal sealed class KeyQueue
{
    // raylib's key codes run up to 348 (KEY_KB_MENU).
    private const int Codes = 512;
    private static readonly Func<int> RaylibNext = Raylib.GetKeyPressed;

    private readonly int[] _counts = new int[Codes];
    private readonly Func<int> _next;

    /// <param name="next">The queue: the next key code pressed, 0 when it is empty (raylib's by default).</param>
    public KeyQueue(Func<int>? next = null) => _next = next ?? RaylibNext;

    /// <summary>True when any key went down since the last frame.</summary>
    public bool Any { get; private set; }

    /// <summary>Empties the queue into this frame's counts; the last frame's are forgotten.</summary>
    public void Drain()
    {
        Array.Clear(_counts);
        Any = false;
        // The queue holds at most a few dozen entries; the bound only guards against a queue that never empties.
        for (int i = 0; i < Codes; i++)
        {
            int code = _next();
            if (code == 0) break;
            Any = true;
            if ((uint)code < Codes) _counts[code]++;
        }
    }

    /// <summary>How often the key went down since the last frame.</summary>
    public int Count(KeyboardKey key) => (uint)key < Codes ? _counts[(int)key] : 0;
}
