/*
 * Checks how the data folder is chosen: Resolve takes the system flag and folder values as
 * arguments, so both systems' rules run on any machine.
 */
using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Tests.Storage;

public sealed class StorageDataFolderTests
{
    /// <summary>
    /// An xdg value that is null, empty or relative gives way to .local/share under home.
    /// </summary>
    [Theory]
    [InlineData(false, "/data/xdg", "/home/pat", "", "/data/xdg/blockfire")]
    [InlineData(false, null, "/home/pat", "", "/home/pat/.local/share/blockfire")]
    [InlineData(false, "", "/home/pat", "", "/home/pat/.local/share/blockfire")]
    [InlineData(false, "relative/xdg", "/home/pat", "", "/home/pat/.local/share/blockfire")]
    public void Data_folder_follows_the_xdg_rules(bool windows, string? xdg, string home, string appData, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(windows, xdg, home, appData));
    }

    [Fact]
    public void Data_folder_on_windows_is_under_appdata()
    {
        // Path.Combine builds input and expectation alike, so the separator matches the running
        // system.
        string appData = Path.Combine("roaming", "appdata");
        Assert.Equal(Path.Combine(appData, "blockfire"), DataFolder.Resolve(true, "/data/xdg", "/home/pat", appData));
    }

    [Fact]
    public void Default_data_folder_ends_in_blockfire()
    {
        string folder = DataFolder.Default();
        Assert.True(Path.IsPathRooted(folder), folder);
        Assert.Equal("blockfire", Path.GetFileName(folder));
    }
}
