using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game.Tests;

/// <summary>Finding the pick-ups and the ships' booster parts on a headless game screen.</summary>
internal static class BoosterTestKit
{
    public static BoosterPooler Pooler => GameLaunch.Find<BoosterPooler>();

    public static GameObject Ship(string name) =>
        Runtime.Require().FindByNameIncludingInactive(name) ?? throw new InvalidOperationException($"no ship {name}");

    public static BoosterEffects EffectsOf(string ship) =>
        Ship(ship).GetComponent<BoosterEffects>() ?? throw new InvalidOperationException($"{ship} has no BoosterEffects");

    public static GameObject Picture(GameObject booster) => booster.Transform.Find(BoosterPooler.PictureChild)!.GameObject;

    /// <summary>The queue code of a booster, from its place in the pool.</summary>
    public static int CodeOf(GameObject booster) => Array.IndexOf(Pooler.Boosters, booster) / 3;

    public static int FreeCount(BoosterPooler pooler) =>
        pooler.SpeedBoosters.Count + pooler.PowerBoosters.Count + pooler.SideGunBoosters.Count;

    /// <summary>The boosters not waiting in any queue.</summary>
    public static List<GameObject> Placed(BoosterPooler pooler)
    {
        var placed = new List<GameObject>();
        foreach (var b in pooler.Boosters)
            if (!pooler.SpeedBoosters.Contains(b) && !pooler.PowerBoosters.Contains(b) && !pooler.SideGunBoosters.Contains(b))
                placed.Add(b);
        return placed;
    }

    /// <summary>Lets the action run: boosters and lines move while this is on.</summary>
    public static void SetGameOn(bool on) => GameManager.GameOn = on;

    public static Vector3 ShipPosition(string ship) => Ship(ship).Transform.Position;
}
