namespace Blockfire.Game;

/// <summary>The glide bounds a swaying box uses (the motion modes of <see cref="ObstacleMoves"/>).</summary>
public enum SwayMode
{
    None,
    moving_0,
    moving_4,
    moving_6,
    moving_8,
    moving_10,
    moving_12_Whole,
    moving_12_Part,
    moving_14,
}

/// <summary>
/// One box of a formation: its lane (x, −2 … 2), how far behind the line's front it stands (z),
/// and, for a swaying box, its mode and starting distance along its own guide path across the track.
/// </summary>
public readonly record struct BoxSpot(float Lane, float Depth, SwayMode Sway = SwayMode.None, float StartDistance = 0f)
{
    public bool Sways => Sway != SwayMode.None;
}

/// <summary>
/// The ten formations on the five-lane track, as lists of box spots, and how many prebuilt lines
/// each one needs.
///
/// Every line can be survived at the level where its formation first turns up: either a lane is
/// open, or the way through is one box (or a row of a few) whose numbers the guns clear well
/// before the line arrives. Numbers are at most 2.6 × the power-times-speed product while the guns
/// take off about that product per second per bullet stream, and a line takes 5 s or more from
/// the spawn line to the ship.
///
/// How many lines a formation needs. A line is out from its launch until none of its meshes can be
/// seen by the main camera while it touches the "Deactivator" behind the ship (see
/// <see cref="ObstacleField"/>). The longest stay is the slowest case, with every launch drawing
/// the same formation:
///
///   time out T = (spawn z − z where the line is out of sight + its depth) ÷ slowest speed,
///   lines needed N = ceil(T ÷ shortest spawn interval) (line k is launched at k × interval and
///   needs the line launched N launches earlier to be back).
///
/// Out of sight is taken at z −12 in the perspective view (the run camera sits near z −9, so
/// the whole line is behind it by then) and at z −8 in the flat view (the overhead camera sees no
/// further than about 5.5 below its centre near z 2). Depth counts the deepest box, half a box and
/// the number in front of it: 4.6 for the stairs, the deepest formation.
///
///   flat view: speed 2.5 × 0.6 in the slow zone = 1.5 units/s; spawn z 13; interval 2.968 s
///     T = (13 + 8 + 4.6) ÷ 1.5 = 17.1 s, N = ceil(5.75) = 6;
///     against the 2 s interval of the other view, N = ceil(8.5) = 9.
///   perspective view: speed 6 × 0.6 = 3.6 units/s; spawn z 40; interval 2 s
///     T = (40 + 12 + 4.6) ÷ 3.6 = 15.7 s, N = ceil(7.9) = 8 (unslowed: 9.4 s, N = 5).
///
/// The slow zone belongs to the one ship whose interval is longer (3.3 s and 5.2 s), so these
/// cases are harder than any run can be; ten lines per formation still keep one in hand over the
/// worst of them. The opening formations go once per run and the queues are rebuilt with every
/// load, so one line each is enough. The real cameras and the starting stage that ends the
/// opening phase come later; long headless runs then prove the sizes.
/// </summary>
public static class Formations
{
    public const int LinesPerFormation = 10;
    public const int OpeningLines = 1;

    /// <summary>How far behind the out-of-sight point a line must be, per view, for the sizes above.</summary>
    public const float OutOfSightZThreeDimensional = -12f, OutOfSightZTwoDimensional = -8f;

    /// <summary>Height of the boxes of the <c>big</c> formation (the others are one box high).</summary>
    public const float BigBoxHeight = 1.5f;

    /// <summary>Whole track, lanes −2 … 2.</summary>
    private static readonly float[] AllLanes = [-2f, -1f, 0f, 1f, 2f];

    // The lone box of `single` walks the track from line to line.
    private static readonly float[] SingleLanes = [0f, -2f, 1f, -1f, 2f];

    // The two open lanes of each `holes` line.
    private static readonly (float A, float B)[] HolePairs = [(-1f, 1f), (-2f, 1f), (-1f, 2f), (-2f, 0f), (0f, 2f)];

