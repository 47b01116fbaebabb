using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform;

/// <summary>
/// Named assets that content registers at start-up and code loads by path ("MusicBtnSprites/1").
/// An asset is registered either made (kept as it is) or as a factory, run on the first load and
/// cached.
///
/// A fresh launch keeps the registrations, since they describe content rather than play state, and
/// drops only what factories made, so the next load makes a new one. An asset registered already
/// made is the same object across launches: register mutable assets as factories.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public object? Asset;
        public Func<object?>? Factory;
        public Type Type = typeof(object);
    }

    /// <summary>Registers a made asset at <paramref name="path"/>; a later registration of the same path replaces it.</summary>
    public static void Register<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        Put(path, new Entry { Asset = asset, Type = asset.GetType() });
    }

    /// <summary>Registers a factory at <paramref name="path"/>, run on the first load (and again after a fresh launch).</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        Put(path, new Entry { Factory = factory, Type = typeof(T) });
    }

    public static bool IsRegistered(string path)
    {
        lock (Gate) return path != null && Entries.ContainsKey(path);
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null (with one log line
    /// per path) when nothing of that kind is registered there or its factory fails.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        lock (Gate)
        {
            if (path == null || !Entries.TryGetValue(path, out var entry))
            {
                Report(path, $"No resource is registered at \"{path}\"");
                return null;
            }

            if (entry.Asset == null && entry.Factory != null)
            {
                try { entry.Asset = entry.Factory(); }
                catch (Exception ex)
                {
                    Report(path, $"Resource \"{path}\" could not be made ({ex.GetType().Name}: {ex.Message})");
                    return null;
                }

                if (entry.Asset == null)
                {
                    Report(path, $"Resource \"{path}\" could not be made (its factory gave nothing)");
                    return null;
                }
            }

            if (entry.Asset is T asset) return asset;
            Report(path, $"Resource \"{path}\" is a {entry.Asset?.GetType().Name ?? entry.Type.Name}, not a {typeof(T).Name}");
            return null;
        }
    }

    /// <summary>Drops what factories made and the record of reported paths; registrations stay.</summary>
    [ResetsClassWide]
    public static void ForgetLoaded()
    {
        lock (Gate)
        {
            foreach (var entry in Entries.Values)
                if (entry.Factory != null) entry.Asset = null;
            Reported.Clear();
        }
    }

    private static void Put(string path, Entry entry)
    {
        lock (Gate)
        {
            Entries[path] = entry;
            Reported.Remove(path);
        }
    }

    private static void Report(string? path, string line)
    {
        // Once per path: a lookup repeated every frame must not flood the log.
        if (Reported.Add(path ?? "")) DevLog.Write(line);
    }
}
