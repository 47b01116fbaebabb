/*
 * Pins down the behaviour of the settings stores when nothing is wrong with the disk. One group
 * saves through ProgressFileStore and opens a second store on the same path, so values come from
 * the file and not from the first store's memory. Another group runs the same body against the
 * memory store and the file store, which Create picks by name, to hold both to one contract. The
 * rest fixes the JSON layout, when changes reach the disk, and that copies are independent.
 */
using System.Text.Json;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// These names go to Create, which takes anything other than "file" as the memory store.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// Edges where text loses floats: the smallest and largest values, negative zero, and 16777217,
    /// which a float already rounds to 16777216. NaN and the infinities have no JSON number form,
    /// so the file has to hold them in another way.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, 1.5f, -0f, 0f, 16777217f, 3.4028233e38f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Has the empty text, characters that JSON must escape, and letters of one to four UTF-8
    /// bytes.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "", "ship1", "two words", "quote \" back\\slash", "line\nbreak\ttab", "çé ✓ 日本 🚀", new string('x', 10_000),
    };

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_survives_a_reopen_bit_for_bit(float value)
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetFloat("PTS", value);
        store.Flush();

        // The default 42 is not among the tested values, so an entry that was lost or refused
        // cannot pass as read.
        float read = new ProgressFileStore(path).GetFloat("PTS", 42f);

        // Compares bits because 0f == -0f is true, which would hide a lost sign, and NaN == NaN is
        // false.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_survives_a_reopen(int value)
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("BestScore", value);
        store.Flush();

        // As with the floats, 42 is no tested value and would show that the entry is missing.
        Assert.Equal(value, new ProgressFileStore(path).GetInt("BestScore", 42));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_survives_a_reopen(string value)
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetString("LastPlayedShip", value);
        store.Flush();

        Assert.Equal(value, new ProgressFileStore(path).GetString("LastPlayedShip", "default"));
    }

    [Fact]
    public void Reopened_store_has_exactly_the_saved_keys_and_types()
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("PowerUpgrade", 3);
        store.SetFloat("PTS", 12.5f);
        store.SetString("LastPlayedShip", "ship5");
        // Set and deleted before the first flush, so it must leave nothing in the file.
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.Flush();

        var reopened = new ProgressFileStore(path);

        // Ordinal order puts "PTS" before "PowerUpgrade", since capital T sorts before small o.
        Assert.Equal(["LastPlayedShip", "PTS", "PowerUpgrade"], reopened.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(SettingKind.Int, reopened.KindOf("PowerUpgrade"));
        Assert.Equal(SettingKind.Float, reopened.KindOf("PTS"));
        Assert.Equal(SettingKind.Text, reopened.KindOf("LastPlayedShip"));
        Assert.Equal(3, reopened.GetInt("PowerUpgrade"));
        Assert.Equal(12.5f, reopened.GetFloat("PTS"));
        Assert.Equal("ship5", reopened.GetString("LastPlayedShip"));
    }

    [Fact]
    public void Saved_file_is_the_documented_format()
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("Power", 1);
        store.SetFloat("ASPOWERMULT", 1.5f);
        store.SetString("LastPlayedShip", "ship1");
        store.Flush();

        using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
        // The parser runs with its default options, which refuse comments and trailing commas: the
        // store accepts those when it reads but must not write them.
        JsonElement root = document.RootElement;
        JsonElement values = root.GetProperty("values");
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        // A value sits in an object whose one member names its type; that is how an int and a
        // float stay apart after a reload.
        Assert.Equal(1, values.GetProperty("Power").GetProperty("int").GetInt32());
        Assert.Equal(1.5f, values.GetProperty("ASPOWERMULT").GetProperty("float").GetSingle());
        Assert.Equal("ship1", values.GetProperty("LastPlayedShip").GetProperty("text").GetString());
    }

    [Fact]
    public void Hand_written_file_in_the_documented_format_loads()
    {
        string path = _folder.File("progress.json");
        // The comment and the trailing comma are allowed in a file edited by hand, and the quoted
        // "NaN" is the form for a float that JSON numbers cannot express.
        File.WriteAllText(path, """
            {
              // edited by hand
              "format": 1,
              "values": {
                "Power": { "int": 7 },
                "ASPOWERMULT": { "float": 1.5 },
                "Odd": { "float": "NaN" },
                "LastPlayedShip": { "text": "ship3" },
              }
            }
            """);

        var store = new ProgressFileStore(path);

        Assert.Equal(7, store.GetInt("Power"));
        Assert.Equal(1.5f, store.GetFloat("ASPOWERMULT"));
        Assert.True(float.IsNaN(store.GetFloat("Odd")));
        Assert.Equal("ship3", store.GetString("LastPlayedShip"));
        // Reading such a file is no reason to stop saving to it.
        Assert.True(store.WritesToDisk);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(string kind)
    {
        ISettingsStore store = Create(kind);
        store.SetInt("Power", 1);
        store.SetInt("power", 2);
        store.SetInt("POWER", 3);

        Assert.Equal(1, store.GetInt("Power"));
        Assert.Equal(2, store.GetInt("power"));
        Assert.Equal(3, store.GetInt("POWER"));
        // A fourth spelling finds nothing, so lookups do not fall back to ignoring case.
        Assert.False(store.HasKey("PoWeR"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_key_reads_zero_empty_or_the_given_default(string kind)
    {
        ISettingsStore store = Create(kind);

        Assert.False(store.HasKey("NewRecord"));
        // None is the kind of an absent key, so callers can tell it from a stored zero or empty
        // text.
        Assert.Equal(SettingKind.None, store.KindOf("NewRecord"));
        Assert.Equal(0, store.GetInt("NewRecord"));
        Assert.Equal(0f, store.GetFloat("NewRecord"));
        Assert.Equal("", store.GetString("NewRecord"));
        Assert.Equal(5, store.GetInt("NewRecord", 5));
        Assert.Equal(2.5f, store.GetFloat("NewRecord", 2.5f));
        Assert.Equal("ship1", store.GetString("NewRecord", "ship1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reading_another_type_gives_the_default_and_setting_another_type_replaces(string kind)
    {
        ISettingsStore store = Create(kind);
        store.SetInt("PTS", 10);

        // Getters do not convert: the int 10 is not read as 10f but counts as absent for this
        // type.
        Assert.Equal(0f, store.GetFloat("PTS"));
        Assert.Equal(-1f, store.GetFloat("PTS", -1f));
        Assert.Equal("none", store.GetString("PTS", "none"));

        // A key holds one value of one type, so this drops the int; the -1 read back below shows
        // that it is gone.
        store.SetFloat("PTS", 2.5f);

        Assert.Equal(SettingKind.Float, store.KindOf("PTS"));
        Assert.Equal(2.5f, store.GetFloat("PTS"));
        Assert.Equal(-1, store.GetInt("PTS", -1));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Dirty_after_a_change_until_flushed(string kind)
    {
        ISettingsStore store = Create(kind);
        Assert.False(store.IsDirty);

        store.SetInt("Sound", 1);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // Setting the value already held is no change, so it must not cause another write.
        // Deleting an absent key is treated alike.
        store.SetInt("Sound", 1);
        Assert.False(store.IsDirty);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        store.DeleteKey("Sound");
        Assert.True(store.IsDirty);
        // Cleans the flag first, so that the next dirty state can only come from DeleteAll, which
        // gets a key to remove.
        store.Flush();
        store.SetString("a", "b");
        store.Flush();
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Changes_reach_the_disk_only_on_flush()
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("BestScore", 10);
        store.Flush();
        store.SetInt("BestScore", 20);

        Assert.Equal(20, store.GetInt("BestScore"));
        // The second store sees only the disk, which still holds 10 while the first one already
        // answers 20.
        Assert.Equal(10, new ProgressFileStore(path).GetInt("BestScore"));

        store.Flush();
        Assert.Equal(20, new ProgressFileStore(path).GetInt("BestScore"));
    }

    [Fact]
    public void Delete_all_is_saved_as_an_empty_store()
    {
        string path = _folder.File("progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("BestScore", 10);
        store.Flush();
        store.DeleteAll();
        // An empty store still has to be written; if Flush skipped it, the old file would bring
        // back the score of 10.
        store.Flush();

        Assert.Empty(new ProgressFileStore(path).Keys);
    }

    [Fact]
    public void Missing_folder_is_created_by_the_first_save()
    {
        // Neither "a" nor "b" exists. Opening must accept that, and the first Flush has to create
        // both levels.
        string path = Path.Combine(_folder.Path, "a", "b", "progress.json");
        var store = new ProgressFileStore(path);
        store.SetInt("FirstPlay", 1);
        store.Flush();

        Assert.Equal(1, new ProgressFileStore(path).GetInt("FirstPlay"));
    }

    [Fact]
    public void Clone_is_an_independent_copy_with_every_type()
    {
        string path = _folder.File("progress.json");
        var real = new ProgressFileStore(path);
        real.SetInt("PowerUpgrade", 4);
        real.SetFloat("PTS", 0.1f);
        real.SetString("LastPlayedShip", "ship2");
        real.Flush();

        // The copy lives in memory only, so changing, deleting and flushing it must reach neither
        // the real store nor its file.
        MemorySettingsStore copy = real.Clone();
        copy.SetInt("PowerUpgrade", 50);
        copy.SetFloat("PTS", 9999f);
        copy.DeleteKey("LastPlayedShip");
        copy.Flush();

        // Work on the copy must not mark the original as changed, or its next Flush would write
        // for nothing.
        Assert.False(real.IsDirty);
        Assert.Equal(4, real.GetInt("PowerUpgrade"));
        Assert.Equal(0.1f, real.GetFloat("PTS"));
        Assert.Equal("ship2", real.GetString("LastPlayedShip"));
        // Reads the disk afresh: the copy's Flush did not put its 50 into the file.
        Assert.Equal(4, new ProgressFileStore(path).GetInt("PowerUpgrade"));
        Assert.Equal(50, copy.GetInt("PowerUpgrade"));
        // The constructor that takes a store copies its entries too, here from the unchanged
        // original.
        Assert.Equal("ship2", new MemorySettingsStore(real).GetString("LastPlayedShip"));
    }

    /// <summary>
    /// The file kind uses one fixed name, so two such stores made within a test would share the
    /// file.
    /// </summary>
    private ISettingsStore Create(string kind) => kind == "file"
        ? new ProgressFileStore(_folder.File("progress.json"))
        : new MemorySettingsStore();
}
