/*
 * Shows that a progress file stays whole when the process writing it is killed. A separate writer
 * program saves to one path again and again; the test kills it after a random wait and opens the
 * file itself. This repeats on the same file, so a round starts from what the last killed writer
 * left.
 */
using System.Diagnostics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageKillSafetyTests : IDisposable
{
    private const int Kills = 8;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Writer_killed_at_random_moments_always_leaves_a_valid_file()
    {
        string path = _folder.File("progress.json");
        string writer = Path.Combine(AppContext.BaseDirectory, "Blockfire.StoreWriter.dll");
        Assert.True(File.Exists(writer), "the writer is built beside the tests: " + writer);
        using DevLogCapture log = DevLog.Capture();
        // Carries the count from one round to the next, so the test also notices progress that
        // went backwards.
        int lastCounter = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            // The upper bound is exclusive: the wait is 20 to 200 ms.
            int delay = Random.Shared.Next(20, 201);
            using (Process child = StartWriter(writer, path))
            {
                // "ready" comes after the first save, so every kill lands among the saves.
                string? first = child.StandardOutput.ReadLine();
                // ReadLine gives null when the child ends without a word, which lands here too.
                // The child is killed first because ReadToEnd returns only once its error stream
                // is closed.
                if (first != "ready")
                {
                    child.Kill(entireProcessTree: true);
                    Assert.Fail("the writer did not start: " + first + child.StandardError.ReadToEnd());
                }

                Thread.Sleep(delay);
                child.Kill(entireProcessTree: true);
                // Kill does not wait for the end, so this keeps the old writer from overlapping
                // the check or the next writer.
                child.WaitForExit();
            }

            var store = new ProgressFileStore(path);
            int counter = store.GetInt("counter");

            string context = $"kill {kill} after {delay} ms";
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
            Assert.DoesNotContain(log.Lines, l => l.Contains(_folder.Path, StringComparison.Ordinal));
            // Strictly greater: the save made before "ready" has to raise the count already on
            // disk, and the kill must not lose it.
            Assert.True(counter > lastCounter, $"{context}: the counter went from {lastCounter} to {counter}");
            Assert.Equal(SettingKind.Text, store.KindOf("text"));
            lastCounter = counter;
        }
    }

    private static Process StartWriter(string writer, string path)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The library's path goes first, since the host takes it as the program to run and hands
        // the rest on to it.
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        return Process.Start(start)!;
    }

    // The host running these tests, so the child uses the same runtime.
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? process = Environment.ProcessPath;
        // The test process may be a runner with another name, which cannot run the writer; then
        // "dotnet" is looked up on the search path.
        return process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
    }
}
