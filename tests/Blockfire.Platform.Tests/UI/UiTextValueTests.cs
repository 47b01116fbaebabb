using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

/// <summary>A UI text set from characters (no string per change) reads as if set from a string.</summary>
public sealed class UiTextValueTests
{
    [Fact]
    public void Characters_and_strings_set_the_same_text_and_only_a_change_counts()
    {
        var text = new Text { Value = "12" };
        int version = text.Version;

        text.SetValue("12".AsSpan());
        Assert.Equal(version, text.Version);

        text.SetValue("1234".AsSpan());
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("1234", text.Chars.ToString());
        text.SetValue("99".AsSpan());   // shorter, in the same buffer
        Assert.Equal("99", text.Value);

        text.Value = "99";
        Assert.Equal(version + 2, text.Version);
        text.Value = "5";
        Assert.Equal(version + 3, text.Version);
        Assert.Equal("5", text.Chars.ToString());
    }
}
