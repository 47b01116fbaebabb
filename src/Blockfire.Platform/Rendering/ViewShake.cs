using System.Numerics;

namespace Blockfire.Platform.Rendering;

/// <summary>How strongly the drawn view may shake: the player's choice, kept by the host.</summary>
public enum ScreenShakeLevel
{
    Full,
    Reduced,
    Off,
}

/// <summary>
/// A short shake of the drawn view after a blow. Events add "trauma" (capped at 1), which fades
/// over about half a second; the offset grows with the square of it, so small events barely
/// stir the view and big ones jolt it. The offset is for the renderer only: the main camera that
/// the game's rules read (what is in sight, where the lines go back) never moves.
/// </summary>
public sealed class ViewShake
{
    public const float MaxTrauma = 1f;
    /// <summary>Trauma lost per second of real time.</summary>
    public const float Decay = 2f;
    /// <summary>Offset at full trauma and full strength, in world units.</summary>
    public const float MaxOffset = 0.22f;
    public const float ReducedScale = 0.4f;

    private float _trauma;
    private float _time;

    public ScreenShakeLevel Level { get; set; } = ScreenShakeLevel.Full;

    public float Trauma => _trauma;

    /// <summary>The offset of the drawn view this frame (zero when the setting is off).</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>A blow of the given size (0..1); trauma never goes above <see cref="MaxTrauma"/>.</summary>
    public void Add(float amount)
    {
        if (!(amount > 0f)) return;
        _trauma = MathF.Min(MaxTrauma, _trauma + amount);
    }

    public void Clear()
    {
        _trauma = 0f;
        Offset = Vector3.Zero;
    }

    /// <summary>Advances the shake by real seconds (it runs on while the game is paused, and fades).</summary>
    public void Step(float seconds)
    {
        if (!(seconds > 0f)) return;
        _trauma = MathF.Max(0f, _trauma - Decay * seconds);
        _time += seconds;
        float scale = Level switch
        {
            ScreenShakeLevel.Full => 1f,
            ScreenShakeLevel.Reduced => ReducedScale,
            _ => 0f,
        };
        float strength = _trauma * _trauma * MaxOffset * scale;
        if (strength <= 0f)
        {
            Offset = Vector3.Zero;
            return;
        }

        // Two unrelated sines per axis: smooth, no random source touched (the game's draws stay as they are).
        float t = _time;
        Offset = new Vector3(
            (MathF.Sin(t * 47f) + MathF.Sin(t * 71f + 1.3f)) * 0.5f,
            (MathF.Sin(t * 53f + 2.1f) + MathF.Sin(t * 83f + 0.4f)) * 0.5f,
            0f) * strength;
    }
}
