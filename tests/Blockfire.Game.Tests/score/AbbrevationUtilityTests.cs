/*
 * Pins the exact texts of three number formatters that differ on purpose. AbbreviateNumber picks a
 * suffix by size and cuts digits off, RoundScoreAbbreviator counts in thousands whatever the size,
 * and FormatNumber rounds. The cases sit on the edges where the text changes form, so a change to
 * a limit or to the rounding shows up as a failing row.
 */
namespace Blockfire.Game.Tests;

public sealed class AbbrevationUtilityTests
{
    /// <summary>
    /// K shows one decimal, M and B show two, and decimals appear only when the remainder is above
    /// a tenth of the unit. So 1234567 gives 1 with 234567 left over, which is above 100000 and is
    /// cut to "1.23M".
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1K")]
    [InlineData(1050f, "1K")]
    [InlineData(1100f, "1K")] // a remainder equal to the limit shows no decimals
    [InlineData(1101f, "1.1K")]
    [InlineData(1234f, "1.2K")]
    [InlineData(1999f, "1.9K")] // truncated, never rounded
    [InlineData(12345f, "12.3K")]
    [InlineData(999999f, "999.9K")]
    [InlineData(1000000f, "1M")]
    [InlineData(1050000f, "1M")]
    [InlineData(1100000f, "1M")]
    [InlineData(1100001f, "1.10M")] // a zero digit still shows
    [InlineData(1234567f, "1.23M")]
    [InlineData(16777217f, "16.77M")] // the float input is 16777216
    [InlineData(1000000000f, "1B")]
    [InlineData(1100000000f, "1B")]
    [InlineData(2500000000f, "2.50B")]
    [InlineData(-1500f, "-2K")] // floored, and a negative remainder never shows
    [InlineData(-999f, "-999")]
    [InlineData(819.2f, "819.2")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.25f, "0.25")]
    [InlineData(999.9f, "999.9")]
    [InlineData(1234.7f, "1.2K")]
    public void AbbreviateNumber_gives_the_short_text(float number, string text)
    {
        Assert.Equal(text, AbbrevationUtility.AbbreviateNumber(number));
    }

    /// <summary>
    /// Negative zero must not show its sign, and a tiny value must not fall into exponent form.
    /// </summary>
    [Theory]
    [InlineData(-0f, "0")]
    [InlineData(0.00001234567f, "0.00001234567")]
    [InlineData(float.NaN, "NaN")]
    public void Odd_inputs_still_give_a_plain_text(float number, string text)
    {
        Assert.Equal(text, AbbrevationUtility.AbbreviateNumber(number));
    }

    /// <summary>
    /// Keys and suffixes are compared in order, so the first key belongs to the first suffix.
    /// </summary>
    [Fact]
    public void The_thresholds_are_kept_in_ascending_order()
    {
        Assert.Equal([1000, 1000000, 1000000000], AbbrevationUtility.abbrevations.Keys);
        Assert.Equal(["K", "M", "B"], AbbrevationUtility.abbrevations.Values);
    }

    /// <summary>
    /// 100 leaves a remainder equal to the limit and shows "0K", while 1234567 stays in thousands
    /// as "1234.5K".
    /// </summary>
    [Theory]
    [InlineData(0f, "0K")]
    [InlineData(100f, "0K")]
    [InlineData(500f, "0.5K")] // below 1000 the remainder rule still applies
    [InlineData(1000f, "1K")]
    [InlineData(1050f, "1K")]
    [InlineData(1234f, "1.2K")]
    [InlineData(1234567f, "1234.5K")]
    [InlineData(-1500f, "-2K")]
    public void RoundScoreAbbreviator_always_counts_thousands(float number, string text)
    {
        Assert.Equal(text, AbbrevationUtility.RoundScoreAbbreviator(number));
    }

    /// <summary>
    /// Unlike the formatters above, this one rounds: 123456 gives "123.5k", where cutting would
    /// give 123.4. Two decimals shrink to one from 100k and from 100M.
    /// </summary>
    [Theory]
    [InlineData(123456789L, "123.5M")]
    [InlineData(100000000L, "100M")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(1000000L, "1M")]
    [InlineData(123456L, "123.5k")]
    [InlineData(100000L, "100k")]
    [InlineData(12346L, "12.35k")]
    [InlineData(10000L, "10k")]
    [InlineData(9999L, "9,999")]
    [InlineData(0L, "0")]
    [InlineData(-123456L, "-123,456")]
    public void FormatNumber_rounds_with_its_patterns(long num, string text)
    {
        Assert.Equal(text, AbbrevationUtility.FormatNumber(num));
    }
}
