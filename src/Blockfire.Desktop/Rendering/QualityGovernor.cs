using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// Which look the window draws: the player's High or Low as chosen; Auto starts at High and steps down
/// to Low when the frames keep falling short of the chosen rate. It is judged over windows of
/// <see cref="WindowSeconds"/>: a window overruns when fewer than <see cref="ShortfallShare"/> of the
/// rate's frames came in it, and <see cref="OverrunWindows"/> in a row step down. A load's hitch fills
/// one window only. Once down it stays down for the run of the program: a look that flips back and
/// forth is worse than either.
/// </summary>
internal sealed class QualityGovernor
{
    public const double WindowSeconds = 2.0;
    public const double ShortfallShare = 0.9;
    public const int OverrunWindows = 2;
    /// <summary>The rate judged when the player never picked one (the game's own default).</summary>
    public const float DefaultRate = 60f;

    private double _windowStart = double.NaN;
    private int _frames;
    private int _overruns;

    /// <summary>True once Auto has stepped down.</summary>
    public bool SteppedDown { get; private set; }

    /// <summary>
    /// Called once a frame with the real time; true when this frame draws the glow.
    /// <paramref name="rate"/> is the frame rate the player chose (0 = never chosen).
    /// </summary>
    public bool Glow(GraphicsQuality choice, float rate, double now)
    {
        if (choice == GraphicsQuality.High) return true;
        if (choice == GraphicsQuality.Low) return false;
        if (SteppedDown) return false;

        if (double.IsNaN(_windowStart) || now < _windowStart)
        {
            _windowStart = now;
            _frames = 0;
            return true;
        }
        _frames++;
        double span = now - _windowStart;
        if (span < WindowSeconds) return true;

        float target = rate > 0f && float.IsFinite(rate) ? rate : DefaultRate;
        bool overran = _frames < span * target * ShortfallShare;
        _overruns = overran ? _overruns + 1 : 0;
        _windowStart = now;
        _frames = 0;
        if (_overruns < OverrunWindows) return true;

        SteppedDown = true;
        DevLog.Write($"graphics: frames kept falling short of {target:0} per second; the automatic quality steps down to low");
        return false;
    }
}
