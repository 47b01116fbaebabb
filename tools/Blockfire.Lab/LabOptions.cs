/*
 * Turns the lab's command-line words into settings and expands those settings into the list of
 * runs to play. TryParse starts from the property defaults, overwrites them as it walks the
 * arguments, and only then lets --full widen what the user did not set. Bad input comes back as a
 * message and false, because the parsing helpers throw FormatException and TryParse catches it.
 * Grid is called on the finished options and crosses views, ships, levels and pilots into
 * numbered, seeded plans.
 */
using System.Globalization;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>The lab's command line.</summary>
public sealed class LabOptions
{
    /// <summary>
    /// The defaults quoted here are plain text, typed a second time in the properties below and in
    /// the --full block of TryParse, so a changed default has to be changed here too. The replay
    /// form is not an option TryParse knows: the word would end in its "unknown option" case.
    /// </summary>
    public const string Usage = """
        Blockfire balance lab: plays many whole runs headless and plots how they go.

          dotnet run -c Release --project tools/Blockfire.Lab -- [options]

          --out DIR          output folder (default lab-out/)
          --jobs N           worker processes (default: the core count)
          --full             the whole grid: power levels 1..50, every ship, both views, 10 runs a state
          --levels LIST      power levels, e.g. 1,2,5-10 (default 1,2,3,4,5,6,8,10,13,16,20,25,30,40,50)
          --speed-levels L   attack-speed levels; given, every power level is crossed with them
                             (default: the same level as the power, the way a player who buys both climbs)
          --ships LIST       ship names, e.g. ship1,ship7 (default ship1; --full: all ten)
          --views LIST       perspective, flat (default perspective; --full: both)
          --pilots LIST      autopilot, novice, idle (default all three)
          --runs N           runs per progress state and pilot (default 8; --full: 10)
          --cap SECONDS      game seconds of a run before the lab stops it (default 150; --full: 300)
          --seed N           first game seed (default 1); run i plays seed N + i
          --fps N            frames per second of the headless game (default 60, the game's own rate)
          --bench            throughput of all workers against one, then exit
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
    /// Null means that attack speed follows power level by level; an array makes Grid cross each
    /// power level with all of its entries.
    /// </summary>
    public int[]? SpeedLevels { get; set; }
    public string[] Ships { get; set; } = ["ship1"];
    public GameMode[] Views { get; set; } = [GameMode.ThreeDimensional];
    public PilotKind[] Pilots { get; set; } = [PilotKind.Autopilot, PilotKind.Novice, PilotKind.Idle];
    public int Runs { get; set; } = 8;
    public float Cap { get; set; } = 150f;
    public int Seed { get; set; } = 1;
    public int Fps { get; set; } = 60;
    /// <summary>
    /// The bench takes only OutDir, Jobs, Seed and Fps from these options; its levels, pilots,
    /// ship, view and cap are its own.
    /// </summary>
    public bool Bench { get; set; }
    public bool Help { get; set; }

    /// <summary>
    /// On false, error holds the message and options may be half filled, so callers should use
    /// options only after true.
    /// </summary>
    public static bool TryParse(string[] args, out LabOptions options, out string error)
    {
        options = new LabOptions();
        error = "";
        // These record which settings the user gave, so that --full leaves them alone wherever it
        // stands: "--runs 3 --full" and "--full --runs 3" both play 3 runs a state.
        bool levels = false, ships = false, views = false, runs = false, cap = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves i on to the value, so the loop does not read it again as an option. The
                // next word is taken whatever it looks like, even another option's name; at the
                // end of the line it throws.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                switch (a)
                {
                    case "--out": options.OutDir = Next(); break;
                    case "--jobs": options.Jobs = Positive(a, Next()); break;
                    case "--full": options.Full = true; break;
                    case "--levels": options.Levels = ParseLevels(Next()); levels = true; break;
                    case "--speed-levels": options.SpeedLevels = ParseLevels(Next()); break;
                    case "--ships": options.Ships = ParseShips(Next()); ships = true; break;
                    // Distinct drops repeated names, which would otherwise put the same state into
                    // the grid twice.
                    case "--views": options.Views = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(RunPlan.ParseView).Distinct()]; views = true; break;
                    case "--pilots": options.Pilots = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(RunPlan.ParsePilot).Distinct()]; break;
                    case "--runs": options.Runs = Positive(a, Next()); runs = true; break;
                    case "--cap":
                        options.Cap = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        // Written as "not greater than zero" because NaN parses as a float and
                        // fails every comparison, so it is refused here too. Infinity is refused
                        // because a run would never reach such a cap.
                        if (!(options.Cap > 0f) || float.IsInfinity(options.Cap)) throw new FormatException("--cap must be a positive number of seconds");
                        cap = true;
                        break;
                    case "--seed": options.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--fps": options.Fps = Positive(a, Next()); break;
                    case "--bench": options.Bench = true; break;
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

        if (options.Full)
        {
            if (!levels) options.Levels = [.. Enumerable.Range(1, 50)];
            if (!ships) options.Ships = [.. ShipsTable.Ships.Select(s => s.ObjectName)];
            if (!views) options.Views = [GameMode.ThreeDimensional, GameMode.TwoDimensional];
            if (!runs) options.Runs = 10;
            if (!cap) options.Cap = 300f;
        }

        // A list of nothing but commas parses to an empty array, which would make an empty grid.
        // Levels and ships need no check here, as their parsers throw on an empty list.
        if (options.Pilots.Length == 0 || options.Views.Length == 0)
        {
            error = "no pilot or no view to play";
            return false;
        }

        return true;
    }

    /// <summary>Every run of the sweep, in a fixed order, each with its own seed.</summary>
    public List<RunPlan> Grid()
    {
        // The id counts up through the nested loops, so equal options give equal ids and seeds.
        // With the defaults that is 1 view x 1 ship x 15 levels x 3 pilots x 8 runs = 360 plans,
        // ids 0 to 359, seeds 1 to 360.
        var plans = new List<RunPlan>();
        int id = 0;
        foreach (var view in Views)
        foreach (var ship in Ships)
        foreach (int power in Levels)
        foreach (int speed in SpeedLevels ?? [power])
        foreach (var pilot in Pilots)
        {
            for (int r = 0; r < Runs; r++)
            {
                // A seed near the top of the int range wraps round to negative numbers instead of
                // throwing.
                plans.Add(new RunPlan(id, pilot, power, speed, ship, view, unchecked(Seed + id), Cap, Fps));
                id++;
            }
        }

        return plans;
    }

    private static int Positive(string option, string value)
    {
        int n = int.Parse(value, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new FormatException($"{option} must be at least 1");
    }

    /// <summary>
    /// Reads single levels and ranges into a sorted list without repeats: "5-7,2,6" gives 2, 5, 6,
    /// 7.
    /// </summary>
    public static int[] ParseLevels(string list)
    {
        var levels = new SortedSet<int>();
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character, so a leading minus stays part of the
            // number: "-3" parses as -3 and fails the range check, rather than being split as a
            // range.
            int dash = part.IndexOf('-', 1);
            int from = int.Parse(dash > 0 ? part[..dash] : part, CultureInfo.InvariantCulture);
            int to = dash > 0 ? int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture) : from;
            if (from < 1 || to > 50 || from > to) throw new FormatException($"levels run from 1 to 50: '{part}'");
            for (int l = from; l <= to; l++) levels.Add(l);
        }

        return levels.Count > 0 ? [.. levels] : throw new FormatException("no level given");
    }

    /// <summary>
    /// Keeps the ships in the order given, unlike the levels, and matches names exactly, case
    /// included.
    /// </summary>
    private static string[] ParseShips(string list)
    {
        var known = ShipsTable.Ships.Select(s => s.ObjectName).ToHashSet();
        var ships = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray();
        foreach (string s in ships)
            if (!known.Contains(s)) throw new FormatException($"no ship '{s}' ({string.Join(", ", known.Order())})");
        return ships.Length > 0 ? ships : throw new FormatException("no ship given");
    }
}
