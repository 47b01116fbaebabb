using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The pool of pick-ups: nine booster objects, three of each kind, each kind in its own
/// first-in-first-out queue. A request from the obstacle spawner draws a kind, takes the next free
/// booster of it, puts it on the spawn line at a random lane position and shows its picture; 20 s
/// later the booster is free again, picked up or not. A booster is never hidden or stopped when it
/// goes back: it flies on out of sight until its next placement moves it.
/// </summary>
public sealed class BoosterPooler : Behaviour
{
    /// <summary>Queue codes of the three kinds.</summary>
    public const int SpeedCode = 0, PowerCode = 1, SideGunnersCode = 2;

    /// <summary>Seconds of game time from a placement to the booster's return to its queue.</summary>
    public const float ReturnDelay = 20f;

    /// <summary>Lateral placement range: the five lanes from −2 to 2, both ends included.</summary>
    public const float LaneEdge = 2f;

    /// <summary>The child that carries a booster's picture and its contact volume.</summary>
    public const string PictureChild = "Mrender";

    /// <summary>Entries 0 to 2 speed, 3 to 5 power, 6 to 8 side gunners; set when the screen is built.</summary>
    public GameObject[] Boosters = [];
    public Queue<GameObject> SpeedBoosters = new(3);
    public Queue<GameObject> PowerBoosters = new(3);
    public Queue<GameObject> SideGunBoosters = new(3);
    public WaitForSeconds EnqueueDelay = null!;
    public float rand;
    public float randomPos_x;

    // Made once: every placement starts a return, all run long.
    private readonly ReusableSequence<(GameObject Booster, int QueueCode)> _return;

    public BoosterPooler() =>
        _return = new ReusableSequence<(GameObject Booster, int QueueCode)>(
            _ => true, () => EnqueueDelay, r => QueueOf(r.QueueCode)?.Enqueue(r.Booster));

    /// <summary>Fills the queues before the first frame.</summary>
    public override void Start()
    {
        EnqueueDelay = new WaitForSeconds(ReturnDelay);
        for (int i = 0; i < Boosters.Length && i < 9; i++)
        {
            var booster = Boosters[i];
            if (booster == null)
            {
                DevLog.Write($"Booster entry {i} is empty; its kind has one pick-up fewer");
                continue;
            }

            QueueOf(i < 3 ? SpeedCode : i < 6 ? PowerCode : SideGunnersCode)!.Enqueue(booster);
        }
    }

    /// <summary>The kind a draw from [0, 1] gives: up to 0.33 speed, up to 0.66 power, above that side gunners.</summary>
    public static int QueueCodeOf(float r) => r <= 0.33f ? SpeedCode : r <= 0.66f ? PowerCode : SideGunnersCode;

    /// <summary>Places one booster of a random kind on the spawn line; nothing when that kind has none free.</summary>
    public void SpawnRandomBooster()
    {
        rand = GameRandom.Value;
        int code = QueueCodeOf(rand);
        // All three of the kind are out (placed within the last 20 s): this request brings nothing.
        if (!QueueOf(code)!.TryDequeue(out var booster)) return;

        booster.Transform.Position = GetRandomBoosterPos(Statics.BoxesSpawnPosition);
        var picture = booster.Transform.Find(PictureChild);
        if (picture != null) picture.GameObject.SetActive(true);
        else DevLog.Write($"Booster {booster.Name} has no \"{PictureChild}\" child: it flies unseen and cannot be picked up");
        StartCoroutine(EnqueueBackBooster(booster, code));
    }

    /// <summary>The given position with a new x drawn from [−2, 2].</summary>
    public Vector3 GetRandomBoosterPos(Vector3 position)
    {
        randomPos_x = GameRandom.Range(-LaneEdge, LaneEdge);
        return new Vector3(randomPos_x, position.Y, position.Z);
    }

    /// <summary>After 20 s of game time the booster is free again; a code that names no kind returns it nowhere.</summary>
    public IEnumerator EnqueueBackBooster(GameObject booster, int QueueCode) => _return.Next((booster, QueueCode));

    private Queue<GameObject>? QueueOf(int code) => code switch
    {
        SpeedCode => SpeedBoosters,
        PowerCode => PowerBoosters,
        SideGunnersCode => SideGunBoosters,
        _ => null,
    };
}
