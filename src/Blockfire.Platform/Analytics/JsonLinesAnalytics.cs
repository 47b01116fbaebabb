using System.Text.Json;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Analytics;

/// <summary>
/// Appends one JSON object per line to <c>analytics.jsonl</c>:
/// <c>{"time":"2026-12-23T01:19:00.123Z","status":"Complete","name":"World1","score":120}</c>
/// ("score" only when given). The file is opened per event: events are rare (a few per run), and a
/// file moved or deleted meanwhile is simply started again. Failures are logged once and swallowed.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly MemoryStream _line = new();
    private bool _failed;

    public JsonLinesAnalytics(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
    }

    public string FilePath { get; }

    public void Initialize()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportFailure(e.Message);
        }
    }

    public void ProgressionEvent(ProgressionStatus status, string name) => Append(status, name, null);

    public void ProgressionEvent(ProgressionStatus status, string name, int score) => Append(status, name, score);

    private void Append(ProgressionStatus status, string name, int? score)
    {
        try
        {
            Encode(DateTime.UtcNow, status, name, score);
            // Also here, not only in Initialize: the folder may be gone, or Initialize never called.
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // One write call per line, so lines from two game processes never interleave mid-line.
            stream.Write(_line.GetBuffer(), 0, (int)_line.Length);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportFailure(e.Message);
        }
    }

    private void Encode(DateTime timeUtc, ProgressionStatus status, string name, int? score)
    {
        _line.SetLength(0);
        using (var writer = new Utf8JsonWriter(_line))
        {
            writer.WriteStartObject();
            writer.WriteString("time", timeUtc);
            writer.WriteString("status", StatusName(status));
            writer.WriteString("name", name ?? string.Empty);
            if (score is int value)
            {
                writer.WriteNumber("score", value);
            }

            writer.WriteEndObject();
        }

        _line.WriteByte((byte)'\n');
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => "Unknown",
    };

    private void ReportFailure(string reason)
    {
        // Said once: a folder that stays unwritable would otherwise fill the log, event after event.
        if (!_failed)
        {
            _failed = true;
            DevLog.Write($"analytics: cannot write {FilePath} ({reason}); events are dropped");
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
