/*
 * Runs the same checks against both saved files, choosing the file by an owner name. FileName,
 * Sound and Open turn that name into a file name, a sound content and a way of loading, so a test
 * body stays free of such differences. The checks cover the exact size limit and a damaged file
 * whose copy cannot be made. A last test adds what only the progress store does: it stops writing
 * to disk.
 */
using System.Text;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

/// <summary>
/// The progress file and the desktop settings file are loaded one way: at the same size bound, and
/// with the same care for a damaged file that cannot be moved. Each holds 873 when it is read.
/// </summary>
public sealed class StorageLoadTests : IDisposable
{
    /// <summary>
    /// Both constants are also the prefix of the log lines the tests compare, so their text has to
    /// match what the loaders write.
    /// </summary>
    private const string Progress = "progress";
    private const string Settings = "desktop settings";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// 1,048,576 is 1024 × 1024. The number is spelled out here, so a change to the limit in the
    /// storage code fails these cases.
    /// </summary>
    public static TheoryData<string, int, bool> SizeEdges => new()
    {
        { Progress, 1_048_576, true },
        { Progress, 1_048_577, false },
        { Settings, 1_048_576, true },
        { Settings, 1_048_577, false },
    };

    [Theory]
    [MemberData(nameof(SizeEdges))]
    public void A_file_up_to_a_mebibyte_is_read_and_one_byte_more_is_kept_aside_unread(string owner, int length, bool read)
    {
        string path = _folder.File(FileName(owner));
        // PadRight counts characters, which equals bytes only because the sound contents are
        // ASCII. The added spaces leave the JSON valid.
        byte[] content = Encoding.UTF8.GetBytes(Sound(owner).PadRight(length));
        File.WriteAllBytes(path, content);
        using DevLogCapture log = DevLog.Capture();

        int? value = Open(owner, path);

        string[] aside = Directory.GetFiles(_folder.Path, "*.damaged-*");
        if (read)
        {
            Assert.Equal(873, value);
            Assert.Empty(aside);
            Assert.DoesNotContain(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
            return;
        }

        Assert.Null(value);
        // All bytes past the limit are still there: the file was renamed whole, not cut down to
        // what may be read.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.StartsWith(owner + ": " + path + " is damaged (larger than 1048576 bytes); kept it as " + Path.GetFileName(aside[0]) + " and ", line);
    }

    [Theory]
    [InlineData(Progress, """{"format":1,"values":{"BestScore":{"int":873},"PTS":{"fl""")]
    [InlineData(Settings, """{"windowWidth":873,"fullScreen":tru""")]
    public void A_damaged_file_that_cannot_be_moved_stays_as_it_is_and_what_it_held_is_read(string owner, string content)
    {
        // A name so long that the dated copy's name is past what the system allows: the move fails.
        string path = _folder.File(new string('p', 240) + ".json");
        File.WriteAllText(path, content);
        using DevLogCapture log = DevLog.Capture();

        int? value = Open(owner, path);

        Assert.Equal(873, value);
        Assert.Equal(content, File.ReadAllText(path));
        // Neither a copy nor a temporary file may remain from the failed move.
        Assert.Equal([path], Directory.GetFiles(_folder.Path));
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.StartsWith(owner + ": " + path + " is damaged (", line);
        Assert.Contains(") and could not be set aside (", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Progress_that_cannot_be_moved_is_never_saved_over()
    {
        // The name has 245 characters. A suffix such as ".damaged-20250101-120000" adds 24 and
        // makes 269, past the 255 that common file systems allow for one name.
        string path = _folder.File(new string('p', 240) + ".json");
        const string content = """{"format":1,"values":{"BestScore":{"int":873},"PTS":{"fl""";
        File.WriteAllText(path, content);
        using DevLogCapture log = DevLog.Capture();

        var store = new ProgressFileStore(path);
        // The setter still works in memory; the Flush after it must leave the file alone, as it is
        // the only copy of the damaged content.
        store.SetInt("BestScore", 900);
        store.Flush();

        Assert.False(store.WritesToDisk);
        Assert.Equal(900, store.GetInt("BestScore"));
        Assert.Equal(content, File.ReadAllText(path));
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        // PTS breaks off inside its type name, so BestScore is the one entry counted.
        Assert.EndsWith("playing on with the 1 entry it could read, progress is kept in memory only", line);
    }

    private static string FileName(string owner) => owner == Progress ? "progress.json" : "settings.json";

    private static string Sound(string owner) => owner == Progress
        ? """{"format":1,"values":{"BestScore":{"int":873}}}"""
        : """{"windowWidth":873}""";

    // The 873 the file holds, as its owner reads it; null when it read nothing.
    private static int? Open(string owner, string path)
    {
        if (owner == Progress)
        {
            var store = new ProgressFileStore(path);
            // GetInt gives 0 for an absent key, so HasKey is asked first to tell "nothing read"
            // from a stored zero.
            return store.HasKey("BestScore") ? store.GetInt("BestScore") : null;
        }

        // An absent key and a value that is no int both come out as null.
        return DesktopSettingsJson.Load(path, Settings).TryGetValue("windowWidth", out FlatValue width) && width.TryGetInt32(out int n) ? n : null;
    }
}
