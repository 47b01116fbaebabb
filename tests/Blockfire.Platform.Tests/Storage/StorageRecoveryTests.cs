/*
 * Covers what the progress store does when its file or folder cannot be used. A damaged file is
 * renamed with the time of its discovery, and the store starts empty but can still save. If the
 * place itself cannot be read or written, the store goes on in memory and leaves what is there
 * untouched. The tests also hold the log to one line for each such trouble, however often the
 * store is flushed.
 */
using System.Text;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageRecoveryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// None of these leaves a usable entry, so the test can demand an empty store for them all. An
    /// entry must name one known type with a value that fits: 3000000000 is past int.MaxValue
    /// (2147483647), 1.5 is no int, and "int" beside "text" is refused whole.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"in""") },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x9C, 0x7B, 0x22, 0x80] },
        { "zeros", new byte[64] },
        { "int that is text, no format", Encoding.UTF8.GetBytes("""{"values":{"Power":{"int":"abc"}}}""") },
        { "int that is text", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"int":"abc"}}}""") },
        { "int with a fraction", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"int":1.5}}}""") },
        { "int out of range", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"int":3000000000}}}""") },
        { "unknown type", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"bool":true}}}""") },
        { "two types at once", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":{"int":1,"text":"1"}}}""") },
        { "bare value", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Power":1}}""") },
        { "text that is null", Encoding.UTF8.GetBytes("""{"format":1,"values":{"Ship":{"text":null}}}""") },
        { "unknown format", Encoding.UTF8.GetBytes("""{"format":2,"values":{}}""") },
        { "top level array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
    };

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_kept_aside_and_play_starts_from_defaults(string damage, byte[] content)
    {
        string path = _folder.File("progress.json");
        File.WriteAllBytes(path, content);
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(path);

        Assert.Empty(store.Keys);
        // A refused entry reads as an absent one, with no trace of its broken value.
        Assert.Equal(0, store.GetInt("Power"));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        // Eight digits of date and six of time, then the end of the name: a counter follows only
        // when that name is already taken.
        Assert.Matches(@"progress\.json\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        // The damaged file is out of the way, so saving stays on; the case's name serves as the
        // failure message.
        Assert.True(store.WritesToDisk, damage);

        store.SetInt("Power", 2);
        store.Flush();
        var reopened = new ProgressFileStore(path);

        Assert.Equal(2, reopened.GetInt("Power"));
        // Still one copy and, below, one log line: the file saved after the damage was read back
        // as sound.
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.json.damaged-*"));
        Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void Later_damage_in_the_same_second_keeps_every_copy_counted()
    {
        string path = _folder.File("progress.json");
        string[] contents = ["first", "second", "third"];
        string? first = null;
        // Until all three fall in one second (a second can turn between two of them).
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // Removes the copies of an attempt that straddled two seconds, so the names and the
            // final count belong to one attempt.
            foreach (string f in Directory.GetFiles(_folder.Path)) File.Delete(f);
            foreach (string content in contents)
            {
                File.WriteAllText(path, content);
                // Opening the store moves the broken file away, which frees the path for the next
                // content.
                _ = new ProgressFileStore(path);
            }
            // In ordinal order a name comes before the same name with "-1" added, and an earlier
            // time before a later one, so this is the copy of "first".
            first = Directory.GetFiles(_folder.Path, "progress.json.damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).First();
            // The suffix "-2" on this name exists only if all three copies got the same second. If
            // the third fell in the next one, it would carry a new time and no counter.
            if (File.Exists(Path.Combine(_folder.Path, first + "-2"))) break;
        }

        // The first copy has the time alone; the later ones of that second are counted from 1.
        foreach (var (suffix, content) in new[] { ("", "first"), ("-1", "second"), ("-2", "third") })
            Assert.Equal(content, File.ReadAllText(Path.Combine(_folder.Path, first + suffix)));
        Assert.Equal(3, Directory.GetFiles(_folder.Path, "progress.json.damaged-*").Length);
    }

    [Fact]
    public void Unwritable_folder_plays_on_in_memory_and_says_so_once()
    {
        string path = Path.Combine(_folder.Unwritable(), "progress.json");
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(path);
        for (int frame = 0; frame < 5; frame++)
        {
            store.SetInt("BestScore", frame);
            store.Flush();
            // Flush clears the flag even though nothing reached the disk, so a caller that flushes
            // when dirty does not retry on each frame.
            Assert.False(store.IsDirty);
        }

        Assert.Equal(4, store.GetInt("BestScore"));
        Assert.False(store.WritesToDisk);
        // Five flushes, one line: the trouble is reported once, not each time.
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.Contains("memory", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_path_plays_on_in_memory_and_leaves_it_alone()
    {
        // A folder where the file should be: it can be neither read nor replaced.
        string path = _folder.File("progress.json");
        // The path exists but is a folder, so this is no damaged content to set aside, and no save
        // can take its place.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(path);
        store.SetInt("BestScore", 3);
        store.Flush();

        Assert.Equal(3, store.GetInt("BestScore"));
        Assert.False(store.WritesToDisk);
        // The folder was neither renamed nor emptied, which would have been the way to free the
        // path.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
    }
}
