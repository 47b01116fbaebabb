using System.Globalization;
using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>Who flies a run.</summary>
public enum PilotKind
{
    /// <summary>The game's own autopilot, not buying anything.</summary>
    Autopilot,
    /// <summary>The autopilot's eyes with a slow hand: a reaction delay and an aim error drawn per run, and no eye for pick-ups.</summary>
    Novice,
    /// <summary>The first touch, then nothing.</summary>
    Idle,
}

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    /// <summary>A box reached the ship.</summary>
    Box,
    /// <summary>The ship was pushed back or lifted off the track (no box contact of its own).</summary>
    Pushed,
    /// <summary>Still flying when the lab's time cap came.</summary>
    TimeCap,
    /// <summary>The run never got going (no first touch within the menus' budget): a fault of the lab or the game.</summary>
    NoStart,
}

/// <summary>
/// One run to play: a progress state (power level, attack-speed level, ship, view mode), a pilot,
/// the game's seed, a cap in game seconds from the first touch, and the tables the game plays
/// (the shipped ones, or a what-if by its label).
/// </summary>
public sealed record RunPlan(int Id, PilotKind Pilot, int Power, int Speed, string Ship, GameMode View, int Seed, float CapSeconds, int Fps = 60, string Tuning = Lab.Tuning.ShippedLabel)
{
    /// <summary>The saved attack-speed value of a level: 4 at level 1, 2 more per level.</summary>
    public int SpeedValue => 4 + (2 * (Speed - 1));

    public string ToLine() => string.Join(' ',
        Id.ToString(CultureInfo.InvariantCulture), PilotName(Pilot), Power.ToString(CultureInfo.InvariantCulture),
        Speed.ToString(CultureInfo.InvariantCulture), Ship, ViewName(View), Seed.ToString(CultureInfo.InvariantCulture),
        CapSeconds.ToString("R", CultureInfo.InvariantCulture), Fps.ToString(CultureInfo.InvariantCulture), Tuning);

    public static RunPlan Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 10) throw new FormatException($"a run takes 10 fields, not {f.Length}: '{line}'");
        return new RunPlan(
            int.Parse(f[0], CultureInfo.InvariantCulture), ParsePilot(f[1]), int.Parse(f[2], CultureInfo.InvariantCulture),
            int.Parse(f[3], CultureInfo.InvariantCulture), f[4], ParseView(f[5]), int.Parse(f[6], CultureInfo.InvariantCulture),
            float.Parse(f[7], CultureInfo.InvariantCulture), int.Parse(f[8], CultureInfo.InvariantCulture), ParseTuningLabel(f[9]));
    }

    /// <summary>A tuning's label names a file beside the runs: letters, digits, '-' and '_' only.</summary>
    public static string ParseTuningLabel(string s) =>
        s.Length is > 0 and <= 32 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_')
            ? s
            : throw new FormatException($"no tuning label '{s}' (lower-case letters, digits, '-' and '_')");

    public static string PilotName(PilotKind p) => p switch
    {
        PilotKind.Autopilot => "autopilot",
        PilotKind.Novice => "novice",
        _ => "idle",
    };

    public static PilotKind ParsePilot(string s) => s.ToLowerInvariant() switch
    {
        "autopilot" or "auto" => PilotKind.Autopilot,
        "novice" => PilotKind.Novice,
        "idle" => PilotKind.Idle,
        _ => throw new FormatException($"no pilot '{s}' (autopilot, novice, idle)"),
    };

    public static string ViewName(GameMode v) => v == GameMode.TwoDimensional ? "flat" : "perspective";

    public static GameMode ParseView(string s) => s.ToLowerInvariant() switch
    {
        "perspective" or "3d" => GameMode.ThreeDimensional,
        "flat" or "2d" => GameMode.TwoDimensional,
        _ => throw new FormatException($"no view '{s}' (perspective, flat)"),
    };

    public static string EndName(RunEnd e) => e switch
    {
        RunEnd.Box => "box",
        RunEnd.Pushed => "pushed",
        RunEnd.TimeCap => "timecap",
        _ => "nostart",
    };

    public static RunEnd ParseEnd(string s) => s switch
    {
        "box" => RunEnd.Box,
        "pushed" => RunEnd.Pushed,
        "timecap" => RunEnd.TimeCap,
        "nostart" => RunEnd.NoStart,
        _ => throw new FormatException($"no end '{s}'"),
    };
}

/// <summary>What one run came to. <see cref="SimSeconds"/> is all the game time stepped, menus and the blast included.</summary>
public sealed record RunResult(
    RunPlan Plan,
    int Score,
    float RunSeconds,
    int BoxesBurst,
    int Stars,
    int PickUps,
    RunEnd End,
    float SimSeconds,
    float ReactionSeconds,
    float AimError)
{
    /// <summary>Points per minute of the run (first touch to its end).</summary>
    public double PointsPerMinute => RunSeconds > 0f ? Score / (RunSeconds / 60.0) : 0.0;

    /// <summary>The columns of runs.csv, in order.</summary>
    public static readonly string[] Columns =
    [
        "id", "pilot", "power", "speed", "ship", "view", "seed", "cap_s", "fps",
        "score", "run_s", "boxes", "stars", "pickups", "end", "points_per_min",
        "reaction_s", "aim_error", "sim_s", "tuning",
    ];

    public static string Header => string.Join(',', Columns);

    public string ToCsv()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = Plan;
        return string.Join(',',
            s.Id.ToString(inv), RunPlan.PilotName(s.Pilot), s.Power.ToString(inv), s.Speed.ToString(inv), s.Ship, RunPlan.ViewName(s.View),
            s.Seed.ToString(inv), s.CapSeconds.ToString("R", inv), s.Fps.ToString(inv),
            Score.ToString(inv), RunSeconds.ToString("F3", inv), BoxesBurst.ToString(inv), Stars.ToString(inv), PickUps.ToString(inv),
            RunPlan.EndName(End), PointsPerMinute.ToString("F1", inv),
            ReactionSeconds.ToString("F3", inv), AimError.ToString("F3", inv), SimSeconds.ToString("F3", inv), s.Tuning);
    }

    public static RunResult ParseCsv(string line)
    {
        var f = line.Split(',');
        if (f.Length != Columns.Length) throw new FormatException($"a row takes {Columns.Length} fields, not {f.Length}");
        var inv = CultureInfo.InvariantCulture;
        var plan = new RunPlan(int.Parse(f[0], inv), RunPlan.ParsePilot(f[1]), int.Parse(f[2], inv), int.Parse(f[3], inv), f[4],
            RunPlan.ParseView(f[5]), int.Parse(f[6], inv), float.Parse(f[7], inv), int.Parse(f[8], inv), RunPlan.ParseTuningLabel(f[19]));
        return new RunResult(plan, int.Parse(f[9], inv), float.Parse(f[10], inv), int.Parse(f[11], inv), int.Parse(f[12], inv),
            int.Parse(f[13], inv), RunPlan.ParseEnd(f[14]), float.Parse(f[18], inv), float.Parse(f[16], inv), float.Parse(f[17], inv));
    }
}
