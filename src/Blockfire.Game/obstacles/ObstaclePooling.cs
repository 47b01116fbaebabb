using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The obstacle spawner: one first-in-first-out queue of prebuilt lines per formation, and every
/// spawn interval the next line of the chosen formation goes out. It also decides which line
/// carries the star and when a booster is asked for. Built switched off; the first touch of a run
/// switches it on.
/// </summary>
[DelayedCalls(DequeueCall)]
public sealed class ObstaclePooling : Behaviour
{
    public const string DequeueCall = "DequeueFromPool";

    public GameObject[] FirstThree = [], FirstFive = [], Big = [], Single = [], Pyramid = [], ReversePyramid = [],
        Holes = [], Stairs = [], MovingHoles = [], CrazyHoles = [];
    public Queue<GameObject> QUEUE_FirstThree = new(), QUEUE_FirstFive = new(), QUEUE_Big = new(), QUEUE_Single = new(),
        QUEUE_Pyramid = new(), QUEUE_ReversePyramid = new(), QUEUE_Holes = new(), QUEUE_Stairs = new(),
        QUEUE_MovingHoles = new(), QUEUE_CrazyHoles = new();
    public BoosterPooler? boosterPool;
    public GameObject[] Boosters = [];
    public int PatternsGenerated;
    public int BoosterCounter;
    public int PerBlockBooster;
    public float boosterDelay;
    public WaitForSeconds BoosterSpawnDelay = new(0f);
    public VirtualCamera? BeforeZoomOut;
    public bool SpawningBigBoxes;
    public ObsLine? DequeuedLine;
    public int temp;

    /// <summary>Booster sequences that got as far as asking the booster spawner (for checks; not part of play).</summary>
    internal int BoostersRequested { get; private set; }

    // Made once: a booster line asks for one every few lines all run long.
    private readonly ReusableSequence<bool> _boosterRequest;

    public ObstaclePooling() =>
        _boosterRequest = new ReusableSequence<bool>(_ => !SpawningBigBoxes, () => BoosterSpawnDelay, _ => RequestBooster());

    /// <summary>Queues filled and the starting phase on, as soon as the spawner exists.</summary>
    public override void Awake()
    {
        initObsQueue();
        SpawningBigBoxes = true;
    }

    /// <summary>Start-up, when the first touch switches the spawner on.</summary>
    public override void Start()
    {
        Invoke(DequeueCall, Statics.BoxSpawnInterval);
        DetermineBoosterPerBlock();
        boosterDelay = Statics.BoxSpawnInterval * 0.5f;
        BoosterSpawnDelay.Seconds = boosterDelay;
    }

    /// <summary>Launches one line and schedules the next.</summary>
    public void DequeueFromPool()
    {
        var available = Statics.instance!.availablePatterns;
        temp = GameRandom.Range(0, available.Length);
        int drawn = available.Length > 0 ? available[temp] : -1;
        var formation = GetFinalPattern(drawn);
        var queue = QueueOf(formation);
        if (queue == null || !queue.TryDequeue(out var line))
        {
            // The screen holds enough lines that this never happens; if it does, the beat goes on.
            DevLog.Write($"No {(queue == null ? "queue" : "line left")} for formation {formation}; this launch is skipped");
        }
        else if (line.GetComponent<ObsLine>() is not { } obsLine)
        {
            DevLog.Write($"{line.Name} in the {formation} queue is not an obstacle line; this launch is skipped");
        }
        else
        {
            DequeuedLine = obsLine;
            DequeuedLine.MyPattern = formation;
            if (BoosterCounter == PerBlockBooster - 3) StartCoroutine(SpawnRandomBooster());
            if (BoosterCounter == PerBlockBooster)
            {
                DequeuedLine.GetStarToAChild();
                BoosterCounter = 0;
            }

            BoosterCounter += 1;
            PatternsGenerated += 1;
        }

        Invoke(DequeueCall, Statics.BoxSpawnInterval);
    }

    /// <summary>The formation actually launched for a drawn one.</summary>
    public Patterns GetFinalPattern(int pattern)
    {
        int level = Statics.instance!.upgrade;
        if (level <= 3) return Patterns.big;
        if (PatternsGenerated == 0)
            return Statics.GameMode == GameMode.TwoDimensional || level < 16 ? Patterns.firstThree : Patterns.firstFive;
        if (SpawningBigBoxes) return Patterns.big;
        return (Patterns)pattern;
    }

    /// <summary>Lines per star cycle, by level.</summary>
    public void DetermineBoosterPerBlock()
    {
        int level = Statics.instance!.upgrade;
        PerBlockBooster = level switch
        {
            < 6 => 5,
            <= 10 => 6,
            <= 15 => 8,
            <= 20 => 10,
            <= 25 => 12,
            <= 30 => 14,
            <= 35 => 16,
            <= 40 => 18,
            <= 45 => 20,
            _ => 23,
        };
    }

    /// <summary>Asks for one booster half a spawn interval later, unless the starting phase is on.</summary>
    public IEnumerator SpawnRandomBooster() => _boosterRequest.Next();

    private void RequestBooster()
    {
        BoostersRequested++;
        if (boosterPool != null) boosterPool.SpawnRandomBooster();
        else DevLog.Write("The obstacle spawner has no booster spawner; no booster comes");
    }

    public Patterns getAvailablePattern(int pattern) => (Patterns)pattern;

    /// <summary>Each formation's lines into its queue, in array order.</summary>
    public void initObsQueue()
    {
        Fill(QUEUE_FirstFive, FirstFive);
        Fill(QUEUE_FirstThree, FirstThree);
        Fill(QUEUE_Big, Big);
        Fill(QUEUE_Single, Single);
        Fill(QUEUE_Pyramid, Pyramid);
        Fill(QUEUE_ReversePyramid, ReversePyramid);
        Fill(QUEUE_Holes, Holes);
        Fill(QUEUE_Stairs, Stairs);
        Fill(QUEUE_MovingHoles, MovingHoles);
        Fill(QUEUE_CrazyHoles, CrazyHoles);
    }

    /// <summary>The queue a formation's lines wait in; null for a code that names no formation.</summary>
    public Queue<GameObject>? QueueOf(Patterns formation) => formation switch
    {
        Patterns.firstThree => QUEUE_FirstThree,
        Patterns.big => QUEUE_Big,
        Patterns.single => QUEUE_Single,
        Patterns.pyramid => QUEUE_Pyramid,
        Patterns.reversePyramid => QUEUE_ReversePyramid,
        Patterns.holes => QUEUE_Holes,
        Patterns.strairs => QUEUE_Stairs,
        Patterns.movingHoles => QUEUE_MovingHoles,
        Patterns.crazyHoles => QUEUE_CrazyHoles,
        Patterns.firstFive => QUEUE_FirstFive,
        _ => null,
    };

    private static void Fill(Queue<GameObject> queue, GameObject[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
            if (lines[i] != null) queue.Enqueue(lines[i]);
    }
}
