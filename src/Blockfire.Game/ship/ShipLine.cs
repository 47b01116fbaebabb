using Blockfire.Platform;
using Blockfire.Platform.Particles;

namespace Blockfire.Game;

/// <summary>
/// The hangar's one short line under a ship's name: what the ship does, read off the built ship
/// itself (its gun children and their handlers, its slow zone, its shield, its steering and the
/// multipliers as this view uses them), never written by hand, so it cannot disagree with the ship.
/// The guns come first, then what else sets the ship apart, as much as fits one short line.
/// </summary>
public static class ShipLine
{
    /// <summary>Longest line: one row under the name at the smallest window.</summary>
    public const int MaxLength = 38;

    /// <summary>Side guns turned out by at least this much (degrees) fan out over the neighbouring lanes.</summary>
    public const float FanYaw = 5f;

    /// <summary>Steering at least this fast (path share per frame) is quick: the starter steers at 0.08.</summary>
    public const float QuickTouchSpeed = 0.12f;

    public const string PlainStream = "One straight stream";

    /// <summary>What the line is made of, for the line itself and for whoever checks it.</summary>
    public readonly record struct Traits(
        int Streams,
        bool Parallel,
        bool Fan,
        int Pellets,
        int Bombs,
        bool SlowZone,
        bool Shield,
        bool QuickSteering,
        bool DoubleDamage,
        bool DoubleRate);

    public static Traits Read(GameObject ship)
    {
        int streams = 0, pellets = 0, bombs = 0;
        float minYaw = float.MaxValue, maxYaw = float.MinValue;
        bool slowZone = false;
        var t = ship.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var gun = t.GetChild(i);
            var child = gun.GameObject;
            if (child.Name == ObstacleSlower.SlowZoneName) slowZone = true;
            var emitter = child.GetComponent<ParticleSystem>();
            if (emitter == null) continue;
            if (child.GetComponent<GunnerParticleSystem>() != null)
            {
                streams++;
                float yaw = YawOf(gun);
                minYaw = MathF.Min(minYaw, yaw);
                maxYaw = MathF.Max(maxYaw, yaw);
            }
            else if (child.GetComponent<ShotgunParticleSystem>() != null)
            {
                pellets += BurstCount(emitter);
            }
            else if (child.GetComponent<BomberParticleSystem>() != null)
            {
                bombs++;
            }
        }

        var stats = ship.GetComponent<ShipStats>();
        var steering = ship.GetComponent<SwipeControlls>();
        return new Traits(
            streams,
            Parallel: streams > 1 && maxYaw - minYaw < 0.01f,
            Fan: streams > 1 && MathF.Max(MathF.Abs(minYaw), MathF.Abs(maxYaw)) >= FanYaw,
            pellets,
            bombs,
            slowZone,
            Shield: steering?.hasShield == true,
            QuickSteering: steering != null && steering.TouchSpeed >= QuickTouchSpeed,
            DoubleDamage: stats != null && stats.powerMult >= 2f,
            DoubleRate: stats != null && stats.speedMult >= 2f);
    }

    /// <summary>The line for a built ship.</summary>
    public static string Of(GameObject ship) => Describe(Read(ship));

    public static string Describe(Traits t)
    {
        var parts = new List<string>(4);
        if (t.Pellets > 0) parts.Add($"a spread of {t.Pellets} pellets");
        else if (t.Bombs > 0) parts.Add("bombs that burst a box outright");
        else if (t.Streams > 1) parts.Add(Streams(t));
        if (t.SlowZone) parts.Add("a slow zone ahead");
        if (t.Shield) parts.Add("a shield");
        if (t.QuickSteering) parts.Add("quick steering");
        if (t.DoubleDamage && t.DoubleRate) parts.Add("twice the damage and the fire rate");
        else if (t.DoubleDamage) parts.Add("twice the damage");
        else if (t.DoubleRate) parts.Add("twice the fire rate");
        if (parts.Count == 0) return PlainStream;

        // As much as fits, in that order: the first part always.
        string line = parts[0];
        for (int i = 1; i < parts.Count; i++)
        {
            string longer = line + " and " + parts[i];
            if (longer.Length > MaxLength) break;
            line = longer;
        }
        return char.ToUpperInvariant(line[0]) + line[1..];
    }

    private static string Streams(Traits t)
    {
        string count = t.Streams switch { 2 => "two", 3 => "three", 4 => "four", _ => t.Streams.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (t.Parallel) return count + " parallel streams";
        return t.Fan ? count + " streams in a fan" : count + " streams";
    }

    private static float YawOf(Transform gun)
    {
        // The gun's aim in the ship's plane: its forward axis turned about the vertical.
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, gun.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    private static int BurstCount(ParticleSystem emitter)
    {
        int count = 0;
        var bursts = emitter.Emission.Bursts;
        for (int i = 0; i < bursts.Count; i++) count += bursts[i].Count;
        return count;
    }
}
