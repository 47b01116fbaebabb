namespace Blockfire.Platform.Diagnostics;

/// <summary>The log lines written while it is open; see <see cref="DevLog.Capture"/>.</summary>
public sealed class DevLogCapture : IDisposable
{
    private readonly List<string> _lines = [];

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
