using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform;

/// <summary>
/// Named assets that content registers at start-up and code loads by path ("MusicBtnSprites/1").
/// An asset is registered either made (kept as it is) or as a factory, run on the first load and
/// cached.
///
/// The registrations are process-wide, since they describe content rather than play state (any
/// thread may register; the table is locked). What factories make belongs to the runtime that
/// loaded it: each runtime, and so each fresh launch, makes its own, and runtimes on other threads
/// never share one. An asset registered already made is the same object everywhere: register
/// mutable assets as factories.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    // Loads on a thread that runs no runtime (tools, tests) cache here.
    [ThreadStatic] private static ResourceCache? t_noRuntime;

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

    /// <summary>Registers a factory at <paramref name="path"/>, run on the first load in each runtime.</summary>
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
    /// per path and runtime) when nothing of that kind is registered there or its factory fails.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var cache = Runtime.Current?.Resources ?? (t_noRuntime ??= new ResourceCache());
        Entry? entry = null;
        if (path != null)
        {
            lock (Gate) Entries.TryGetValue(path, out entry);
        }

        if (path == null || entry == null)
        {
            cache.Report(path, $"No resource is registered at \"{path}\"");
            return null;
        }

        object? asset = entry.Asset;
        if (entry.Factory != null && !cache.Made.TryGetValue(path, out asset))
        {
            try { asset = entry.Factory(); }
            catch (Exception ex)
            {
                cache.Report(path, $"Resource \"{path}\" could not be made ({ex.GetType().Name}: {ex.Message})");
                return null;
            }

            if (asset == null)
            {
                cache.Report(path, $"Resource \"{path}\" could not be made (its factory gave nothing)");
                return null;
            }

            cache.Made[path] = asset;
        }

        if (asset is T typed) return typed;
        cache.Report(path, $"Resource \"{path}\" is a {asset?.GetType().Name ?? entry.Type.Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Drops what factories made for <paramref name="runtime"/> and its record of reported paths (a fresh launch); registrations stay.</summary>
    public static void ForgetLoaded(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Resources.Clear();
    }

    private static void Put(string path, Entry entry)
    {
        lock (Gate) Entries[path] = entry;
        // A path registered anew may be reported again, and what the old factory made is not the new one's.
        var cache = Runtime.Current?.Resources ?? t_noRuntime;
        cache?.Forget(path);
    }
}

/// <summary>One runtime's made assets and reported paths (a runtime is stepped by one thread at a time: not locked).</summary>
internal sealed class ResourceCache
{
    public readonly Dictionary<string, object> Made = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public void Report(string? path, string line)
    {
        // Once per path: a lookup repeated every frame must not flood the log.
        if (_reported.Add(path ?? "")) DevLog.Write(line);
    }

    public void Forget(string path)
    {
        Made.Remove(path);
        _reported.Remove(path);
    }

    public void Clear()
    {
        Made.Clear();
        _reported.Clear();
    }
}
