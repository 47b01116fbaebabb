namespace Blockfire.Game;

/// <summary>
/// The tables a designer tunes, as data: the level table, the shop's price curves, the ships, the
/// spacing of obstacle lines and the length of booster effects. The game plays <see cref="Shipped"/>.
/// The balance lab plays other tables in its own process to ask "what if"; nothing in the game reads
/// tables from a file, and the desktop program never swaps them.
/// </summary>
public sealed record GameTables
{
    /// <summary>Difficulty level by position: ASPOWERMULT equal to entry i gives level i; anything else <see cref="Statics.TopLevel"/>.</summary>
    public required float[] Levels { get; init; }

    public required float FirstPowerPrice { get; init; }
    public required float FirstSpeedPrice { get; init; }

    /// <summary>Price steps of the shop: levels 2–10, 11–30 and 31–50 (attack speed: the values of those levels).</summary>
    public required float EarlyStep { get; init; }
    public required float MiddleStep { get; init; }
    public required float LateStep { get; init; }

    /// <summary>The hangar's ships, in carousel order.</summary>
    public required ShipsTable.Ship[] Ships { get; init; }

    /// <summary>Seconds between two obstacle lines in the perspective view.</summary>
    public required float LineSeconds { get; init; }

    /// <summary>Seconds between two lines in the flat view: the flat value divisor × 0.8.</summary>
    public required float LineSecondsFlat { get; init; }

    /// <summary>The slow-field ship's spacing of lines, perspective and flat view.</summary>
    public required float SlowFieldLineSeconds { get; init; }
    public required float SlowFieldLineSecondsFlat { get; init; }

    /// <summary>Seconds between two bombs, and one cycle of the shotgun's burst.</summary>
    public required float BombSeconds { get; init; }
    public required float ShotgunSeconds { get; init; }

    /// <summary>Length of a booster effect, perspective and flat view.</summary>
    public required float BoosterSeconds { get; init; }
    public required float BoosterSecondsFlat { get; init; }

    private static readonly float FlatDivisor = 3.71f;

    /// <summary>The game's own tables.</summary>
    public static GameTables Shipped { get; } = new()
    {
        Levels =
        [
            4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24,
            28, 30, 32, 36, 40, 42, 44, 48, 50, 54,
            56, 60, 64, 66, 70, 72, 80, 84, 88, 90,
            96, 98, 100, 108, 110, 112, 120, 126, 128, 132,
            140, 144, 154, 160, 162, 176, 180, 198, 200, 220,
        ],
        FirstPowerPrice = UpgradePanel.FirstPowerPrice,
        FirstSpeedPrice = UpgradePanel.FirstSpeedPrice,
        EarlyStep = UpgradePanel.EarlyStep,
        MiddleStep = UpgradePanel.MiddleStep,
        LateStep = UpgradePanel.LateStep,
        Ships = ShipsTable.Ships,
        LineSeconds = 2f,
        // Multiplied at run time, as the rule does it, so the float is the same to the bit.
        LineSecondsFlat = FlatDivisor * 0.8f,
        SlowFieldLineSeconds = SelectSpaceship.SlowFieldSpawnIntervalPerspective,
        SlowFieldLineSecondsFlat = SelectSpaceship.SlowFieldSpawnIntervalFlat,
        BombSeconds = ShipsGuns.BombInterval,
        ShotgunSeconds = ShipsGuns.ShotgunCycle,
        BoosterSeconds = 6f,
        BoosterSecondsFlat = 3f,
    };

    /// <summary>
    /// The tables the rules of the current runtime read. Only the balance lab sets other ones, for its
    /// runtime, through <see cref="Use"/> after a fresh launch and before the game screen is first
    /// loaded (the screen is built from them); every launch starts from the shipped tables.
    /// </summary>
    internal static GameTables Current
    {
        get => GameState.Current.GameTables.Current;
        private set => GameState.Current.GameTables.Current = value;
    }

    /// <summary>Plays <paramref name="tables"/> until the returned scope ends, then the tables before.</summary>
    internal static IDisposable Use(GameTables tables)
    {
        var before = Current;
        Current = tables;
        return new Scope(before);
    }

    private sealed class Scope(GameTables before) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            Current = before;
        }
    }
}
