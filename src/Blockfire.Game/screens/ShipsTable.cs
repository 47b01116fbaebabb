using System.Numerics;

namespace Blockfire.Game;

/// <summary>
/// The ten ships as data: name and saved key, hangar name, prices, multipliers, handling, shield
/// and guns. Prices rise along the carousel (its order is <see cref="CarouselOrder"/>), about 2.3
/// times a step: a run at the first level banks some 300 to 400 points, so the second ship costs a
/// handful of runs; a run pays roughly 75 times the product of the two upgrade values (box numbers
/// and damage both grow with it), so each later ship costs a few runs at the level where a player
/// can afford its neighbour, and the last one many runs of a well-upgraded player.
///
/// Damage multipliers are at least 1 as set: the flat view has no name bonus, and a power below 1
/// takes nothing off a box.
/// </summary>
public static class ShipsTable
{
    /// <summary>Ship number at each carousel index.</summary>
    public static readonly int[] CarouselOrder = [1, 7, 8, 6, 10, 4, 3, 9, 2, 5];

    /// <summary>How one gun child is set: where it sits, which way it points and how its bullets fly.</summary>
    public sealed record Gun(
        string Child,
        GunKind Kind,
        Vector3 Position,
        float Yaw,
        float Rate,
        float Speed,
        float Spread,
        float Size);

    public enum GunKind { Standard, Shotgun, Bomber }

    /// <summary>
    /// One ship. <paramref name="PowerMult"/> is the value as set on the ship; the hangar's name
    /// rules raise it for "Double Shoot", "Triple Shoot" and "Bomber" in the perspective view.
    /// </summary>
    public sealed record Ship(
        int Number,
        string DisplayName,
        long Price,
        float PowerMult,
        float SpeedMult,
        float TouchSpeed,
        bool Shield,
        Gun[] Guns)
    {
        public string ObjectName => "ship" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Bullets live 0.55 s in the perspective view and 0.175 s in the flat one, so their speed is
    // their range: 36 units/s reaches about 20 units ahead (a box at the opening speed of 6 units/s
    // needs over 3 s to cover that), 6 units in the flat view. A standard gun's rate is multiplied by
    // the attack speed (4 at the first level) and the ship's rate multiplier: 2.5 gives ship 1 ten
    // bullets a second, which clears a box of the first level (at most 10) in about a second.
    private const float Rate = 2.5f;
    private const float Speed = 36f;
    private const float Spread = 0.4f;

    // Bullets fly level at this height above the ship (0.5 up): through the boxes of both views,
    // which stand from 0.54 to 1.46 in the perspective view and from 0.04 to 0.96 in the flat one.
    private const float GunHeight = 0.22f;
    private const float Size = 0.17f;

    private static Gun Main(float speed = Speed, float spread = Spread, float size = Size) =>
        new(SelectSpaceship.MainGun, GunKind.Standard, new Vector3(0f, GunHeight, 0.45f), 0f, Rate, speed, spread, size);

    /// <summary>In the carousel order: ship 1 first, ship 5 last.</summary>
    public static readonly Ship[] Ships =
    [
        // The starter: one straight gun, nothing else.
        new(1, "Rookie", 0, 1f, 1f, 0.08f, false, [Main()]),

        // Three guns in a fan, sparse each but reaching the neighbouring lanes; the name's bonus
        // in the perspective view makes each hit 1.2³ ≈ 1.73 times the power.
        new(7, "Triple Shoot", 1_200, 1f, 0.35f, 0.08f, false,
        [
            Main(),
            new(SelectSpaceship.LeftGun, GunKind.Standard, new Vector3(-0.33f, GunHeight, 0.35f), -7f, Rate, Speed, Spread, Size),
            new(SelectSpaceship.RightGun, GunKind.Standard, new Vector3(0.33f, GunHeight, 0.35f), 7f, Rate, Speed, Spread, Size),
        ]),

        // One gun (twice the power in the perspective view) and two bombs every 1.2 s, angled out to
        // the neighbouring lanes; a bomb ends any box.
        new(8, "Bomber", 2_800, 1f, 0.5f, 0.08f, false,
        [
            Main(),
            new(SelectSpaceship.LeftBomber, GunKind.Bomber, new Vector3(-0.33f, GunHeight, 0.3f), -4f, 0f, 13f, 0f, 0.34f),
            new(SelectSpaceship.RightBomber, GunKind.Bomber, new Vector3(0.33f, GunHeight, 0.3f), 4f, 0f, 13f, 0f, 0.34f),
        ]),

        // Two parallel guns into one lane; the name's bonus, taken once per gun, makes each hit four
        // times the power in the perspective view, so each gun fires at 0.4 of the rate.
        new(6, "Double Shoot", 6_500, 1f, 0.4f, 0.085f, false,
        [
            new(SelectSpaceship.MainGun, GunKind.Standard, new Vector3(-0.2f, GunHeight, 0.5f), 0f, Rate, 38f, Spread, Size),
            new(SelectSpaceship.SecondGun, GunKind.Standard, new Vector3(0.2f, GunHeight, 0.5f), 0f, Rate, 38f, Spread, Size),
        ]),

        // Six pellets every 0.3 s in a cone over about three lanes at range; each pellet's power grows with the attack speed.
        new(10, "Shotgun", 15_000, 1f, 1f, 0.09f, false,
        [
            new(SelectSpaceship.MainGun, GunKind.Shotgun, new Vector3(0f, GunHeight, 0.5f), 0f, 6f, 32f, 3.5f, 0.15f),
        ]),

        // Quick across the track.
        new(4, "Movement Speed", 35_000, 1.5f, 1.6f, 0.15f, false, [Main(speed: 38f)]),

        // Twice the fire rate.
        new(3, "Double Speed", 80_000, 1.5f, 2f, 0.09f, false, [Main(speed: 42f, size: 0.15f)]),

        // The slow field: lines in front of it crawl, they come further apart, and a shield.
        new(9, "Slow Field", 185_000, 1.8f, 1.8f, 0.09f, true, [Main()]),

        // Twice the damage.
        new(2, "Double Power", 430_000, 2f, 2f, 0.09f, false, [Main(size: 0.22f)]),

        // Three heavy guns and a shield: the top of the hangar.
        new(5, "Fortress", 1_000_000, 1.2f, 1.2f, 0.1f, true,
        [
            Main(speed: 40f, size: 0.2f),
            new(SelectSpaceship.LeftGun, GunKind.Standard, new Vector3(-0.3f, GunHeight, 0.5f), -2.5f, Rate, 40f, Spread, 0.2f),
            new(SelectSpaceship.RightGun, GunKind.Standard, new Vector3(0.3f, GunHeight, 0.5f), 2.5f, Rate, 40f, Spread, 0.2f),
        ]),
    ];
}
