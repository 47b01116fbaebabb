using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Blockfire.Desktop.Tests;

public sealed class ShippedTablesTests
{
    /// <summary>
    /// The game's tables can be swapped for what-if ones only by the balance lab, in its own process.
    /// The desktop program sees the game's internals, so prove from its compiled code that it never
    /// names the tables at all: a player's game plays the shipped ones, and no file can change them.
    /// </summary>
    [Fact]
    public void The_desktop_program_never_touches_the_games_tables()
    {
        string path = typeof(DesktopOptions).Assembly.Location;
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var named = md.TypeReferences.Select(h => md.GetTypeReference(h)).Select(t => $"{md.GetString(t.Namespace)}.{md.GetString(t.Name)}").ToList();
        // The check reads real references: the program does name the game's screens.
        Assert.Contains("Blockfire.Game.GameScreens", named);
        Assert.DoesNotContain("Blockfire.Game.GameTables", named);
    }
}
