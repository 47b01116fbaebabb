using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The places of the right side's towers, like <see cref="LeftGrid"/>'s but with other columns:
/// the two sides are not mirror images.
/// </summary>
public sealed class RightGrid : Behaviour
{
    public static List<Vector3> RightTowers => GameState.Current.RightGrid.RightTowers;

    private static readonly float[] ThreeDimensionalX = [4f, 6f, 8f, 10f, 12f];
    private static readonly float[] TwoDimensionalX = [3.5f, 5.5f];

    public override void Awake()
    {
        if (Statics.GameMode == GameMode.TwoDimensional) TwoDimensionalGrid();
        else ThreeDimensionalGrid();
    }

    /// <summary>180 places: z 95 to 200 in steps of 3, x 4 to 12 in steps of 2.</summary>
    public void ThreeDimensionalGrid() => LeftGrid.Append(RightTowers, ThreeDimensionalX);

    /// <summary>72 places along x 3.5 and 5.5.</summary>
    public void TwoDimensionalGrid() => LeftGrid.Append(RightTowers, TwoDimensionalX);
}
