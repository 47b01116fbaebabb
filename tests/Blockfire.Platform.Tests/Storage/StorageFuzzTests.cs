/*
 * Runs 200 seeded rounds of damaged files through StorageFuzzer, which records failures instead of
 * stopping, so a single assert reports them together.
 */
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageFuzzTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(19)]
    [InlineData(2027)]
    public void Damaged_saves_and_settings_never_throw_are_kept_aside_and_keep_what_can_be_read(int seed)
    {
        using DevLogCapture log = DevLog.Capture();
        var fuzzer = new StorageFuzzer(seed, _folder.Path);

        for (int i = 0; i < 200; i++)
        {
            fuzzer.RunCase(_folder.Path);
        }

        // Failures holds at most ten descriptions; FailureCount counts save and settings
        // separately, so one case can add two.
        Assert.True(fuzzer.FailureCount == 0, $"{fuzzer.FailureCount} of {fuzzer.Cases} cases went wrong ({fuzzer.Escapes} threw):\n" + string.Join("\n", fuzzer.Failures));
    }
}
