namespace Blockfire.Platform.Storage;

/// <summary>What a key currently holds.</summary>
public enum SettingKind
{
    None,
    Int,
    Float,
    Text,
}

/// <summary>
/// The saved-settings store, where the game's progress lives (levels, points, ships, best score; on
/// the desktop <see cref="ProgressFileStore"/> keeps it in progress.json). Exact, case-sensitive keys,
/// each holding one int, float or text.
/// Reading an absent key, or a key that holds another type, gives the default.
/// Setting a key with another type replaces its value. Writes are visible to the next read at once;
/// <see cref="Flush"/> is what makes them last.
/// </summary>
public interface ISettingsStore
{
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>True when something changed since the last <see cref="Flush"/>.</summary>
    bool IsDirty { get; }

    bool HasKey(string key);

    SettingKind KindOf(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Makes the changes last (writes them to disk for a file store) and clears <see cref="IsDirty"/>.</summary>
    void Flush();
}
