/*
 * Checks how world text turns its string into runs of text, sprites and line breaks, and how it
 * avoids repeating that work. The constructor builds an atlas of eleven sprites, NewText attaches
 * it to a fresh text, and Describe flattens the runs into a short string that the tests compare.
 * The version number is the sign of change: setting an equal text or number must leave it alone.
 * Bounds are then checked against font size, line count and scale.
 */
using System.Text;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class RenderingTextTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();
    private readonly SpriteAtlas _atlas;

    public RenderingTextTests()
    {
        var tex = new Texture("sheet", 8, 8);
        var sprites = new List<Sprite>();
        // Sprites 0 to 9 are named s0 to s9 and the last, at index 10, is star, so the same
        // picture can be reached by index or by name.
        for (int i = 0; i < 11; i++) sprites.Add(new Sprite(i == 10 ? "star" : "s" + i, tex));
        _atlas = new SpriteAtlas("Boxes", sprites);
    }

    public void Dispose() => _h.Dispose();

    private WorldText NewText(string text)
    {
        var t = new GameObject("number").AddComponent<WorldText>();
        t.SpriteAtlas = _atlas;
        t.Text = text;
        return t;
    }

    /// <summary>Runs written as T:text, S:index, B (line break), joined by '|'.</summary>
    private static string Describe(WorldText t)
    {
        var sb = new StringBuilder();
        foreach (var run in t.Runs)
        {
            if (sb.Length > 0) sb.Append('|');
            switch (run.Kind)
            {
                case TextRunKind.Text: sb.Append("T:").Append(t.GetRunText(run)); break;
                case TextRunKind.Sprite: sb.Append("S:").Append(run.SpriteIndex); break;
                default: sb.Append('B'); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tags match in any letter case and with spaces inside. Unknown, malformed or unclosed tags
    /// stay as plain text, \r\n counts as one break, and an empty string has no runs and zero
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("123", "T:123", 1)]
    [InlineData("12.5K\n<sprite=10>", "T:12.5K|B|S:10", 2)]
    [InlineData("<sprite name=\"star\">5", "S:10|T:5", 1)]
    [InlineData("a<sprite index=2>b", "T:a|S:2|T:b", 1)]
    [InlineData("<SPRITE = 3 >", "S:3", 1)]
    [InlineData("x\r\ny", "T:x|B|T:y", 2)]
    [InlineData("<b>x</b>", "T:<b>x</b>", 1)]
    [InlineData("<sprite=abc>", "T:<sprite=abc>", 1)]
    [InlineData("7<sprite=3", "T:7<sprite=3", 1)]
    [InlineData("", "", 0)]
    public void Sprite_tags_and_line_breaks_parse_into_runs(string text, string expected, int lines)
    {
        var t = NewText(text);
        Assert.Equal(expected, Describe(t));
        Assert.Equal(lines, t.LineCount);
        Assert.Equal(text.Length > 0, t.HasGeometry);
    }

    [Fact]
    public void Star_sprite_resolves_to_the_atlas_picture_and_unknown_sprites_are_logged_once()
    {
        var t = NewText("9\n<sprite=10>");
        var star = t.Runs[2];
        Assert.Same(_atlas.Sprites[10], t.GetSprite(star));
        Assert.Equal(1, star.Line);

        t.Text = "<sprite=42>";
        Assert.Equal("S:-1", Describe(t));
        t.Text = "<sprite name=\"moon\">";
        Assert.Equal("S:-1", Describe(t));
        // An unknown index and an unknown name both become sprite −1, yet the two together leave
        // one log line.
        Assert.Single(_h.Log, l => l.Contains("does not have", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_is_parsed_once_per_change_and_the_same_number_builds_no_new_string()
    {
        var t = NewText("");
        t.SetNumber(1234);
        int version = t.Version;
        string first = t.Text;
        Assert.Equal("1234", first);

        t.SetNumber(1234);
        // The same string object must come back, not merely an equal one.
        Assert.Same(first, t.Text);
        Assert.Equal(version, t.Version);

        t.Text = "1234"; // an equal string is no change either
        Assert.Equal(version, t.Version);

        // Reading the runs here gets the parsing done before allocation is measured.
        _ = t.Runs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 1000; i++)
        {
            t.SetNumber(1234);
            foreach (var run in t.Runs) total += run.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Four characters over 1000 rounds.
        Assert.Equal(4000, total);
        // Zero covers the loop over the runs as well as SetNumber, so a Runs type whose enumerator
        // is allocated would fail here.
        Assert.Equal(0, allocated);

        t.SetNumber(-5);
        Assert.Equal("-5", t.Text);
        Assert.True(t.Version > version);
        Assert.Equal("T:-5", Describe(t));
    }

    [Fact]
    public void Text_bounds_grow_with_size_lines_and_scale()
    {
        var t = NewText("88");
        t.FontSize = 5f;
        t.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var one = t.Bounds;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), one.Center);
        // One line is as high as the font size, 5. A second line makes it 10, and a scale of 2
        // makes it 20.
        Assert.Equal(5f, one.Size.Y, 4);

        t.Text = "88\n<sprite=10>";
        Assert.Equal(10f, t.Bounds.Size.Y, 4);
        t.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        Assert.Equal(20f, t.Bounds.Size.Y, 4);
        Assert.True(t.Bounds.Size.X > one.Size.X);
    }
}
