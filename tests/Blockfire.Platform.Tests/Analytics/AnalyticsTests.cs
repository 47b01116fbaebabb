/*
 * Exercises three analytics sinks: one that appends JSON lines to a file, one that keeps events in
 * memory and one that drops them. Each test builds its sink, calls Initialize, sends progression
 * events and then looks at what came out: the file, the captured log or the event list. xUnit
 * makes a new instance of the class for each test, so the temporary folder is not shared between
 * them.
 */
using System.Text.Json;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Json_lines_hold_one_parseable_event_per_line()
    {
        // The test does not create the "data" folder itself; the sink has to.
        var analytics = new JsonLinesAnalytics(Path.Combine(_folder.Path, "data"));
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "World1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "World1", 1234);
        // A later session appends to the same file.
        var later = new JsonLinesAnalytics(Path.Combine(_folder.Path, "data"));
        later.Initialize();
        later.ProgressionEvent(ProgressionStatus.Fail, "name with \"quotes\"", -5);

        // Neither sink is closed before this read, so each event must be on disk, and the file
        // open to readers, once the call has returned.
        string[] lines = File.ReadAllLines(Path.Combine(_folder.Path, "data", "analytics.jsonl"));

        Assert.Equal(3, lines.Length);
        (string Status, string Name, int? Score)[] expected =
            [("Start", "World1", null), ("Complete", "World1", 1234), ("Fail", "name with \"quotes\"", -5)];
        for (int i = 0; i < lines.Length; i++)
        {
            using JsonDocument document = JsonDocument.Parse(lines[i]);
            JsonElement root = document.RootElement;
            Assert.Equal(DateTimeKind.Utc, root.GetProperty("time").GetDateTime().ToUniversalTime().Kind);
            // The trailing Z shows that the time was written as UTC; the line above converts the
            // value itself and so mainly proves that it parses as a date.
            Assert.EndsWith("Z", root.GetProperty("time").GetString(), StringComparison.Ordinal);
            Assert.Equal(expected[i].Status, root.GetProperty("status").GetString());
            Assert.Equal(expected[i].Name, root.GetProperty("name").GetString());
            // An event without a score must leave the property out. A JSON null would be found
            // here, and GetInt32 would throw on it.
            int? score = root.TryGetProperty("score", out JsonElement s) ? s.GetInt32() : null;
            Assert.Equal(expected[i].Score, score);
        }
    }

    [Fact]
    public void Unwritable_folder_never_throws_and_says_so_once()
    {
        string folder = _folder.Unwritable();
        using DevLogCapture log = DevLog.Capture();
        // The log capture is already running, so a complaint counts whether it comes from the
        // constructor, Initialize or an event.
        var analytics = new JsonLinesAnalytics(folder);

        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "World1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "World1", 10);

        // Single fails on a second match, so three calls may log the folder only once between
        // them. Lines that do not mention the folder are not counted.
        string line = Assert.Single(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.StartsWith("analytics:", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_keeps_events_in_order()
    {
        var analytics = new RecordingAnalytics();
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "World1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "World1", 77);

        Assert.Equal(1, analytics.InitializeCount);
        // Collection also checks the count: an event too many or too few fails, not just a wrong
        // order.
        Assert.Collection(
            analytics.Events,
            e => Assert.Equal((ProgressionStatus.Start, "World1", (int?)null), (e.Status, e.Name, e.Score)),
            e => Assert.Equal((ProgressionStatus.Complete, "World1", (int?)77), (e.Status, e.Name, e.Score)));
        Assert.All(analytics.Events, e => Assert.Equal(DateTimeKind.Utc, e.TimeUtc.Kind));
    }

    [Fact]
    public void Null_analytics_accepts_everything()
    {
        // There is nothing to assert: the test passes if no call throws, with a score or without.
        IAnalytics analytics = NullAnalytics.Instance;
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Fail, "World1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "World1", 1);
    }
}
