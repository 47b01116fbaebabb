using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The small numbers of the opening formations, against a large maximum so that they look cool.</summary>
public sealed class ColorPercentage : Behaviour
{
    public const int OpeningMaximum = 200;

    /// <summary>Sets the field's maximum to 200 and draws 3 to 9, both included.</summary>
    public static int GenerateRandom_FourPattern()
    {
        Statics.instance!.maxBoxValue = OpeningMaximum;
        return GameRandom.RangeInclusive(3, 9);
    }
}
