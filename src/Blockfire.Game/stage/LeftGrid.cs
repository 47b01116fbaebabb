using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The places of the left side's towers. The list lives as long as the launch and is never
/// cleared: every build of the game screen appends the grid of the view mode it plays.
/// </summary>
public sealed class LeftGrid : Behaviour
{
    public const float Y = -15f;
    public const int FirstZ = 95, LastZ = 200, StepZ = 3;

    public static List<Vector3> LeftTowers => GameState.Current.LeftGrid.LeftTowers;

    private static readonly float[] ThreeDimensionalX = [-9f, -12f, -15f, -18f, -21f, -24f];
    private static readonly float[] TwoDimensionalX = [-3.5f];

    public override void Awake()
    {
        if (Statics.GameMode == GameMode.TwoDimensional) TwoDimensionalGrid();
        else ThreeDimensionalGrid();
    }

    /// <summary>216 places: z 95 to 200 in steps of 3 (outer), x −9 to −24 (inner).</summary>
    public void ThreeDimensionalGrid() => Append(LeftTowers, ThreeDimensionalX);

    /// <summary>36 places along x −3.5.</summary>
    public void TwoDimensionalGrid() => Append(LeftTowers, TwoDimensionalX);

    /// <summary>z ascending as the outer loop, x in the order given as the inner one.</summary>
    internal static void Append(List<Vector3> places, float[] xs)
    {
        for (int z = FirstZ; z <= LastZ; z += StepZ)
            for (int i = 0; i < xs.Length; i++)
                places.Add(new Vector3(xs[i], Y, z));
    }
}
