/*
 * Checks the rules that turn the product ASPOWERMULT and the view mode into a level, a move speed,
 * the formations on offer, box numbers and spawn settings. Most tests give a new Statics object a
 * product, call one method and compare the fields it set; the box number tests go through Draw,
 * which samples many random values. GameMode, BoxSpawnInterval and BoxesSpawnPosition are static,
 * so tests of the flat view set the mode first, and the others rely on the launch that comes
 * before each test.
 */
using System.Numerics;
using Blockfire.Platform;

namespace Blockfire.Game.Tests;

/// <summary>The tuning rules, on a tuning object of their own (a fresh launch resets and seeds first).</summary>
public sealed class StaticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test and every data row, so this launch
    /// runs before each one and a mode set by an earlier test does not carry over.
    /// </summary>
    private readonly HeadlessRuntime _h = GameLaunch.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The 51 products that have a level, in rising order. Positions run from 0 to 50, which leaves
    /// 51 free to mean that the product is not listed.
    /// </summary>
    private static readonly int[] LevelList =
    [
        4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 30, 32, 36, 40, 42, 44, 48, 50, 54, 56, 60, 64, 66, 70,
        72, 80, 84, 88, 90, 96, 98, 100, 108, 110, 112, 120, 126, 128, 132, 140, 144, 154, 160, 162, 176,
        180, 198, 200, 220,
    ];

    public static TheoryData<float, int> Levels()
    {
        var data = new TheoryData<float, int>();
        for (int level = 0; level < LevelList.Length; level++) data.Add(LevelList[level], level);
        // Products that are not in the list, and values no upgrade reaches.
        foreach (float other in new[] { 26f, 34f, 38f, 46f, 222f, 5100f, 0f, -4f, 4.5f, 2f })
            data.Add(other, 51);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_is_the_position_in_the_list_or_51(float product, int level)
    {
        var statics = new Statics { ASPOWERMULT = product };
        // Only an exact match counts: 4.5 gives 51 and not 0, so the product is not cut to a whole
        // number before it is looked up.
        statics.REALLY();
        Assert.Equal(level, statics.upgrade);
    }

    /// <summary>
    /// The speed is 6 plus a tenth for each whole 85 in the product: 84 holds none and gives 6.0,
    /// 170 holds two and gives 6.2, and 5100 holds sixty and gives 12.0.
    /// </summary>
    [Theory]
    [InlineData(4f, 6.0f)]
    [InlineData(84f, 6.0f)]
    [InlineData(85f, 6.1f)]
    [InlineData(86f, 6.1f)]
    [InlineData(170f, 6.2f)]
    [InlineData(2550f, 9.0f)]
    [InlineData(5100f, 12.0f)]
    public void Perspective_speed_steps_by_a_tenth_every_85(float product, float speed)
    {
        var statics = new Statics { ASPOWERMULT = product };
        statics.Determine_Three_DimensionalSpeed();
        Assert.Equal(speed, statics.MoveSpeed);
    }

    /// <summary>
    /// Inside the bands the speed starts at 2.5 and rises by 0.25 from one band to the next: 598
    /// gives 2.75 and 602 gives 3.0. Exactly 600 gives 4.5, and so do 5100 and above. The rows sit
    /// on both sides of the edges because a changed comparison shows only there.
    /// </summary>
    [Theory]
    [InlineData(4f, 2.5f)]
    [InlineData(98f, 2.5f)]
    [InlineData(100f, 4.5f)] // band edges fall into no band: 1.8
    [InlineData(101f, 2.75f)]
    [InlineData(102f, 2.75f)]
    [InlineData(598f, 2.75f)]
    [InlineData(600f, 4.5f)]
    [InlineData(602f, 3.0f)]
    [InlineData(1100f, 4.5f)]
    [InlineData(1102f, 3.25f)]
    [InlineData(1600f, 4.5f)]
    [InlineData(2100f, 4.5f)]
    [InlineData(2599f, 3.75f)]
    [InlineData(3000f, 4.0f)]
    [InlineData(3100f, 4.5f)]
    [InlineData(3500f, 4.25f)]
    [InlineData(3600f, 4.5f)]
    [InlineData(4000f, 4.5f)]
    [InlineData(4100f, 4.5f)]
    [InlineData(4599f, 4.75f)]
    [InlineData(4600f, 4.5f)]
    [InlineData(5099f, 5.0f)]
    [InlineData(5100f, 4.5f)]
    [InlineData(6000f, 4.5f)]
    public void Flat_speed_follows_the_bands(float product, float speed)
    {
        var statics = new Statics { ASPOWERMULT = product };
        statics.Determine_Two_DimensionalSpeed();
        Assert.Equal(speed, statics.MoveSpeed);
    }

    /// <summary>
    /// The factor is about 0.8356 up to 2600 and about 0.7547 from 2601. With 600 the order shows:
    /// the scaled 501.35 would lie in the 2.75 band, while the unscaled product gives 4.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 3.342f, 2.5f)]
    [InlineData(600f, 501.35f, 4.5f)] // the speed reads the product before it is scaled
    [InlineData(2600f, 2172.5f, 4.5f)]
    [InlineData(2601f, 1963.0f, 4.0f)]
    [InlineData(5100f, 3849.1f, 4.5f)]
    public void Flat_view_scales_the_product_after_the_speed(float product, float scaled, float speed)
    {
        Statics.GameMode = GameMode.TwoDimensional;
        var statics = new Statics { ASPOWERMULT = product };
        statics.UpgradeStatics();
        Assert.Equal(scaled, statics.ASPOWERMULT, 0.05f);
        Assert.Equal(speed, statics.MoveSpeed);
        // The first check wants the same single-precision result as the multiplication; the next
        // one pins the number itself with a small tolerance.
        Assert.Equal(3.71f * 0.8f, Statics.BoxSpawnInterval);
        Assert.Equal(2.968f, Statics.BoxSpawnInterval, 0.0001f);
    }

    [Fact]
    public void Perspective_view_keeps_the_product_and_spawns_every_2_s()
    {
        var statics = new Statics { ASPOWERMULT = 600f };
        statics.UpgradeStatics();
        Assert.Equal(600f, statics.ASPOWERMULT);
        Assert.Equal(2f, Statics.BoxSpawnInterval);
        // 600 / 85 is a little over 7, so the speed is 6 + 7 × 0.1 = 6.7.
        Assert.Equal(MathF.Floor(600f / 85f) * 0.1f + 6f, statics.MoveSpeed);
        Assert.Equal(51, statics.upgrade);
    }

    /// <summary>
    /// Formation 2 is there at every level, even below 0. Each level from 4 to 9 adds the next
    /// number, and from 9 on the list is complete.
    /// </summary>
    public static TheoryData<int, int[]> Formations() => new()
    {
        { -1, [2] },
        { 0, [2] },
        { 3, [2] },
        { 4, [2, 3] },
        { 5, [2, 3, 4] },
        { 6, [2, 3, 4, 5] },
        { 7, [2, 3, 4, 5, 6] },
        { 8, [2, 3, 4, 5, 6, 7] },
        { 9, [2, 3, 4, 5, 6, 7, 8] },
        { 51, [2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void Formations_on_offer_grow_with_the_level(int level, int[] expected)
    {
        var statics = new Statics();
        statics.getAvailablePatterns(level);
        var first = statics.availablePatterns;
        Assert.Equal(expected, first);
        statics.getAvailablePatterns(level);
        // A new collection is put in place even when the level has not changed, so a reference
        // kept from before does not follow later calls.
        Assert.NotSame(first, statics.availablePatterns);
    }

    [Theory]
    [InlineData(4f, 2, 10)]
    [InlineData(6f, 3, 15)]
    [InlineData(8f, 3, 16)]
    [InlineData(50f, 20, 104)] // floor of the single-precision product: 50 × 2.1 is just under 105
    [InlineData(52f, 20, 104)]
    [InlineData(150f, 60, 300)]
    [InlineData(220f, 110, 418)]
    [InlineData(600f, 300, 1080)] // and 600 × 1.8 rounds up to 1080
    [InlineData(602f, 421, 963)]
    [InlineData(1100f, 770, 1760)]
    [InlineData(1600f, 960, 2560)]
    [InlineData(2100f, 1260, 3150)]
    [InlineData(2600f, 1820, 3640)]
    [InlineData(3100f, 2170, 4029)] // 3100 × 1.3 rounds down below 4030
    [InlineData(3600f, 2520, 4320)]
    [InlineData(4098f, 3278, 4507)]
    [InlineData(4100f, 4100, 6560)] // the gaps of the table take the catch-all row
    [InlineData(4600f, 4600, 7360)]
    [InlineData(4602f, 2761, 4141)]
    [InlineData(5100f, 3060, 4590)]
    [InlineData(5202f, 5202, 8323)]
    public void Perspective_box_numbers_reach_both_bounds_and_never_pass_them(float product, int lower, int upper)
    {
        var statics = new Statics { ASPOWERMULT = product };
        // The level passed is 0 for every row: in this view it is the product that moves the
        // bounds.
        var (min, max) = Draw(statics, upgrade: 0, lower, upper);
        Assert.Equal(lower, min);
        Assert.Equal(upper, max);
        Assert.Equal(upper, statics.maxBoxValue);
        // The texts made ahead of a run reach the largest number drawn.
        Assert.Equal(Math.Max(max, ColorPercentage.OpeningMaximum), statics.LargestBoxValue());
    }

    /// <summary>
    /// In these rows the value kept in maxBoxValue is the smaller end: 4101 draws from 3280 to
    /// 4101.
    /// </summary>
    [Theory]
    [InlineData(4101f, 3280, 4101)]
    [InlineData(4102f, 3281, 4102)]
    [InlineData(4599f, 3679, 4599)]
    public void Reversed_row_draws_between_its_bounds_with_both_ends(float product, int maxBoxValue, int lowerBound)
    {
        var statics = new Statics { ASPOWERMULT = product };
        var (min, max) = Draw(statics, upgrade: 0, maxBoxValue, lowerBound);
        Assert.Equal(maxBoxValue, min);
        Assert.Equal(lowerBound, max);
        Assert.Equal(maxBoxValue, statics.maxBoxValue);
        // The largest number has to come from the larger end. Taking maxBoxValue would give 3280
        // for a product of 4101, though 4101 can be drawn.
        Assert.Equal(max, statics.LargestBoxValue());
    }

    [Theory]
    [InlineData(0, 200, 2700)]
    [InlineData(4, 200, 2700)]
    [InlineData(5, 300, 2300)]
    [InlineData(10, 300, 2300)]
    [InlineData(11, 400, 1800)]
    [InlineData(30, 400, 1800)]
    [InlineData(31, 500, 1500)]
    [InlineData(51, 500, 1500)]
    public void Flat_box_numbers_follow_the_level(int level, int lower, int upper)
    {
        Statics.GameMode = GameMode.TwoDimensional;
        // The product stays at 1000 while the expected range changes, so only the level can be
        // choosing it. The level is also set on the object because LargestBoxValue takes no
        // argument.
        var statics = new Statics { ASPOWERMULT = 1000f, upgrade = level };
        var (min, max) = Draw(statics, level, lower, upper);
        Assert.Equal(lower, min);
        Assert.Equal(upper, max);
        Assert.Equal(max, statics.LargestBoxValue());
    }

    /// <summary>
    /// A product of 0 makes both bounds 0. Each draw is then replaced by a number from 1 to 5,
    /// while maxBoxValue stays 0.
    /// </summary>
    [Fact]
    public void A_draw_of_0_becomes_1_to_5()
    {
        var statics = new Statics { ASPOWERMULT = 0f };
        var (min, max) = Draw(statics, upgrade: 0, 1, 5);
        Assert.Equal(1, min);
        Assert.Equal(5, max);
        Assert.Equal(0, statics.maxBoxValue);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 0f, 1f, 40f, 6f)]
    [InlineData(GameMode.TwoDimensional, 0f, 0.5f, 13f, 3f)]
    public void Spawn_position_and_booster_length_follow_the_mode(GameMode mode, float x, float y, float z, float duration)
    {
        Statics.GameMode = mode;
        var statics = new Statics();
        // The mode has to be set before this call, which picks the position and the duration from
        // it.
        statics.SetInitStatics();
        Assert.Equal(new Vector3(x, y, z), Statics.BoxesSpawnPosition);
        Assert.Equal(duration, statics.BoosterEffectDuration);
    }

    /// <summary>Draws until both ends of [low, high] have come up many times over; every draw must stay inside.</summary>
    private static (int Min, int Max) Draw(Statics statics, int upgrade, int low, int high)
    {
        // With 40 draws for each possible value, the chance that a given end never comes up is
        // about e to the power of -40, if draws are even. The range 3280 to 4101 has 822 values
        // and so takes 32880 draws; small ranges take 2000.
        int draws = Math.Max(2000, 40 * (high - low + 1));
        int min = int.MaxValue, max = int.MinValue;
        for (int i = 0; i < draws; i++)
        {
            int value = statics.getValueVariantation(upgrade);
            Assert.InRange(value, low, high);
            min = Math.Min(min, value);
            max = Math.Max(max, value);
        }

        return (min, max);
    }
}
