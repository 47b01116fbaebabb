namespace Blockfire.Platform.Storage;

/// <summary>Where the game keeps its files: the save, the desktop settings, analytics and the log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "blockfire";

    /// <summary>
    /// <c>%APPDATA%/blockfire</c> on Windows; elsewhere <c>$XDG_DATA_HOME/blockfire</c>,
    /// else <c>~/.local/share/blockfire</c>.
    /// </summary>
    public static string Default() => Resolve(
        OperatingSystem.IsWindows(),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home
            ? home
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string Resolve(bool windows, string? xdgDataHome, string home, string appData)
    {
        if (windows)
        {
            return Path.Combine(appData, AppFolderName);
        }

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppFolderName);
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
