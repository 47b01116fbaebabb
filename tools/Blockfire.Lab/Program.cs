/*
 * Picks the lab's mode from the first argument and returns the chosen handler's result as the exit
 * code. Worker, replay and merge are matched first, so option parsing sees only what none of them
 * claimed. Arguments that do not parse give 2.
 */
using System.Globalization;
using Blockfire.Lab;
using Blockfire.Platform.Diagnostics;

// Has to come before the log setup below, which would silence a worker too.
if (args.Length > 0 && args[0] == Worker.Command) return Worker.Run(args.Length > 1 ? args[1] : null);

// The game's development log would drown the progress bar; the workers keep theirs in workers.log.
DevLog.Configure(toStdErr: false, filePath: null);

if (args.Length > 0 && args[0] == "replay")
{
    // Saving takes exactly five arguments: --save without a file makes four and is refused below.
    bool save = args.Length == 5 && args[3] == "--save";
    if ((args.Length != 3 && !save) || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
    {
        Console.Error.WriteLine("replay takes a runs.csv and a run id, and may save the run for the game: replay lab-out/runs.csv 12 [--save run.replay]");
        return 2;
    }

    return Replay.Run(args[1], id, save ? args[4] : null);
}

if (args.Length > 0 && args[0] == "merge") return Merge.Run(args[1..]);

if (!LabOptions.TryParse(args, out var options, out string error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LabOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(LabOptions.Usage);
    return 0;
}

// Only I/O and access errors become exit code 2; other exceptions pass through.
try
{
    return options.Bench ? LabBench.Run(options) : Sweep.Run(options);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot write into {options.OutDir}: {ex.Message}");
    return 2;
}
