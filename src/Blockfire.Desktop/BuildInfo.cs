using System.Reflection;

namespace Blockfire.Desktop;

/// <summary>Which program this is: the version and the commit it was built from (the build stamps both).</summary>
internal static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>"0.1.0" of "0.1.0+1a2b3c…".</summary>
    public static string Version { get; } = Informational.Split('+')[0];

    /// <summary>The commit's first 12 hex digits; "unknown" for a build made outside a git checkout.</summary>
    public static string Commit { get; } = Informational.Split('+') is [_, var sha, ..] && sha.Length > 0 ? sha[..Math.Min(12, sha.Length)] : "unknown";

    public static string Text => $"Blockfire {Version} (commit {Commit})";
}
