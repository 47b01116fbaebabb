using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>
/// Every class-wide value of the game, one set per runtime. The rules keep their own names for
/// them (<c>Statics.Reload</c>, <c>PlayerData.power += 1</c>, <c>LeftGrid.LeftTowers</c>, the
/// <c>StartEnvMove.StagedOver</c> event): those are accessors onto the current runtime's set, so a
/// rule reads as it always did while two runtimes on two threads never share a value. Grouped by
/// the class whose name the rules use, in that class's order.
///
/// A fresh launch is a fresh set (<see cref="Fresh"/>); a replay's start carries the values that
/// outlive a reload (see <see cref="RunReplays"/>'s table, which a test holds to this class).
/// Nothing else that play changes is static; a test keeps it so.
/// </summary>
public sealed class GameState
{
    // A thread that runs no runtime (a tool, a test of one rule) has a set of its own.
    [ThreadStatic] private static GameState? t_noRuntime;

    public StaticsValues Statics = new();
    public ProgressValues PlayerData;
    public ProgressValues Upgrade;
    public GameManagerValues GameManager;
    public ScoreManagerValues ScoreManager;
    public LeftGridValues LeftGrid = new();
    public RightGridValues RightGrid = new();
    public StartEnvMoveValues StartEnvMove;
    public AttractModeValues AttractMode;
    public InstanceValue<AudioManager> AudioManager;
    public InstanceValue<RunTally> RunTally;
    internal GameTablesValues GameTables = new();
    internal ObstacleValueScratch ObstacleValue = new();
    internal RunReplaysValues RunReplays;

    /// <summary>The set of the thread's current runtime (made on first use), or the thread's own when it runs none.</summary>
    public static GameState Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var runtime = Runtime.Current;
            return runtime?.GameState as GameState ?? Attach(runtime);
        }
    }

    /// <summary>The set of <paramref name="runtime"/>, made on first use.</summary>
    public static GameState Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GameState as GameState ?? Attach(runtime);
    }

    /// <summary>Gives <paramref name="runtime"/> a set as a process starts with: a fresh launch.</summary>
    public static GameState Fresh(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var state = new GameState();
        runtime.GameState = state;
        return state;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameState Attach(Runtime? runtime) => runtime == null ? t_noRuntime ??= new GameState() : Fresh(runtime);
}

/// <summary><see cref="Blockfire.Game.Statics"/>' class-wide values.</summary>
public struct StaticsValues
{
    public Statics? instance;
    public bool Reload;
    public GameMode GameMode = GameMode.ThreeDimensional;
    public float TwoDimensionalValueMult = 3.71f;
    public float BoxSpawnInterval;
    public Vector3 BoxesSpawnPosition;
    internal GameMode? ViewOverride;

    public StaticsValues() { }
}

/// <summary>The saved progress as a loader holds it: <see cref="Blockfire.Game.PlayerData"/>'s, and <see cref="Blockfire.Game.Upgrade"/>'s alike.</summary>
public struct ProgressValues
{
    public int power;
    public int attackSpeed;
    public float PTS;
    public int BestScore;
    public int WonRoundScore;
}

public struct GameManagerValues
{
    public bool BeforeTouchMoves;
    public bool GameOn;
}

public struct ScoreManagerValues
{
    public int RoundScore;
}

public struct LeftGridValues
{
    public readonly List<Vector3> LeftTowers = new(4096);

    public LeftGridValues() { }
}

public struct RightGridValues
{
    public readonly List<Vector3> RightTowers = new(4096);

    public RightGridValues() { }
}

public struct StartEnvMoveValues
{
    public Action? StagedOver;
}

public struct AttractModeValues
{
    public bool Demo;
}

/// <summary>The one object of a kind a class keeps in its <c>instance</c>.</summary>
public struct InstanceValue<T> where T : class
{
    public T? instance;
}

internal struct GameTablesValues
{
    public GameTables Current = Blockfire.Game.GameTables.Shipped;

    public GameTablesValues() { }
}

internal struct ObstacleValueScratch
{
    // Boxes gathered under one line during a star burst; the burst never nests, so one list serves the runtime.
    public readonly List<ObstacleValue> BurstScratch = new(16);

    public ObstacleValueScratch() { }
}

/// <summary>What the replay rules keep for one runtime between calls: the tuning to give back, and what was found on the screen.</summary>
internal struct RunReplaysValues
{
    public MemorySettingsStore? PendingTuning;
    public int CachedScreenLoads;
    public ObstacleValue[]? Boxes;
    public EnvMoves[]? Towers;
    public BeforeTouchEnvMove[]? BeforeTouch;
    public SelectSpaceship? Hangar;
}
