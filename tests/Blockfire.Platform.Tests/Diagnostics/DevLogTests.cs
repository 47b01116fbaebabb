/*
 * Checks where DevLog sends its lines and who gets to see them. DevLogTests covers the standard
 * error and file sinks, the bounded history and the life of a capture; it swaps Console.Error for
 * a StringWriter while a test runs and puts everything back in Dispose. DevLogCaptureTests covers
 * which thread or runtime a captured line belongs to. Sinks are set through Configure, and each
 * call replaces the earlier choice, so tests turn the file sink off before reading the file.
 */
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Tests.Diagnostics;

/// <summary>
/// xUnit does not run tests of one collection side by side, which matters because Console.Error and
/// the configured sinks are shared by the process.
/// </summary>
[Collection(DevLogCollection.Name)]
public sealed class DevLogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real writer and not
    /// the StringWriter set there.
    /// </summary>
    private readonly TextWriter _stdErr = Console.Error;
    private readonly StringWriter _capturedStdErr = new();

    public DevLogTests() => Console.SetError(_capturedStdErr);

    public void Dispose()
    {
        // The file sink is dropped first, so that the log file is no longer in use when the folder
        // is disposed.
        DevLog.Configure(toStdErr: true, filePath: null);
        Console.SetError(_stdErr);
        _folder.Dispose();
    }

    [Fact]
    public void Lines_go_to_every_configured_sink()
    {
        string file = Path.Combine(_folder.Path, "logs", DevLog.FileName);
        DevLog.Configure(toStdErr: true, filePath: file);
        DevLog.Clear();
        using DevLogCapture capture = DevLog.Capture();

        DevLog.Write("first event");
        DevLog.Write("second event");
        DevLog.Configure(toStdErr: false, filePath: null);

        Assert.Equal(["first event", "second event"], DevLog.Lines);
        Assert.Equal(["first event", "second event"], capture.Lines);
        Assert.Equal(["first event", "second event"], ReadLines(_capturedStdErr.ToString()));
        string[] fileLines = File.ReadAllLines(file);
        Assert.Equal(2, fileLines.Length);
        // The file alone puts a UTC time with milliseconds before the text; the history, the
        // capture and standard error hold the bare line.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z first event$", fileLines[0]);
        Assert.EndsWith(" second event", fileLines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void File_is_appended_across_sessions()
    {
        string file = _folder.File(DevLog.FileName);
        DevLog.Configure(toStdErr: false, filePath: file);
        DevLog.Write("one");
        // Configuring the same path again plays the part of a second session: it must append and
        // not truncate, or "one" would be lost.
        DevLog.Configure(toStdErr: false, filePath: file);
        DevLog.Write("two");
        DevLog.Configure(toStdErr: false, filePath: null);

        string[] lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" one", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" two", lines[1], StringComparison.Ordinal);
        Assert.Equal("", _capturedStdErr.ToString());
    }

    [Fact]
    public void File_that_cannot_be_opened_is_said_once_and_logging_goes_on()
    {
        string file = Path.Combine(_folder.Unwritable(), DevLog.FileName);
        using DevLogCapture capture = DevLog.Capture();

        DevLog.Configure(toStdErr: false, filePath: file);
        DevLog.Write("still logged");
        DevLog.Write("and again");

        // A path that could not be opened is not kept, so later writes have no file to try.
        Assert.Null(DevLog.FilePath);
        Assert.Equal(["still logged", "and again"], capture.Lines);
        // The complaint reaches standard error although that sink is off, and two writes do not
        // repeat it. It stays out of the captured lines.
        string complaint = Assert.Single(ReadLines(_capturedStdErr.ToString()));
        Assert.Contains(file, complaint, StringComparison.Ordinal);
    }

    [Fact]
    public void Capture_stops_at_dispose_and_history_is_bounded()
    {
        DevLog.Configure(toStdErr: false, filePath: null);
        DevLog.Clear();
        DevLogCapture capture = DevLog.Capture();
        DevLog.Write("seen");
        capture.Dispose();
        DevLog.Write("not seen");
        // Twice the 1000 lines that the history may hold, so the oldest have to be dropped while
        // the newest stays last.
        for (int i = 0; i < 2000; i++)
        {
            DevLog.Write("filler");
        }

        // A disposed capture can still be read; it just takes no further lines.
        Assert.Equal(["seen"], capture.Lines);
        Assert.InRange(DevLog.Lines.Count, 1, 1000);
        Assert.Equal("filler", DevLog.Lines[^1]);
        DevLog.Clear();
        Assert.Empty(DevLog.Lines);
    }

    /// <summary>
    /// Trimming removes the carriage return that Windows line ends leave behind, and the empty
    /// piece after the last newline is dropped.
    /// </summary>
    private static string[] ReadLines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>A capture takes the lines of its thread, or of the runtime it follows: tests side by side never read each other's.</summary>
public sealed class DevLogCaptureTests
{
    [Fact]
    public void A_capture_takes_the_lines_of_its_own_thread_only()
    {
        using var mine = DevLog.Capture();
        var other = new Thread(() => DevLog.Write("capture test: from another thread"));
        other.Start();
        // The other thread has finished writing before this thread writes, so its line had every
        // chance to show up in the capture.
        other.Join();
        DevLog.Write("capture test: from this thread");

        // The prefix keeps the comparison to this test's own lines.
        Assert.Equal(["capture test: from this thread"], mine.Lines.Where(l => l.StartsWith("capture test:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_headless_runtimes_log_takes_its_own_lines_wherever_it_runs_and_no_one_elses()
    {
        using var a = HeadlessRuntime.Launch();
        using var b = HeadlessRuntime.Launch();
        a.Register(0, "a-screen", _ => { });
        b.Register(0, "b-screen", _ => { });

        // a is loaded on a thread that did not launch it, to show that its log follows the runtime
        // and not the launching thread.
        var elsewhere = new Thread(() => a.Load(0));
        elsewhere.Start();
        elsewhere.Join();
        b.Load(0);
        // A line of this thread while no runtime of the two is current goes to neither.
        new Runtime().Dispose();
        DevLog.Write("capture test: no runtime of theirs");

        Assert.Contains(a.Log, l => l.Contains("a-screen", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Log, l => l.Contains("b-screen", StringComparison.Ordinal));
        Assert.Contains(b.Log, l => l.Contains("b-screen", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Log, l => l.Contains("a-screen", StringComparison.Ordinal));
        // Looks through both logs together, so the line must be missing from a's and b's alike.
        Assert.DoesNotContain(a.Log.Concat(b.Log), l => l.Contains("capture test:", StringComparison.Ordinal));
    }
}
