/*
 * Turns the command line into the settings of a sweep and those settings into the list of runs to
 * play. TryParse fills a LabOptions that starts at the defaults; the helpers it calls report bad
 * input by throwing FormatException, which it turns into its error text. Effects that depend on
 * several options, such as --full and the --resume check, wait until the whole line is read, so
 * option order does not matter there. Plans then builds on Grid, which builds on Cells: the
 * combinations come first, then rounds of seeds over them, then the slice of a shard.
 */
using System.Globalization;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>The lab's command line.</summary>
public sealed class LabOptions
{
    /// <summary>
    /// The defaults quoted here are typed by hand: they repeat the property initialisers below and
    /// the --full block in TryParse, so a change to either must be made in this text too.
    /// </summary>
    public const string Usage = """
        Blockfire balance lab: plays many whole runs headless and plots how they go.

          dotnet run -c Release --project tools/Blockfire.Lab -- [options]

          --out DIR          output folder (default lab-out/)
          --jobs N           workers (default: the core count)
          --in-process       the workers are threads of this one process instead of worker processes,
                             each with a runtime of its own: the same results
          --full             the whole grid: power levels 1..50, every ship, both views, 10 runs a state
          --levels LIST      power levels, e.g. 1,2,5-10 (default 1,2,3,4,5,6,8,10,13,16,20,25,30,40,50)
          --speed-levels L   attack-speed levels; given, every power level is crossed with them
                             (default: the same level as the power, the way a player who buys both climbs)
          --ships LIST       ship names, e.g. ship1,ship7 (default ship1; --full: all ten)
          --views LIST       perspective, flat (default perspective; --full: both)
          --pilots LIST      autopilot, novice, idle (default all three)
          --runs N           runs per progress state and pilot (default 8; --full: 10)
          --cap SECONDS      game seconds of a run before the lab stops it (default 150; --full: 300)
          --seed N           first game seed (default 1); run k of every cell plays seed N + k
          --fps N            frames per second of the headless game (default 60, the game's own rate)
          --menu-seconds S   seconds of menus between two runs, counted in every "minutes to" figure (default 10)
          --tuning FILE      play other tables (JSON or CSV): prices, ships, spawn, levels, boosters
          --compare BASE VARIANT
                             play both tunings on the same seeds and report the paired differences
                             (BASE may be the word shipped: the game's own tables)
          --shard K/N        play the K-th of N slices of the sweep (for a cluster); merge them afterwards
          --resume DIR       finish the stopped sweep in DIR without playing what is done
          --bench            throughput of all workers against one, then exit
          merge --out DIR SHARD_DIR...
                             join the shards of one sweep into one folder, with its report and plots
          replay CSV ID [--save FILE]
                             play row ID of a runs.csv again, alone, and compare the score;
                             --save records it for the game: dotnet run --project src/Blockfire.Desktop -- --replay FILE
          --help             this text
        """;

    public string OutDir { get; set; } = "lab-out";
    public int Jobs { get; set; } = Environment.ProcessorCount;
    public bool Full { get; set; }
    public int[] Levels { get; set; } = [1, 2, 3, 4, 5, 6, 8, 10, 13, 16, 20, 25, 30, 40, 50];
    /// <summary>
    /// Null means no crossing: Cells then pairs each power level with the same attack-speed level,
    /// which is the diagonal that Analysis.Line selects.
    /// </summary>
    public int[]? SpeedLevels { get; set; }
    public string[] Ships { get; set; } = ["ship1"];
    public GameMode[] Views { get; set; } = [GameMode.ThreeDimensional];
    public PilotKind[] Pilots { get; set; } = [PilotKind.Autopilot, PilotKind.Novice, PilotKind.Idle];
    public int Runs { get; set; } = 8;
    public float Cap { get; set; } = 150f;
    public int Seed { get; set; } = 1;
    public int Fps { get; set; } = 60;
    public float MenuSeconds { get; set; } = 10f;
    /// <summary>The tables played: the shipped ones, one what-if, or a baseline and a variant to compare.</summary>
    public Tuning[] Tunings { get; set; } = [Tuning.Shipped];
    /// <summary>
    /// Rests on the array length alone: --compare stores two tunings, while the default and
    /// --tuning store one.
    /// </summary>
    public bool Compare => Tunings.Length == 2;
    /// <summary>1-based slice K of N, or null for the whole sweep.</summary>
    public (int K, int N)? Shard { get; set; }
    public string? Resume { get; set; }
    public bool Bench { get; set; }
    /// <summary>Workers as threads of this process; the results are the worker processes'.</summary>
    public bool InProcess { get; set; }
    public bool Help { get; set; }

