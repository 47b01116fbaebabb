using System.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

/// <summary>
/// A data folder on a disk with no room left (a small memory file system, filled up): nothing on the
/// way out may throw. Needs a system that lets the tests mount one (root on Linux); elsewhere it passes
/// without a look.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly bool _mounted;

    public FullDiskTests()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;
        _mounted = Mount("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _folder.Path);
        if (!_mounted) return;
        // Fill it: every later write of a byte fails as on a full disk.
        try
        {
            using var fill = new FileStream(_folder.File("filler"), FileMode.Create);
            fill.Write(new byte[1 << 20]);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        if (_mounted) Mount("umount", _folder.Path);
        _folder.Dispose();
    }

    private static bool Mount(string command, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void The_data_folder_lock_is_let_go_on_a_full_disk_without_throwing()
    {
        if (!_mounted) return;

        var outcome = DataFolderLock.TryTake(_folder.Path, out DataFolderLock? held, out string reason);

        Assert.True(outcome == DataFolderLock.Outcome.Held, reason);
        Assert.Null(Record.Exception(() => held!.Dispose()));
        // Let go for real: the folder can be taken again.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(_folder.Path, out DataFolderLock? again, out _));
        again!.Dispose();
    }
}
