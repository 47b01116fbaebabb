using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Physics;

/// <summary>
/// A set of layers (0..31) as bits of an int. Which layer means what is the game's business;
/// the platform only filters by it.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int Nothing = 0;
    public const int Everything = -1;
    public const int LayerCount = 32;

    /// <summary>The mask of the given layers; a layer outside 0..31 is logged and left out.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer >= LayerCount)
            {
                DevLog.Write($"Layer {layer} is outside 0..31 and is left out of the mask");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < LayerCount && (mask & (1 << layer)) != 0;

    public bool Contains(int layer) => Contains(Value, layer);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
