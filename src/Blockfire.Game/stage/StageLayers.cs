namespace Blockfire.Game;

/// <summary>
/// Physics layers of the stage. The side towers and the volumes that recycle them sit on
/// <see cref="Scenery"/>; the take-off volume "Stage" sits on <see cref="TakeOff"/>, which is not the
/// boxes' layer, so a later touch of it harms nobody. Neither meets the boxes or the lines' own
/// volumes: they are far from the track or pass over it together with the lines.
/// </summary>
public static class StageLayers
{
    public const int Scenery = 10;
    public const int TakeOff = 11;
}
