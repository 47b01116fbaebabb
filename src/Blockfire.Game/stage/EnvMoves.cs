using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// A piece of side scenery (a tower). It slides towards the ship with the run and, when it has
/// passed behind the player and touches a "Deactivator", jumps forward to a random place of its
/// side's grid. Pieces tagged "Hovering" float at a random height.
/// </summary>
public sealed class EnvMoves : Behaviour
{
    public const int LeftSide = 1, RightSide = -1;
    public const string HoveringTag = "Hovering";
    public const string DeactivatorName = "Deactivator";
    /// <summary>Floating heights are whole numbers from −8 to 1.</summary>
    public const int HoverMin = -8, HoverMaxExclusive = 2;

    /// <summary>1 = left (<see cref="LeftGrid.LeftTowers"/>), −1 = right (<see cref="RightGrid.RightTowers"/>), anything else only slides.</summary>
    public int LineCode;
    public Vector3 firstPos;
    public float hovering_Y;

    private static readonly Vector3 Back = new(0f, 0f, -1f);

    private List<Vector3>? Places => LineCode switch
    {
        LeftSide => LeftGrid.LeftTowers,
        RightSide => RightGrid.RightTowers,
        _ => null,
    };

    public override void Start()
    {
        var places = Places;
        if (places == null) return;
        if (places.Count > 0) Transform.Position = places[GameRandom.Range(0, places.Count)];
        firstPos = Transform.Position;
        setHovering_Y();
        // A floating piece has just left its place's height, so nothing matches and the place stays listed.
        places.Remove(Transform.Position);
    }

    public override void Update()
    {
        if (!GameManager.GameOn) return;
        Transform.Translate(Back * (Time.DeltaTime * Statics.instance!.MoveSpeed));
    }

    public override void OnTriggerEnter(Collider other)
    {
        var places = Places;
        if (places == null || other.GameObject.Name != DeactivatorName) return;
        // The first place goes back in and the new one stays listed: the list grows by one each time.
        places.Add(firstPos);
        Transform.Position = places[GameRandom.Range(0, places.Count)];
        setHovering_Y();
    }

    /// <summary>A floating piece takes a random whole height from −8 to 1, keeping x and z.</summary>
    public void setHovering_Y()
    {
        if (!GameObject.CompareTag(HoveringTag)) return;
        hovering_Y = GameRandom.Range(HoverMin, HoverMaxExclusive);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, hovering_Y, p.Z);
    }
}
