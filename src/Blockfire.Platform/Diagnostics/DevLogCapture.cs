namespace Blockfire.Platform.Diagnostics;

/// <summary>The log lines written while it is open; see <see cref="DevLog.Capture"/>.</summary>
public sealed class DevLogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly int _thread;
    private volatile Runtime? _runtime;

    internal DevLogCapture(int thread) => _thread = thread;

    /// <summary>From now on, takes the lines written while <paramref name="runtime"/> is current instead of the lines of the thread that opened it.</summary>
    public void Follow(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    internal bool Takes(Runtime? current, int thread)
    {
        var followed = _runtime;
        return followed != null ? ReferenceEquals(followed, current) : thread == _thread;
    }

    /// <summary>A snapshot of the lines so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => DevLog.Release(this);

    internal void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
