/*
 * Checks the repository's Markdown pages as plain text, without rendering them. Pages walks the
 * folders, RelativeLinks pulls the targets out of each page, and Broken resolves one target
 * against the page it stands on, asking Anchors for the headings when the target has a #part.
 * Broken returns a message instead of throwing, so the repository test can gather all faults and
 * show them together. The remaining tests feed the same helpers small texts and a temporary
 * folder, to prove that they do notice faults.
 */
using System.Text.RegularExpressions;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The README and docs/ point at each other, at pictures and at source files; a page moved or a
/// heading renamed leaves a link that leads nowhere on a plain file view. Every relative link in
/// the repository's .md files must reach a file or folder that exists, and a #part of a .md page
/// one of that page's headings.
/// </summary>
public partial class DocsLinkTests
{
    // Folders the build, the tools and git fill; their .md files are not the repository's.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "bin", "obj", "dist", "StrykerOutput", "lab-out", "TestResults", "node_modules" };

    /// <summary>
    /// Group 1 is the target. It ends at the first closing bracket and may hold no white space, so
    /// a file name with a space has to be written with %20 to be seen as a link.
    /// </summary>
    [GeneratedRegex(@"!?\[[^\]]*\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"`[^`]*`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// Matches what a heading loses on its way to an anchor: everything but letters, digits,
    /// spaces, underscores and hyphens, in any script.
    /// </summary>
    [GeneratedRegex(@"[^\p{L}\p{N} _-]")]
    private static partial Regex NotInSlug();

    /// <summary>The targets of the relative links of a page, outside code.</summary>
    internal static IEnumerable<string> RelativeLinks(string markdown)
    {
        bool fenced = false;
        foreach (string line in markdown.Split('\n'))
        {
            // A fence line flips the state and is itself never searched. Indented fences count
            // too, because the line is trimmed first.
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            if (fenced) continue;
            // Code spans are cut out before the search, so a link quoted between backticks on one
            // line is not reported.
            foreach (Match m in Link().Matches(CodeSpan().Replace(line, "")))
            {
                string target = m.Groups[1].Value;
                if (target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
                yield return target;
            }
        }
    }

    /// <summary>The anchors of a page's headings, as a plain file view makes them.</summary>
    internal static HashSet<string> Anchors(string markdown)
    {
        var anchors = new HashSet<string>(StringComparer.Ordinal);
        bool fenced = false;
        foreach (string line in markdown.Split('\n'))
        {
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            // Inside a fence a leading # is usually a shell comment, not a heading. Outside, the #
            // must be the line's first character.
            if (fenced || !line.StartsWith('#')) continue;
            string title = line.TrimStart('#').Trim().ToLowerInvariant();
            // Punctuation goes first, then each space becomes one hyphen: "A cluster, when one"
            // gives "a-cluster-when-one". Spaces are not merged, so "a & b" gives "a--b".
            anchors.Add(NotInSlug().Replace(title, "").Replace(' ', '-'));
        }
        return anchors;
    }

    /// <summary>What is wrong with one link of <paramref name="page"/>, or null when it leads somewhere.</summary>
    internal static string? Broken(string page, string target)
    {
        string path = target, anchor = "";
        int hash = target.IndexOf('#');
        // "docs/lab.md#what-if" splits into "docs/lab.md" and "what-if"; "#play" leaves an empty
        // path, which the next line takes to mean the page itself.
        if (hash >= 0) (path, anchor) = (target[..hash], target[(hash + 1)..]);
        // Links are relative to the folder of the page, not to the repository root. Decoding turns
        // "a%20b.png" into "a b.png" before the disk is asked.
        string full = path.Length == 0 ? page : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, Uri.UnescapeDataString(path)));
        if (!File.Exists(full) && !Directory.Exists(full)) return $"{target}: no such file";
        // Anchors are compared exactly, case included, and only for .md targets; a #part on a
        // source file is not checked.
        if (anchor.Length > 0 && full.EndsWith(".md", StringComparison.Ordinal) && !Anchors(File.ReadAllText(full)).Contains(anchor))
            return $"{target}: no heading #{anchor}";
        return null;
    }

    private static IEnumerable<string> Pages(string dir)
    {
        foreach (string f in Directory.GetFiles(dir, "*.md")) yield return f;
        foreach (string d in Directory.GetDirectories(dir))
        {
            string name = Path.GetFileName(d);
            // Checked for subfolders only, so the starting folder is searched whatever its name.
            // Skipping a folder skips all below it.
            if (name.StartsWith('.') || Skipped.Contains(name)) continue;
            foreach (string f in Pages(d)) yield return f;
        }
    }

    [Fact]
    public void Every_relative_link_in_the_repository_s_pages_leads_somewhere()
    {
        string root = FlatViewWindowTests.RepositoryRoot();
        var pages = Pages(root).ToList();
        // Guards against an empty pass: if the walk found no pages, there would be no broken links
        // either.
        Assert.Contains(Path.Combine(root, "docs", "README.md"), pages);
        var broken = (from page in pages
                      from target in RelativeLinks(File.ReadAllText(page))
                      let fault = Broken(page, target)
                      where fault != null
                      select $"{Path.GetRelativePath(root, page)}: {fault}").ToList();
        Assert.Empty(broken);
    }

    [Fact]
    public void The_readme_links_every_developer_page()
    {
        string root = FlatViewWindowTests.RepositoryRoot();
        // The comparison is by exact text, so a page counts as linked only when written as
        // "docs/name.md", without a #part or a leading "./".
        var linked = RelativeLinks(File.ReadAllText(Path.Combine(root, "README.md"))).ToHashSet(StringComparer.Ordinal);
        var missing = Directory.GetFiles(Path.Combine(root, "docs"), "*.md")
            .Select(f => "docs/" + Path.GetFileName(f))
            .Where(p => !linked.Contains(p)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The expected targets are joined with '|' in the order they appear; an empty text means that
    /// no link may be found.
    /// </summary>
    [Theory]
    [InlineData("see [the lab](lab.md) and ![a plot](plot.png)", "lab.md|plot.png")]
    [InlineData("[a site](https://example.org/x.md) and [mail](mailto:a@b.c)", "")]
    [InlineData("`[not a link](nowhere.md)` but [this](here.md#part)", "here.md#part")]
    [InlineData("```\n[in a block](nowhere.md)\n```\n[after](after.md)", "after.md")]
    [InlineData("Blockfire [options] (a usage line)", "")]
    public void Links_are_found_outside_code(string markdown, string expected)
    {
        Assert.Equal(expected, string.Join('|', RelativeLinks(markdown)));
    }

    [Fact]
    public void A_missing_page_a_missing_picture_and_a_missing_heading_are_each_found()
    {
        using var temp = new TempFolder("links");
        string dir = temp.Path;
        Directory.CreateDirectory(Path.Combine(dir, "docs", "pictures"));
        string page = Path.Combine(dir, "README.md");
        File.WriteAllText(page, "# Blockfire\n## Where things live\n");
        File.WriteAllText(Path.Combine(dir, "docs", "lab.md"), "# Balance lab\n## What-if tables\n## A cluster, when one machine is not enough\n");
        // One byte is enough, since only the file's existence is checked. The space in the name
        // exercises the decoding of %20.
        File.WriteAllBytes(Path.Combine(dir, "docs", "pictures", "a b.png"), [1]);

        Assert.Null(Broken(page, "docs/lab.md"));
        Assert.Null(Broken(page, "docs/lab.md#what-if-tables"));
        Assert.Null(Broken(page, "docs/lab.md#a-cluster-when-one-machine-is-not-enough"));
        Assert.Null(Broken(page, "docs/pictures/"));
        Assert.Null(Broken(page, "docs/pictures/a%20b.png"));
        Assert.Null(Broken(page, "#where-things-live"));
        Assert.Equal("docs/labs.md: no such file", Broken(page, "docs/labs.md"));
        Assert.Equal("docs/pictures/ab.png: no such file", Broken(page, "docs/pictures/ab.png"));
        // "what-if" is only the beginning of the anchor "what-if-tables", so this shows that a
        // partial match is refused.
        Assert.Equal("docs/lab.md#what-if: no heading #what-if", Broken(page, "docs/lab.md#what-if"));
        Assert.Equal("#play: no heading #play", Broken(page, "#play"));
        // The file exists under docs, but the link stands on a page one level above, where it
        // leads nowhere.
        Assert.Equal("lab.md: no such file", Broken(page, "lab.md"));
    }
}