    /// <summary>
    /// On false, error holds the message and options may be only partly filled. Nothing is printed
    /// here.
    /// </summary>
    public static bool TryParse(string[] args, out LabOptions options, out string error)
    {
        options = new LabOptions();
        error = "";
        // These note which settings were typed, so that --full replaces only the others: "--runs 4
        // --full" and "--full --runs 4" both keep 4 runs.
        bool levels = false, ships = false, views = false, runs = false, cap = false;
        Tuning[]? tunings = null;
        // Holds the last option seen that may not accompany --resume, both as a flag and as the
        // name shown in the error.
        string? gridGiven = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves i past the value, so the loop does not read it as an option. The next
                // argument is taken whatever it looks like, even when it begins with dashes.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                if (a is not ("--jobs" or "--in-process" or "--resume" or "--help" or "-h")) gridGiven = a;
                switch (a)
                {
                    case "--out": options.OutDir = Next(); break;
                    case "--jobs": options.Jobs = Positive(a, Next()); break;
                    case "--in-process": options.InProcess = true; break;
                    case "--full": options.Full = true; break;
                    case "--levels": options.Levels = ParseLevels(Next()); levels = true; break;
                    case "--speed-levels": options.SpeedLevels = ParseLevels(Next()); break;
                    case "--ships": options.Ships = ParseShips(Next()); ships = true; break;
                    // An argument of only commas leaves an empty array here, as it does for
                    // --pilots; the check after the loop rejects both.
                    case "--views": options.Views = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(RunPlan.ParseView).Distinct()]; views = true; break;
                    case "--pilots": options.Pilots = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(RunPlan.ParsePilot).Distinct()]; break;
                    case "--runs": options.Runs = Positive(a, Next()); runs = true; break;
                    case "--cap":
                        options.Cap = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        // Written as a negated comparison because NaN fails every comparison: "Cap
                        // <= 0" would let it through. Infinity passes the first test and needs its
                        // own.
                        if (!(options.Cap > 0f) || float.IsInfinity(options.Cap)) throw new FormatException("--cap must be a positive number of seconds");
                        cap = true;
                        break;
                    case "--seed": options.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--fps": options.Fps = Positive(a, Next()); break;
                    case "--menu-seconds":
                        options.MenuSeconds = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        // Zero is allowed and leaves only run time in the per-minute figures. The
                        // negated form rejects NaN here as well.
                        if (!(options.MenuSeconds >= 0f) || options.MenuSeconds > 3600f) throw new FormatException("--menu-seconds takes 0 to 3600 seconds");
                        break;
                    case "--tuning":
                        // Also refuses the same option given twice, since either one leaves
                        // tunings set.
                        if (tunings != null) throw new FormatException("--tuning and --compare go alone");
                        tunings = [LoadTuning(Next(), "tuned")];
                        break;
                    case "--compare":
                        if (tunings != null) throw new FormatException("--tuning and --compare go alone");
                        // Elements are evaluated left to right, so the first file named becomes
                        // the baseline and the second the variant. Each gets its own label, which
                        // ends up in the plans and keeps their cells apart.
                        tunings = [LoadTuning(Next(), "baseline"), LoadTuning(Next(), "variant")];
                        break;
                    case "--shard": options.Shard = ParseShard(Next()); break;
                    case "--resume": options.Resume = Next(); break;
                    case "--bench": options.Bench = true; break;
                    // Only sets the flag; parsing goes on, so a bad option elsewhere on the line
                    // still makes TryParse return false.
                    case "--help" or "-h": options.Help = true; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            error = ex.Message;
            return false;
        }

        // Checked after the loop so that --resume is caught wherever it stands among the options.
        if (options.Resume != null && gridGiven != null)
        {
            error = $"--resume finishes the sweep as it was begun: only --jobs and --in-process may go with it, not {gridGiven}";
            return false;
        }

        if (tunings != null) options.Tunings = tunings;
        if (options.Full)
        {
            if (!levels) options.Levels = [.. Enumerable.Range(1, 50)];
            if (!ships) options.Ships = [.. ShipsTable.Ships.Select(s => s.ObjectName)];
            if (!views) options.Views = [GameMode.ThreeDimensional, GameMode.TwoDimensional];
            if (!runs) options.Runs = 10;
            if (!cap) options.Cap = 300f;
        }

        // Only these two lists can arrive empty: ParseLevels and ParseShips throw on an empty list
        // themselves.
        if (options.Pilots.Length == 0 || options.Views.Length == 0)
        {
            error = "no pilot or no view to play";
            return false;
        }

        return true;
    }

    /// <summary>The sweep's cells (one progress state, pilot and tuning each), in a fixed order.</summary>
    public List<RunPlan> Cells()
    {
        var cells = new List<RunPlan>();
        // The nesting sets the order: tuning changes fastest, then pilot, and view slowest. Run 0
        // therefore has the first view and ship listed, and Analysis takes its main line from the
        // lowest id. The defaults give 1 view x 1 ship x 15 levels x 3 pilots x 1 tuning = 45
        // cells. The id 0 and base seed set here are templates that Grid overwrites.
        foreach (var view in Views)
        foreach (var ship in Ships)
        foreach (int power in Levels)
        foreach (int speed in SpeedLevels ?? [power])
        foreach (var pilot in Pilots)
        foreach (var tuning in Tunings)
            cells.Add(new RunPlan(0, pilot, power, speed, ship, view, Seed, Cap, Fps, tuning.Label));
        return cells;
    }

    /// <summary>
    /// Every run of the sweep, in the order they are handed out: rounds of one run a cell, so a sweep
    /// stopped anywhere has played every cell about as often. Run k of every cell plays seed N + k:
    /// pilots, ships, views and tunings meet the same fields, and a comparison is of the pilots alone.
    /// </summary>
    public List<RunPlan> Grid()
    {
        var cells = Cells();
        var plans = new List<RunPlan>(cells.Count * Runs);
        for (int r = 0; r < Runs; r++)
        {
            // The id equals the plan's position in the list. With 45 cells and seed 1, cell 3 of
            // round 2 gets id 2 x 45 + 3 = 93 and seed 3. A seed past the int maximum wraps to
            // negative instead of throwing.
            for (int c = 0; c < cells.Count; c++)
                plans.Add(cells[c] with { Id = (r * cells.Count) + c, Seed = unchecked(Seed + r) });
        }

        return plans;
    }

    /// <summary>The runs of this process: the whole grid, or every N-th of it from K − 1 (so each slice holds a share of every cell).</summary>
    public List<RunPlan> Plans()
    {
        var grid = Grid();
        if (Shard is not { } s) return grid;
        // Ids keep their whole-grid numbers, so slices of one sweep never overlap and can be
        // joined by id. Slice 2/4 takes ids 1, 5, 9 and so on. This holds only if every shard is
        // started with the same grid options.
        return [.. grid.Where(p => p.Id % s.N == s.K - 1)];
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces are refused. K is 1-based, which
    /// Plans relies on when it compares with K - 1.
    /// </summary>
    public static (int K, int N) ParseShard(string text)
    {
        var f = text.Split('/');
        if (f.Length == 2 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 10_000 && k >= 1 && k <= n)
            return (k, n);
        throw new FormatException($"--shard takes K/N with 1 <= K <= N <= 10000, not '{text}'");
    }

    /// <summary>
    /// The shipped label stands for the built-in tables and is tested before any file is opened, so
    /// a file of exactly that name needs a path in front of it. A failed load becomes a
    /// FormatException, which TryParse reports.
    /// </summary>
    private static Tuning LoadTuning(string file, string label)
    {
        if (file == Tuning.ShippedLabel) return Tuning.Shipped.WithLabel(label);
        return Tuning.TryLoad(file, label, out var t, out string error) ? t : throw new FormatException(error);
    }

    /// <summary>
    /// Text that is no number, or one too large for an int, throws from int.Parse; TryParse catches
    /// both kinds.
    /// </summary>
    private static int Positive(string option, string value)
    {
        int n = int.Parse(value, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new FormatException($"{option} must be at least 1");
    }

    /// <summary>
    /// The sorted set orders the levels and drops repeats: "5,1-3,2" gives 1, 2, 3, 5.
    /// </summary>
    public static int[] ParseLevels(string list)
    {
        var levels = new SortedSet<int>();
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at index 1 so that a leading minus is not taken for a range: "-3"
            // parses as -3 and fails the range check, while "5-10" splits into 5 and 10. Starting
            // at 1 needs a non-empty part, which the split options guarantee.
            int dash = part.IndexOf('-', 1);
            int from = int.Parse(dash > 0 ? part[..dash] : part, CultureInfo.InvariantCulture);
            int to = dash > 0 ? int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture) : from;
            // Tested before the loop, so a huge range is refused without being expanded. A
            // backward range such as "10-5" is an error, not an empty list.
            if (from < 1 || to > 50 || from > to) throw new FormatException($"levels run from 1 to 50: '{part}'");
            for (int l = from; l <= to; l++) levels.Add(l);
        }

        return levels.Count > 0 ? [.. levels] : throw new FormatException("no level given");
    }

    private static string[] ParseShips(string list)
    {
        var known = ShipsTable.Ships.Select(s => s.ObjectName).ToHashSet();
        // Repeats are dropped but the typed order stays, and the ship named first leads the cells.
        var ships = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray();
        foreach (string s in ships)
            if (!known.Contains(s)) throw new FormatException($"no ship '{s}' ({string.Join(", ", known.Order())})");
        return ships.Length > 0 ? ships : throw new FormatException("no ship given");
    }
}