    /// <summary>How many prebuilt lines the screen holds of a formation.</summary>
    public static int LinesOf(Patterns formation) =>
        formation is Patterns.firstThree or Patterns.firstFive ? OpeningLines : LinesPerFormation;

    /// <summary>Lines needed so that a queue never runs dry (see the class comment).</summary>
    public static int LinesNeeded(float spawnZ, float outOfSightZ, float depth, float slowestSpeed, float shortestInterval)
    {
        float timeOut = (spawnZ - outOfSightZ + depth) / slowestSpeed;
        return (int)MathF.Ceiling(timeOut / shortestInterval);
    }

    /// <summary>The boxes of line <paramref name="index"/> of a formation (lines of one formation vary a little).</summary>
    public static BoxSpot[] Layout(Patterns formation, int index) => formation switch
    {
        // Three small boxes in the middle lanes: the outer lanes are open.
        Patterns.firstThree => Row(-1f, 0f, 1f),
        // Five small boxes across the track.
        Patterns.firstFive => Row(AllLanes),
        // A wall of tall boxes over the whole track.
        Patterns.big => Row(AllLanes),
        // One box alone.
        Patterns.single => [new BoxSpot(SingleLanes[index % SingleLanes.Length], 0f)],
        // A solid triangle, apex towards the ship: 1, 3 and 5 boxes; the outer lanes are one box deep.
        Patterns.pyramid => [.. RowAt(0f, 0f), .. RowAt(1f, -1f, 0f, 1f), .. RowAt(2f, AllLanes)],
        // The same triangle turned round: the wide row comes first, the apex last.
        Patterns.reversePyramid => [.. RowAt(0f, AllLanes), .. RowAt(1f, -1f, 0f, 1f), .. RowAt(2f, 0f)],
        // A wall with two open lanes.
        Patterns.holes => Holes(HolePairs[index % HolePairs.Length]),
        // One box per lane, each a step further back: rising to the right, then to the left.
        Patterns.strairs => Stairs(ascendingRight: index % 2 == 0),
        // Two fixed boxes and a third that slides over the other side: the gap moves.
        Patterns.movingHoles => index % 2 == 0
            ? [new(-2f, 0f), new(-1f, 0f), new(0.5f, 0f, SwayMode.moving_8, 2.5f)]
            : [new(1f, 0f), new(2f, 0f), new(-0.5f, 0f, SwayMode.moving_6, 1.5f)],
        // Everything moves: two boxes sway in the outer lanes with the middle open, then two
        // sweep the whole track from opposite sides, one behind the other.
        Patterns.crazyHoles => index % 2 == 0
            ? [new(-2f, 0f, SwayMode.moving_0, 0f), new(2f, 0f, SwayMode.moving_14, 4f),
               new(-2f, 1.6f, SwayMode.moving_12_Whole, 0f), new(2f, 3.2f, SwayMode.moving_12_Whole, 4f)]
            : [new(-2f, 0f, SwayMode.moving_10, 0f), new(2f, 0f, SwayMode.moving_4, 4f),
               new(2f, 1.6f, SwayMode.moving_12_Whole, 4f), new(-2f, 3.2f, SwayMode.moving_12_Whole, 0f)],
        _ => [],
    };

    private static BoxSpot[] Row(params float[] lanes) => RowAt(0f, lanes);

    private static BoxSpot[] RowAt(float depth, params float[] lanes)
    {
        var spots = new BoxSpot[lanes.Length];
        for (int i = 0; i < lanes.Length; i++) spots[i] = new BoxSpot(lanes[i], depth);
        return spots;
    }

    private static BoxSpot[] Holes((float A, float B) open)
    {
        var spots = new List<BoxSpot>(3);
        foreach (float lane in AllLanes)
            if (lane != open.A && lane != open.B) spots.Add(new BoxSpot(lane, 0f));
        return [.. spots];
    }

    private static BoxSpot[] Stairs(bool ascendingRight)
    {
        var spots = new BoxSpot[AllLanes.Length];
        for (int i = 0; i < AllLanes.Length; i++)
            spots[i] = new BoxSpot(AllLanes[ascendingRight ? i : AllLanes.Length - 1 - i], i);
        return spots;
    }
}
