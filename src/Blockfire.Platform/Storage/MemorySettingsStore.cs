namespace Blockfire.Platform.Storage;

/// <summary>
/// A saved-settings store (the game's progress) that lives in memory only: headless runs, tests, and
/// play on a copy of the real store (<see cref="Clone"/>) that must not change the player's progress.
/// </summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    public MemorySettingsStore()
    {
    }

    /// <summary>A copy of every key of <paramref name="source"/>; the copy starts clean.</summary>
    public MemorySettingsStore(ISettingsStore source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (string key in source.Keys)
        {
            switch (source.KindOf(key))
            {
                case SettingKind.Int:
                    _values[key] = SettingValue.OfInt(source.GetInt(key));
                    break;
                case SettingKind.Float:
                    _values[key] = SettingValue.OfFloat(source.GetFloat(key));
                    break;
                case SettingKind.Text:
                    _values[key] = SettingValue.OfText(source.GetString(key));
                    break;
            }
        }
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool IsDirty { get; private set; }

    private protected Dictionary<string, SettingValue> Values => _values;

    public MemorySettingsStore Clone() => new(this);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public SettingKind KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out SettingValue value) ? value.Kind : SettingKind.None;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out SettingValue value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out SettingValue value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.Text, out SettingValue value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));

    // A null text is stored as empty text: the store never hands out null.
    public void SetString(string key, string value) => Set(key, SettingValue.OfText(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            MarkChanged();
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            MarkChanged();
        }
    }

    /// <summary>Nothing to write in memory; only clears <see cref="IsDirty"/>.</summary>
    public virtual void Flush() => IsDirty = false;

    /// <summary>Called after every real change; a file store also notes that the disk is behind.</summary>
    private protected virtual void MarkChanged() => IsDirty = true;

    private protected void ClearDirty() => IsDirty = false;

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The game rewrites some keys every launch; an unchanged value need not reach the disk again.
        if (_values.TryGetValue(key, out SettingValue old) && old.SameAs(value))
        {
            return;
        }

        _values[key] = value;
        MarkChanged();
    }
}
