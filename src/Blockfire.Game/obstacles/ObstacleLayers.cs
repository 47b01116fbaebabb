namespace Blockfire.Game;

/// <summary>
/// Physics layers of the obstacle field. Boxes are on <see cref="Box"/>, the one layer whose
/// contacts harm the ship and that bullets hit. A line's own volumes (its trigger and its
/// "Slowable" child) are on <see cref="Line"/>, which ignores boxes and other lines: every parked
/// line waits at the same spawn point, and without that the pile would make thousands of contacts
/// every physics step.
/// </summary>
public static class ObstacleLayers
{
    public const int Box = 8;
    public const int Line = 9;
}
