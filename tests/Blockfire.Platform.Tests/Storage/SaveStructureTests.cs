using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

/// <summary>
/// A save whose shape is not the format's (no "values", a stray top-level name, a "values" that is no
/// object) is a damaged file like any other: kept aside byte for byte, said once, every entry that can
/// be read kept, and what was kept is on the disk again before the first frame, with nothing changed.
/// </summary>
public sealed class SaveStructureTests : IDisposable
{
    private const string Entries = """{"BestScore":{"int":271},"PTS":{"float":316},"LastPlayedShip":{"text":"ship3"}}""";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Path => _folder.File("progress.json");

    public static TheoryData<string, string, string[]> Shapes => new()
    {
        // One changed byte in the name of the entries' object.
        { "a letter short", "{\"format\":1,\"value\":" + Entries + "}", ["BestScore", "LastPlayedShip", "PTS"] },
        { "a byte added", "{\"format\":1,\"values-\":" + Entries + "}", ["BestScore", "LastPlayedShip", "PTS"] },
        { "a damaged letter", "{\"format\":1,\"valu%s\":" + Entries + "}", ["BestScore", "LastPlayedShip", "PTS"] },
        { "a stray name beside the entries", "{\"format\":1,\"values\":" + Entries + ",\"vslues\":3}", ["BestScore", "LastPlayedShip", "PTS"] },
        { "the entries twice, the stray copy later", "{\"format\":1,\"values\":" + Entries + ",\"valuez\":{\"BestScore\":{\"int\":9},\"Sound\":{\"int\":0}}}", ["BestScore", "LastPlayedShip", "PTS", "Sound"] },
        { "no entries at all", "{\"format\":1}", [] },
        { "entries that are a list", "{\"format\":1,\"values\":[1,2]}", [] },
        { "entries that are a number", "{\"format\":1,\"values\":316}", [] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_save_of_another_shape_is_kept_aside_and_what_it_holds_is_saved_again_at_once(string damage, string text, string[] kept)
    {
        File.WriteAllText(Path, text);
        byte[] bytes = File.ReadAllBytes(Path);
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(Path);

        Assert.Equal(kept, store.Keys.Order(StringComparer.Ordinal));
        if (kept.Length > 0)
        {
            Assert.Equal(271, store.GetInt("BestScore"));
            Assert.Equal(316f, store.GetFloat("PTS"));
        }

        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.Contains("damaged", line, StringComparison.Ordinal);

        // Nothing changed and nothing flushed: what was read is on the disk already.
        var reopened = new ProgressFileStore(Path);
        Assert.Equal(kept, reopened.Keys.Order(StringComparer.Ordinal));
        if (kept.Length > 0) Assert.Equal(271, reopened.GetInt("BestScore"));
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        _ = damage;
    }

    [Fact]
    public void Salvaged_entries_outlive_a_start_and_an_exit_in_which_nothing_changed()
    {
        // A damaged entry after two good ones.
        File.WriteAllText(Path, """{"format":1,"values":{"BestScore":{"int":271},"PTS":{"float":316},"Sound":{"int":"x"}}}""");
        using DevLogCapture log = DevLog.Capture();

        using (var runtime = new Runtime(new RuntimeOptions { Store = new ProgressFileStore(Path) }))
        {
            Assert.True(File.Exists(Path));
            runtime.Shutdown();
        }

        var next = new ProgressFileStore(Path);
        Assert.Equal((271, 316f), (next.GetInt("BestScore"), next.GetFloat("PTS")));
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
    }

    [Fact]
    public void A_sound_save_is_left_alone_by_the_start()
    {
        string text = "{\"format\":1,\"values\":" + Entries + "}";
        File.WriteAllText(Path, text);
        DateTime written = File.GetLastWriteTimeUtc(Path);

        var store = new ProgressFileStore(Path);

        Assert.Equal(3, store.Keys.Count);
        Assert.Equal(text, File.ReadAllText(Path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path));
        Assert.Empty(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
    }
}
