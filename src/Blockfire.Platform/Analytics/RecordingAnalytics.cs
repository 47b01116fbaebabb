/*
 * Stamps each progression call with the current UTC time and appends it to one unsynchronized
 * list, read back through Events.
 */
namespace Blockfire.Platform.Analytics;

/// <summary>Keeps every event in memory, in order, for tests and tools.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = [];

    /// <summary>
    /// The live list, not a snapshot: a reference taken earlier shows later events and is emptied
    /// by Clear.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public int InitializeCount { get; private set; }

    public void Initialize() => InitializeCount++;

    public void ProgressionEvent(ProgressionStatus status, string name) =>
        _events.Add(new AnalyticsEvent(DateTime.UtcNow, status, name, null));

    public void ProgressionEvent(ProgressionStatus status, string name, int score) =>
        _events.Add(new AnalyticsEvent(DateTime.UtcNow, status, name, score));

    /// <summary>
    /// InitializeCount keeps its value.
    /// </summary>
    public void Clear() => _events.Clear();
}
