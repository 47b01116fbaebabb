/*
 * Tries the finished archives from outside. The Unpacked fixture extracts the Linux archive once,
 * and Packaged wraps its program in a DesktopProcess that has no dotnet to lean on. Tests then
 * inspect the files, or run the package and the normal build side by side and compare their
 * output, replays and pictures. The Windows and macOS archives are only read as zip files, with
 * Kind telling from the header bytes what system a program is for. The two attributes at the end
 * decide, from the archives folder, whether a test runs or is skipped.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The packages tools/package made, taken as a player takes them: unpacked into a folder whose name
/// has spaces and letters beyond ASCII, started from another folder, with no .NET on the machine's
/// path. The Linux package plays against the normal build: each verifies the other's replays.
/// Run when BLOCKFIRE_PACKAGES names the folder of the archives (.ci/run sets it).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageTests(VirtualScreen screen, PackageTests.Unpacked package) : IClassFixture<VirtualScreen>, IClassFixture<PackageTests.Unpacked>
{
    public const string FolderVariable = "BLOCKFIRE_PACKAGES";

    /// <summary>
    /// An unset and an empty variable both give null, which the attributes take as having no
    /// packages to try. A relative path is resolved against the test process's current folder.
    /// </summary>
    private static string? Folder => Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } f ? Path.GetFullPath(f) : null;

    /// <summary>
    /// Gives null when the folder or a matching archive is missing. If several match, the last name
    /// in ordinal order is taken, so the choice does not depend on the machine's culture.
    /// </summary>
    private static string? Archive(string rid, string extension) =>
        Folder is { } f && Directory.Exists(f) ? Directory.GetFiles(f, $"blockfire-*-{rid}{extension}").OrderBy(p => p, StringComparer.Ordinal).LastOrDefault() : null;

    /// <summary>The Linux package, unpacked once for the tests of this class.</summary>
    public sealed class Unpacked : IDisposable
    {
        private readonly TempFolder _root = new("package");

        public Unpacked()
        {
            // Returning instead of throwing matters: a fixture that throws fails every test of the
            // class, including the zip tests, which do not need the Linux archive.
            if (Archive("linux-x64", ".tar.gz") is not { } archive) return;
            string into = Path.Combine(_root.Path, "Spiele für alle", "mein Blockfire");
            Directory.CreateDirectory(into);
            using (var file = File.OpenRead(archive))
            using (var gz = new GZipStream(file, CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
            // Single also checks the layout: the archive must unpack to exactly one top folder.
            // Inside this nested class, Folder means that unpacked folder and hides the outer
            // Folder, where the archives lie.
            Folder = Directory.GetDirectories(into).Single();
        }

        public string Folder { get; } = "";
        public string Program => Path.Combine(Folder, "Blockfire");

        public void Dispose() => _root.Dispose();
    }

    private readonly Unpacked _package = package;

    /// <summary>
    /// Every call gives a process with its own home and data folder, which the caller disposes.
    /// Starting in the temp folder proves that the program finds its library beside itself and not
    /// in the current folder.
    /// </summary>
    private DesktopProcess Packaged(TimeSpan? timeout = null) => new()
    {
        Program = _package.Program,
        WithoutDotnet = true,
        WorkingDirectory = Path.GetTempPath(),
        Timeout = timeout ?? TimeSpan.FromSeconds(120),
    };

    [PackageFact("linux-x64", ".tar.gz")]
    public void The_linux_archive_holds_the_native_program_raylib_the_desktop_entry_the_icon_the_readme_and_the_licences()
    {
        string f = _package.Folder;
        // The list is exact, so a file added to the package must be added here as well. Ordinal
        // order puts capitals first, which is why README.md stands before blockfire.desktop.
        Assert.Equal(
            ["Blockfire", "README.md", "blockfire.desktop", "blockfire.png", "libraylib.so", "licences/dotnet-LICENSE.txt", "licences/dotnet-THIRD-PARTY-NOTICES.txt", "licences/raylib.txt"],
            Directory.GetFiles(f, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(f, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal));
        Assert.Equal(BinaryKind.ElfX64Executable, Kind(Path.Combine(f, "Blockfire")));
        Assert.Equal(BinaryKind.ElfX64Library, Kind(Path.Combine(f, "libraylib.so")));
        // The execute bit comes from the tar entry; without it a player could not start the
        // unpacked program.
        Assert.True(File.GetUnixFileMode(Path.Combine(f, "Blockfire")).HasFlag(UnixFileMode.UserExecute));
        string entry = File.ReadAllText(Path.Combine(f, "blockfire.desktop"));
        Assert.Contains("Exec=Blockfire\n", entry);
        Assert.Contains("Icon=blockfire\n", entry);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(f, "blockfire.png"))[..4]);
        string readme = File.ReadAllText(Path.Combine(f, "README.md"));
        // The player's sections of the repository's README, and nothing of the developers' part:
        // their pages are not in the package, so a link to one would lead nowhere.
        var headings = readme.Split('\n').Where(l => l.StartsWith('#')).ToList();
        Assert.StartsWith("# Blockfire ", headings[0], StringComparison.Ordinal);
        // Headings of all levels are collected, so a new subsection in the player's part changes
        // this list too.
        Assert.Equal(["## Play", "## Controls", "## Options", "## Replays", "## Settings", "## Where things live"], headings.Skip(1));
        Assert.DoesNotContain("](docs/", readme);
        Assert.DoesNotContain("dotnet test", readme);
        Assert.Contains("Ramon Santamaria", File.ReadAllText(Path.Combine(f, "licences", "raylib.txt")));
        Assert.Contains("MIT", File.ReadAllText(Path.Combine(f, "licences", "dotnet-LICENSE.txt")));
    }

    [PackageFact("linux-x64", ".tar.gz")]
    public void The_package_says_the_same_version_and_commit_as_the_normal_build()
    {
        using var packaged = Packaged();
        var own = packaged.Run(screen.Display, "--version");
        using var normal = new DesktopProcess();
        var expected = normal.Run(screen.Display, "--version");

        Assert.Equal(0, own.ExitCode);
        Assert.Matches(@"^Blockfire \d+\.\d+\.\d+ \(commit [0-9a-f]{12}\)\n$", own.StdOut.ReplaceLineEndings("\n"));
        // The whole line is compared, commit included, so the package and the test build have to
        // come from the same commit.
        Assert.Equal(expected.StdOut, own.StdOut);
    }

    [PackageFact("linux-x64", ".tar.gz")]
    public void The_package_plays_an_autopilot_run_to_its_end_and_the_normal_build_verifies_its_replay()
    {
        // This run has no --autoplay-run-seconds to cut it short, hence a limit above the usual
        // 120 seconds.
        using var packaged = Packaged(TimeSpan.FromMinutes(5));
        var run = packaged.Run(screen.Display, "--autoplay", "--autoplay-runs", "1", "--mute", "--data-dir", packaged.DataDir, "--seed", "11");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("autoplay: 1 run played; quitting", run.StdErr);
        Assert.Contains("Blockfire started: perspective view, version ", LogLines(packaged)[0]);

        // One run must leave exactly one replay; none or two would make Single throw.
        string replay = Directory.GetFiles(Path.Combine(packaged.DataDir, "replays"), "run-*.replay").Single();
        var byPackage = packaged.Run(screen.Display, "--replay", replay, "--verify");
        using var normal = new DesktopProcess();
        var byNormal = normal.Run(screen.Display, "--replay", replay, "--verify");
        Assert.True(byNormal.ExitCode == 0, byNormal.StdOut + byNormal.StdErr);
        Assert.StartsWith("replay ok: ", byNormal.StdOut);
        // Equal text means that both builds replayed the run to the same reported result, not
        // merely that both accepted it.
        Assert.Equal(byPackage.StdOut, byNormal.StdOut);
    }

    [PackageFact("linux-x64", ".tar.gz")]
    public void A_replay_the_normal_build_recorded_verifies_in_the_package_to_the_same_end()
    {
        using var normal = new DesktopProcess();
        // Ending the run after 15 seconds keeps it within the default time limit.
        var run = normal.Run(screen.Display, "--autoplay", "--autoplay-runs", "1", "--autoplay-run-seconds", "15", "--mute", "--data-dir", normal.DataDir, "--seed", "5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StdErr}");
        string replay = Directory.GetFiles(Path.Combine(normal.DataDir, "replays"), "run-*.replay").Single();

        var byNormal = normal.Run(screen.Display, "--replay", replay, "--verify");
        using var packaged = Packaged();
        var byPackage = packaged.Run(screen.Display, "--replay", replay, "--verify");
        Assert.True(byPackage.ExitCode == 0, byPackage.StdOut + byPackage.StdErr);
        Assert.StartsWith("replay ok: ", byPackage.StdOut);
        Assert.Equal(byNormal.StdOut, byPackage.StdOut);
    }

    [PackageFact("linux-x64", ".tar.gz")]
    public void The_package_draws_the_picture_the_normal_build_draws()
    {
        // Both programs get the same arguments, and the size must stay 720x1280, because Lanes
        // asserts it and the limits below are worked out for that width.
        string[] args = ["--screen", "showcase", "--frames", "20", "--size", "720x1280", "--seed", "7", "--mute"];
        using var packaged = Packaged();
        var a = packaged.Run(screen.Display, [.. args, "--data-dir", packaged.DataDir, "--screenshot", packaged.PathFor("package.png")]);
        using var normal = new DesktopProcess();
        var b = normal.Run(screen.Display, [.. args, "--data-dir", normal.DataDir, "--screenshot", normal.PathFor("normal.png")]);
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, a.StdErr + b.StdErr);

        // The showcase moves with the clock, so no two pictures are the same to the pixel: both show
        // the red lane right of the blue one, as much of each, and the ship's cyan near the foot.
        var (mine, theirs) = (Lanes(Png.Read(packaged.PathFor("package.png"))), Lanes(Png.Read(normal.PathFor("normal.png"))));
        // These floors come first because two blank pictures would agree perfectly: 0 lies within
        // 0 to 0.
        Assert.True(mine.Red > 2000 && mine.Blue > 2000 && mine.Ship > 500, $"red {mine.Red}, blue {mine.Blue}, ship {mine.Ship}");
        // On a width of 720, red must centre right of 432 and blue left of 288.
        Assert.True(mine.RedX > 720 * 0.6 && mine.BlueX < 720 * 0.4, $"red centred at {mine.RedX:F0}, blue at {mine.BlueX:F0}");
        // The limits 0.8 and 1.25 are reciprocal, so neither picture is favoured: against 10000
        // pixels, 8000 to 12500 pass.
        Assert.InRange(mine.Red, theirs.Red * 0.8, theirs.Red * 1.25);
        Assert.InRange(mine.Blue, theirs.Blue * 0.8, theirs.Blue * 1.25);
        Assert.InRange(mine.Ship, theirs.Ship * 0.8, theirs.Ship * 1.25);
    }

    /// <summary>
    /// Counts the pixels of each colour in one pass and averages the x of the red and blue ones to
    /// find where the lanes lie.
    /// </summary>
    private static (int Red, double RedX, int Blue, double BlueX, int Ship) Lanes(Png png)
    {
        Assert.Equal((720, 1280), (png.Width, png.Height));
        double redX = 0, blueX = 0;
        int red = 0, blue = 0, ship = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                // With a height of 1280, integer division makes the track rows 426 to 852. The
                // ship is sought in rows 854 to 1023, so the bands do not overlap.
                bool track = y >= png.Height / 3 && y < png.Height * 2 / 3;
                if (track && r > 150 && g < 90 && b < 90) { red++; redX += x; }
                else if (track && b > 150 && r < 110 && g < 150) { blue++; blueX += x; }
                else if (y > png.Height * 2 / 3 && y < png.Height * 4 / 5 && r < 120 && g > 180 && b > 200) ship++;
            }
        // With no pixels found the centre is 0 instead of a division of zero by zero. A blue
        // centre of 0 would pass as being on the left, so the caller checks the counts first.
        return (red, red > 0 ? redX / red : 0, blue, blue > 0 ? blueX / blue : 0, ship);
    }

    [PackageFact("linux-x64", ".tar.gz")]
    public void Without_raylib_beside_it_the_package_says_which_file_is_missing_in_one_line()
    {
        // Never run: it only lends its temporary folder to hold the copy.
        using var packaged = new DesktopProcess { WithoutDotnet = true, WorkingDirectory = Path.GetTempPath() };
        string copy = packaged.PathFor("ohne Bibliothek");
        Directory.CreateDirectory(copy);
        // Only the program is copied, so its library is missing from the new folder.
        File.Copy(_package.Program, Path.Combine(copy, "Blockfire"));
        File.SetUnixFileMode(Path.Combine(copy, "Blockfire"), File.GetUnixFileMode(_package.Program));
        using var broken = new DesktopProcess { Program = Path.Combine(copy, "Blockfire"), WithoutDotnet = true, WorkingDirectory = Path.GetTempPath() };

        var result = broken.Run(screen.Display, "--frames", "2", "--data-dir", broken.DataDir);

        Assert.Equal(1, result.ExitCode);
        string[] lines = result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The empty piece after the final line break is already dropped, so exactly one line of
        // text may remain; a stack trace would fail here.
        Assert.True(lines.Length == 1, result.StdErr);
        Assert.Contains("libraylib.so is missing", lines[0]);
        Assert.Contains(copy, lines[0]);
    }

    [PackageTheory]
    [InlineData("win-x64", "Blockfire.exe", BinaryKind.PeX64, "raylib.dll", "blockfire.ico")]
    [InlineData("osx-arm64", "Blockfire", BinaryKind.MachOArm64, "libraylib.dylib", "blockfire.icns")]
    [InlineData("osx-x64", "Blockfire", BinaryKind.MachOX64, "libraylib.dylib", "blockfire.icns")]
    public void The_windows_and_macos_archives_hold_a_program_of_their_system(string rid, string program, BinaryKind kind, string library, string icon)
    {
        // The attribute lets all three rows run as soon as any zip is there, so a single missing
        // system is reported here as a failure.
        string zip = Archive(rid, ".zip") ?? throw new Xunit.Sdk.XunitException($"no {rid} archive in {Folder} beside the others (tools/package all makes the four)");
        using var archive = ZipFile.OpenRead(zip);
        string top = archive.Entries[0].FullName.Split('/')[0];
        // Throws with the name of the missing file, which is why the bare calls for the licences
        // below count as checks.
        ZipArchiveEntry Entry(string name) => archive.GetEntry($"{top}/{name}") ?? throw new Xunit.Sdk.XunitException($"{zip} holds no {name}");

        Assert.Equal(kind, Kind(Read(Entry(program), 4096)));
        Assert.True(Entry(library).Length > 100_000, $"{library} is not raylib");
        Assert.True(Entry(icon).Length > 1000);
        Assert.Contains("## Play", Encoding.UTF8.GetString(Read(Entry("README.md"), 1 << 20)));
        Entry("licences/raylib.txt");
        Entry("licences/dotnet-LICENSE.txt");
        Assert.DoesNotContain(archive.Entries, e => e.Name.EndsWith(".pdb", StringComparison.Ordinal));
        // For a zip made with Unix modes, the upper 16 bits of the attributes hold the mode, and
        // 0x40 is the owner's execute bit. Mode 755 octal is 0x1ED and has it; 644 is 0x1A4 and
        // does not.
        if (rid.StartsWith("osx", StringComparison.Ordinal))
            Assert.True(((Entry(program).ExternalAttributes >> 16) & 0x40) != 0, "the program is not marked executable");
    }

    private static string[] LogLines(DesktopProcess p) => File.ReadAllLines(Path.Combine(p.DataDir, "blockfire.log"));

    private static byte[] Read(ZipArchiveEntry e, int most)
    {
        using var s = e.Open();
        var buffer = new byte[Math.Min(most, (int)e.Length)];
        // A decompressing stream may return fewer bytes than asked for, so a single plain Read
        // could leave the end of the buffer zero.
        s.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>
    /// Public because a public theory takes it as a parameter.
    /// </summary>
    public enum BinaryKind { Unknown, ElfX64Executable, ElfX64Library, PeX64, MachOArm64, MachOX64 }

    private static BinaryKind Kind(string path)
    {
        using var f = File.OpenRead(path);
        var head = new byte[4096];
        // A file shorter than 4096 bytes is no error; the array is cut to what was read, so the
        // length checks in the other Kind hold for it.
        int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Kind(head[..n]);
    }

    // Read from the headers, as `file` would: which system and processor a binary is made for.
    private static BinaryKind Kind(byte[] h)
    {
        // The last field read ends at byte 20, hence the minimum length. The fifth byte being 2
        // marks a 64-bit file.
        if (h.Length >= 20 && h[0] == 0x7F && h[1] == 'E' && h[2] == 'L' && h[3] == 'F' && h[4] == 2)
        {
            int type = BitConverter.ToUInt16(h, 16), machine = BitConverter.ToUInt16(h, 18);
            // 0x3E is the ELF number for x86-64.
            if (machine != 0x3E) return BinaryKind.Unknown;
            // A position-independent program is of type 3 too, like a library: a library has no interpreter.
            return type == 2 || (type == 3 && Encoding.ASCII.GetString(h).Contains("ld-linux", StringComparison.Ordinal)) ? BinaryKind.ElfX64Executable
                : type == 3 ? BinaryKind.ElfX64Library : BinaryKind.Unknown;
        }
        if (h.Length >= 64 && h[0] == 'M' && h[1] == 'Z')
        {
            // The four bytes at 0x3C give the offset of the PE header. With an offset of 128, the
            // processor is read at 132 and the optional header's magic at 152, where 0x20B means a
            // 64-bit image. A header beyond the bytes that were read gives Unknown.
            int pe = BitConverter.ToInt32(h, 0x3C);
            if (pe + 26 < h.Length && h[pe] == 'P' && h[pe + 1] == 'E' && h[pe + 2] == 0 && h[pe + 3] == 0
                && BitConverter.ToUInt16(h, pe + 4) == 0x8664 && BitConverter.ToUInt16(h, pe + 24) == 0x20B)
                return BinaryKind.PeX64;
            return BinaryKind.Unknown;
        }
        // This is the magic of a 64-bit Mach-O file for one processor; a universal file starts
        // differently and ends as Unknown.
        if (h.Length >= 8 && BitConverter.ToUInt32(h, 0) == 0xFEEDFACF)
            return BitConverter.ToUInt32(h, 4) switch { 0x0100000C => BinaryKind.MachOArm64, 0x01000007 => BinaryKind.MachOX64, _ => BinaryKind.Unknown };
        return BinaryKind.Unknown;
    }

    /// <summary>Runs where tools/package left the archive it needs; under CI, a missing archive fails instead.</summary>
    public sealed class PackageFactAttribute : FactAttribute
    {
        public PackageFactAttribute(string rid, string extension)
        {
            // The first reason that applies is the one shown. Under CI a missing archive leaves
            // Skip unset, so the test runs against the fixture's empty Folder and fails; an unset
            // variable still skips, even there.
            if (VirtualScreen.SkipReason is { } reason) Skip = reason;
            else if (Folder == null) Skip = $"no packages to try: set {FolderVariable} to the folder tools/package writes (dist/)";
            else if (Archive(rid, extension) == null && !VirtualScreen.IsCi) Skip = $"no {rid} package in {Folder}";
        }
    }

    /// <summary>The archives for other systems: tried when they are there, as .ci/run does not build them.</summary>
    public sealed class PackageTheoryAttribute : TheoryAttribute
    {
        public PackageTheoryAttribute()
        {
            // No display is asked for, since these tests start no program.
            if (Folder == null || !Directory.Exists(Folder) || Directory.GetFiles(Folder, "blockfire-*.zip").Length == 0)
                Skip = $"no Windows or macOS archives: set {FolderVariable} to the folder tools/package all writes";
        }
    }
}
