/*
 * Checks how the progress store and the flat settings loader deal with files that are damaged, odd
 * or hostile to read. A test writes a file into its own temporary folder and opens it through
 * ProgressFileStore or DesktopSettingsJson, whose loading does the work under test. It then looks
 * at three things: the values read, the files left in the folder and the lines logged. Damage must
 * lose only what cannot be read, and the bytes as found must survive in a copy named with
 * ".damaged-".
 */
using System.Diagnostics;
using System.Text;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageHardeningTests : IDisposable
{
    /// <summary>
    /// One entry of each type, in plain ASCII. Tests cut and replace parts of it by exact text, and
    /// the size tests rely on its length in characters being its length in bytes.
    /// </summary>
    private const string Save = """{"format":1,"values":{"BestScore":{"int":873},"PTS":{"float":38},"LastPlayedShip":{"text":"ship3"}}}""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share a folder
    /// and counts of the files in it are exact.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the static class is
    /// written with its full name further down.
    /// </summary>
    private string Path => _folder.File("progress.json");

    [Fact]
    public void A_save_behind_a_byte_order_mark_is_read()
    {
        // EF BB BF is the UTF-8 byte order mark. It is written as raw bytes ahead of the text, so
        // the loader has to skip it before it parses.
        File.WriteAllBytes(Path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Save)]);

        var store = new ProgressFileStore(Path);

        Assert.Equal(38f, store.GetFloat("PTS"));
        // A mark in front is no damage: a copy set aside here would mean the file was taken as
        // broken even though its values were read.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Comments_and_trailing_commas_of_a_hand_edited_save_are_read()
    {
        // Holds a line comment, a block comment and trailing commas at three depths: inside an
        // entry, after the last entry and after the last member of the root.
        File.WriteAllText(Path, """
            // my save
            {"format":1, /* edited */ "values":{"BestScore":{"int":873,},"PTS":{"float":38},},}
            """);

        var store = new ProgressFileStore(Path);

        Assert.Equal((873, 38f), (store.GetInt("BestScore"), store.GetFloat("PTS")));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// The third column lists the keys that must survive, in ordinal order, because the test
    /// compares them with a sorted list. In "a name twice" the second BestScore carries the float
    /// 38, and the first one, int 873, has to win. The surrogate cases are JSON escapes, so their
    /// bytes are plain ASCII and only decoding the escape fails.
    /// </summary>
    public static TheoryData<string, string, string[]> BadEntries => new()
    {
        // The first byte of "ship3" made invalid UTF-8: a text value the reader cannot hand out.
        { "invalid UTF-8 in a text", Save.Replace("ship3", "\u00FFhip3", StringComparison.Ordinal), ["BestScore", "PTS"] },
        { "invalid UTF-8 in a name", Save.Replace("\"PTS\"", "\"\u00FFTS\"", StringComparison.Ordinal), ["BestScore", "LastPlayedShip"] },
        { "lone surrogate in a text", Save.Replace("ship3", @"ship\ud800", StringComparison.Ordinal), ["BestScore", "PTS"] },
        { "lone surrogate in a name", Save.Replace("\"PTS\"", @"""PT\udfff""", StringComparison.Ordinal), ["BestScore", "LastPlayedShip"] },
        { "a name twice", Save.Replace("\"PTS\"", "\"BestScore\"", StringComparison.Ordinal), ["BestScore", "LastPlayedShip"] },
        { "broken off after two entries", Save[..Save.IndexOf("\"LastPlayedShip\"", StringComparison.Ordinal)], ["BestScore", "PTS"] },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_kept_aside_with_its_file_and_the_rest_is_read_and_saved(string damage, string text, string[] kept)
    {
        // "\u00FF" above stands for the byte 0xFF, which no UTF-8 text can hold.
        byte[] bytes = Encoding.UTF8.GetBytes(text).SelectMany(b => b == 0xC3 ? [] : b == 0xBF ? new byte[] { 0xFF } : [b]).ToArray();
        File.WriteAllBytes(Path, bytes);
        using DevLogCapture log = DevLog.Capture();

        // The constructor loads the file, so the log capture has to be open before this call.
        var store = new ProgressFileStore(Path);

        Assert.Equal(kept, store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(873, store.GetInt("BestScore"));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        // The copy must match byte for byte, the invalid byte included; text decoded and written
        // again would differ.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // Filtering on the folder's path counts only lines about this test's file.
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.StartsWith("progress: ", line, StringComparison.Ordinal);
        // Three entries less the bad one. With the name given twice it is also two: the first
        // BestScore and LastPlayedShip.
        Assert.Contains("2 entries", line, StringComparison.Ordinal);

        // Kept even though nothing changed before the exit.
        store.Flush();
        // No setter ran, so Flush has to write because of the damage alone. The reopened store
        // must find the kept entries in a sound file, or a second copy would appear beside the
        // first.
        var reopened = new ProgressFileStore(Path);
        Assert.Equal(kept, reopened.Keys.Order(StringComparer.Ordinal));
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        // The parameter only names the case in the test's results; the discard marks it as used.
        _ = damage;
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_save_is_kept_aside_without_waiting_for_a_writer()
    {
        // FIFOs are a Unix thing.
        if (OperatingSystem.IsWindows()) return;
        // The named pipe sits where the save should be. Opening one for reading normally blocks
        // until some process opens it for writing, and here none does.
        using (Process mkfifo = Process.Start("mkfifo", Path))
        {
            mkfifo.WaitForExit();
        }

        // Runs on another thread so that a constructor stuck on the pipe fails the test after the
        // time limit and does not hang the run.
        var opening = Task.Run(() => new ProgressFileStore(Path));

        // WhenAny returns whichever task ends first; getting the opening task back means the store
        // opened within ten seconds.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
        ProgressFileStore store = await opening;
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        // With the pipe out of the way the path is free, so progress can still be saved.
        Assert.True(store.WritesToDisk);
    }

    [Fact]
    public void A_link_to_an_endless_device_is_kept_aside_unread()
    {
        // Where the device does not exist the test ends here and passes without checking anything.
        if (!File.Exists("/dev/zero")) return;
        // Reads from this device never reach an end, so a loader that read to the end before
        // checking the size would not return.
        File.CreateSymbolicLink(Path, "/dev/zero");

        var store = new ProgressFileStore(Path);

        Assert.Empty(store.Keys);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        // The link itself was renamed and still points at the device. A copy made by reading
        // through it would have no target.
        Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_kept_aside_unread()
    {
        // The length is MaxBytes plus that of Save. Spaces after the root are valid JSON, so size
        // is the only reason to refuse the file.
        File.WriteAllText(Path, Save + new string(' ', SavedFile.MaxBytes));

        var store = new ProgressFileStore(Path);

        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
    }

    [Fact]
    public void A_file_at_the_size_limit_is_read()
    {
        // Pads to exactly MaxBytes, the largest length that is still read.
        File.WriteAllText(Path, Save + new string(' ', SavedFile.MaxBytes - Save.Length));

        var store = new ProgressFileStore(Path);

        Assert.Equal(873, store.GetInt("BestScore"));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_and_no_temp_file()
    {
        File.WriteAllText(Path, Save);

        // As a full disk fails a write: some bytes out, then an error.
        var e = Assert.Throws<IOException>(() => SavedFile.WriteAtomically(Path, stream =>
        {
            // Sixteen bytes of a new save are pushed out before the error, so the failure comes
            // with part of the content already written.
            stream.Write("{\"format\":1,\"val"u8);
            stream.Flush();
            throw new IOException("No space left on device");
        }));

        Assert.Equal("No space left on device", e.Message);
        // The old save has to be the only file left, which shows that the partial one was removed
        // before the exception reached the caller.
        Assert.Equal(["progress.json"], Directory.GetFiles(_folder.Path).Select(System.IO.Path.GetFileName));
        Assert.Equal(Save, File.ReadAllText(Path));
    }

    /// <summary>
    /// The 0 and empty text are what the getters give for absent keys. The second row puts the
    /// number after the values and is still sound, so the loader cannot judge the file before it
    /// has seen the whole root. A fraction or a quoted "1" counts as another format.
    /// </summary>
    [Theory]
    // Without a "format" number the file is taken as damaged, and its well-formed entries stay;
    // with another number nothing of it is taken (its entries may mean something else).
    [InlineData("""{"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 873, "ship3", true)]
    [InlineData("""{"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}},"format":1}""", 873, "ship3", false)]
    [InlineData("""{"format":2,"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 0, "", true)]
    [InlineData("""{"format":0,"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 0, "", true)]
    [InlineData("""{"format":-1,"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 0, "", true)]
    [InlineData("""{"format":1.5,"values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 0, "", true)]
    [InlineData("""{"format":"1","values":{"BestScore":{"int":873},"LastPlayedShip":{"text":"ship3"}}}""", 0, "", true)]
    public void A_file_is_read_by_its_format_number(string content, int best, string ship, bool keptAside)
    {
        File.WriteAllText(Path, content);
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(Path);

        Assert.Equal((best, ship), (store.GetInt("BestScore"), store.GetString("LastPlayedShip")));
        Assert.Equal(keptAside ? 1 : 0, Directory.GetFiles(_folder.Path, "progress.json.damaged-*").Length);
        if (keptAside) Assert.Single(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains("format", StringComparison.Ordinal));
    }

    [Fact]
    public void A_temp_file_left_by_a_full_disk_is_removed_at_the_next_start()
    {
        File.WriteAllText(Path, Save);
        File.WriteAllBytes(Path + ".tmp", []);
        using DevLogCapture log = DevLog.Capture();

        // Opening alone must clear the leftover, with no save in between, and the good file beside
        // it must still be read.
        var store = new ProgressFileStore(Path);

        Assert.False(File.Exists(Path + ".tmp"));
        Assert.Equal(873, store.GetInt("BestScore"));
        Assert.Contains(log.Lines, l => l.StartsWith("progress: removed progress.json.tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text breaks off inside a literal; the second is complete JSON whose escape is a
    /// lone surrogate. In both, windowWidth is the only value that can be read.
    /// </summary>
    [Theory]
    [InlineData("{\"windowWidth\": 600, \"fullScreen\": tru")]
    [InlineData("{\"windowWidth\": 600, \"screenShake\": \"\\ud800\"}")]
    public void A_damaged_flat_file_is_kept_aside_and_gives_what_it_could_read(string text)
    {
        string path = _folder.File("settings.json");
        File.WriteAllText(path, text);
        using DevLogCapture log = DevLog.Capture();

        var values = DesktopSettingsJson.Load(path, "desktop settings");

        Assert.True(values["windowWidth"].TryGetInt32(out int width) && width == 600);
        Assert.Single(values);
        // The file was moved, not copied, so the path is free for a new one.
        Assert.False(File.Exists(path));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.damaged-*"))));
        Assert.Single(log.Lines, l => l.StartsWith("desktop settings: ", StringComparison.Ordinal));
    }
}
