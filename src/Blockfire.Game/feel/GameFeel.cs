using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// How hard the drawn view shakes at the blows of a run: a box's burst by how full it was, a
/// star's burst of the whole field harder, the ship's destruction hardest. The shake is capped
/// and fades by itself; it is drawing only, so nothing of the game's state changes with it.
/// </summary>
public static class GameFeel
{
    /// <summary>A box's burst: from this for an almost empty box …</summary>
    public const float BoxBurstLeast = 0.08f;
    /// <summary>… to this for a box that burst at full number.</summary>
    public const float BoxBurstMost = 0.2f;
    public const float StarBurst = 0.55f;
    public const float ShipDestroyed = 0.85f;

    /// <summary>A box burst; <paramref name="fullness"/> is how full it started (0..1, its colour's measure).</summary>
    public static void BoxBurst(float fullness) =>
        Shake(BoxBurstLeast + (BoxBurstMost - BoxBurstLeast) * Math.Clamp(fullness, 0f, 1f));

    public static void StarBursts() => Shake(StarBurst);

    public static void ShipIsDestroyed() => Shake(ShipDestroyed);

    private static void Shake(float amount) => Runtime.Current?.Cameras.Shake.Add(amount);
}
