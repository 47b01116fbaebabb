/*
 * Joins the shard folders of one sweep into a single sweep folder. Run parses the arguments and
 * turns the outcome into an exit code, 0 for merged and 2 for refused, with its messages on
 * standard error. TryMerge reads each shard's sweep file and rows, checks them against the first
 * shard and against the shard's own plans, and gathers the rows by run id. Nothing is written to
 * the output folder until every shard has passed.
 */
using System.Globalization;

namespace Blockfire.Lab;

/// <summary>
/// merge --out DIR SHARD_DIR…: the shards of one sweep joined into one folder, as if one machine had
/// played it, with its report and plots. Shards of different sweeps, a shard missing or given twice,
/// or a row that is not its shard's, are refused.
/// </summary>
public static class Merge
{
    public const string Usage = "merge --out DIR SHARD_DIR... (the folders of every shard of one sweep)";

    public static int Run(string[] args)
    {
        string? outDir = null;
        var shards = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // An --out with no value after it falls through to the next branch and is refused as
            // an unknown option; if it is given twice, the last one wins.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"unknown option '{args[i]}': {Usage}");
                return 2;
            }
            else shards.Add(args[i]);
        }

        if (outDir == null || shards.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (!TryMerge(outDir, shards, out string message))
        {
            Console.Error.WriteLine("cannot merge: " + message);
            return 2;
        }

        Console.Error.WriteLine(message);
        return 0;
    }

    /// <summary>
    /// Needs at least one shard folder, which Run ensures: the options used for the output are set
    /// only in the loop's first pass. On false, message holds the reason.
    /// </summary>
    public static bool TryMerge(string outDir, IReadOnlyList<string> shards, out string message)
    {
        var inv = CultureInfo.InvariantCulture;
        LabOptions? whole = null;
        string? digest = null;
        int n = 0;
        var seen = new Dictionary<int, string>();
        var rows = new Dictionary<int, RunResult>();
        foreach (string dir in shards)
        {
            if (!SweepFile.TryRead(dir, out var file, out var options, out string error))
            {
                message = error;
                return false;
            }

            if (file.ShardN == 0)
            {
                message = $"{dir} is a whole sweep, not a shard";
                return false;
            }

            // The first shard sets the digest and shard count that the later ones must match.
            if (digest == null)
            {
                (digest, n, whole) = (file.Digest, file.ShardN, options);
            }
            else if (file.Digest != digest || file.ShardN != n)
            {
                message = $"{dir} is a shard of another sweep than {shards[0]} (its options, seeds or tunings differ)";
                return false;
            }

            if (seen.TryGetValue(file.ShardK, out string? other))
            {
                message = string.Format(inv, "shard {0}/{1} is given twice: {2} and {3}", file.ShardK, n, other, dir);
                return false;
            }

            seen[file.ShardK] = dir;
            var grid = options.Plans().ToDictionary(p => p.Id);
            string csv = Path.Combine(dir, Outputs.RunsFile);
            List<RunResult> mine;
            try
            {
                // A shard without a runs.csv counts as having no rows. A torn last line is not
                // tolerated here, so it refuses the merge.
                mine = File.Exists(csv) ? Outputs.ReadRuns(csv) : [];
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                message = ex.Message;
                return false;
            }

            foreach (var r in mine)
            {
                // The id alone is not enough: the row's whole plan must equal the one this shard's
                // options produce.
                if (!grid.TryGetValue(r.Plan.Id, out var plan) || plan != r.Plan)
                {
                    message = string.Format(inv, "run {0} in {1} is not a run of shard {2}/{3}", r.Plan.Id, csv, file.ShardK, n);
                    return false;
                }

                if (!rows.TryAdd(r.Plan.Id, r))
                {
                    message = string.Format(inv, "run {0} is in {1} twice", r.Plan.Id, csv);
                    return false;
                }
            }
        }

        // Shard numbers start at 1: with n = 3 and shards 1 and 3 seen, this gives "shard 2/3 is
        // missing".
        var missing = Enumerable.Range(1, n).Where(k => !seen.ContainsKey(k)).ToList();
        if (missing.Count > 0)
        {
            message = string.Format(inv, "shard{0} {1} {2} missing", missing.Count == 1 ? "" : "s", string.Join(", ", missing.Select(k => $"{k}/{n}")), missing.Count == 1 ? "is" : "are");
            return false;
        }

        var o = whole!;
        // Cleared before the sweep file is written, so that the merged folder is not itself taken
        // for a shard.
        o.Shard = null;
        o.OutDir = outDir;
        try
        {
            Directory.CreateDirectory(outDir);
            SweepFile.Write(outDir, o);
            int planned = o.Grid().Count;
            var results = rows.Values.OrderBy(r => r.Plan.Id).ToList();
            // Fewer rows than planned marks the merge as cancelled: 90 rows of 100 planned are
            // reported as 10 not played. Wall time is 0 because a set Shards makes the report
            // header point to each shard's summary instead.
            var info = new Outputs.SweepInfo(planned, 0, results.Count < planned, n, 0, o.Fps, o.MenuSeconds, o.Seed, Shards: n);
            Sweep.Write(outDir, results, info, o);
            message = string.Format(inv, "{0} shards merged: {1} of {2} runs into {3}", n, results.Count, planned, Path.Combine(outDir, Outputs.ReportFile));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message = $"cannot write into {outDir}: {ex.Message}";
            return false;
        }
    }
}
