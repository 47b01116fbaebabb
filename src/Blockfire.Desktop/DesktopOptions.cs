/*
 * Turns the command-line arguments into one DesktopOptions object, or into a message saying what
 * is wrong with them. TryParse walks the list once: it splits off an inline "=value", refuses one
 * on a switch, and fetches the other values through TakeValue, which may step the shared index
 * forward. It stops at the first bad argument; rules between options are checked only after the
 * walk, so their order on the line does not matter. The window limits and the quality names are
 * shared with DesktopSettings, so the command line and settings.json accept the same sizes and
 * quality names.
 */
using System.Globalization;

namespace Blockfire.Desktop;

/// <summary>The command line: what this run of the program should do.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// Plain text, not built from the parser: an option added to or renamed in TryParse has to be
    /// changed here by hand too. The 120 seconds quoted below is likewise a copy, while the real
    /// default comes from Autopilot.DefaultRunSeconds.
    /// </summary>
    public const string Usage =
        """
        Usage: Blockfire [options]
               (from the source tree: dotnet run --project src/Blockfire.Desktop -- [options]; the options follow "--")

          --screen NAME        start on the screen registered under NAME (default: the game's start-up screen)
          --frames N           quit after N frames
          --screenshot PATH    save the last frame as a PNG picture at PATH
          --seed N             seed of the game's random numbers
          --data-dir DIR       folder of progress.json, settings.json, blockfire.log and analytics.jsonl
          --size WxH           window size in pixels for this run, e.g. 450x800
          --fullscreen         start in full screen (F11 toggles it)
          --mute               no sound
          --fps                show the frame time
          --quality Q          graphics quality: high (the glow), low (vignette only) or auto (high, stepping
                               down to low when frames keep overrunning); kept for the next launches
          --autoplay           the autopilot plays, on the data folder's progress (soak tests, demos)
          --autoplay-run-seconds N
                               with --autoplay: seconds of a run before the pilot gives up (default 120)
          --autoplay-runs N    with --autoplay: quit once N runs have ended and the next menu is up
          --replay FILE        watch a recorded run (the data folder's replays/ keeps the last 20 and the best);
                               in the viewer: Space pauses, Left / Right seek 5 s, 1 2 4 set the speed, Esc leaves
          --verify             with --replay: play it through without a window and print whether it holds
          --dev                developer keys: I switches the overview camera (perspective view only)
          --write-icons DIR    write the game's icon files (PNG, ICO, ICNS) into DIR and quit
          --version            print the program's version and the commit it was built from
          --help               show this text
        """;

    /// <summary>
    /// In the nullable properties here, null means the option was not given, which keeps "not asked
    /// for" apart from a real value such as seed 0.
    /// </summary>
    public string? Screen { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Set together with WindowHeight by --size, so either both are null or both lie within the
    /// window limits.
    /// </summary>
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool FullScreen { get; private set; }
    public bool Mute { get; private set; }
    public bool ShowFrameTime { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Holds a usable number even when the option is absent, so the value alone cannot show whether
    /// the player set it; TryParse keeps a separate flag for that.
    /// </summary>
    public float AutoplayRunSeconds { get; private set; } = Blockfire.Game.Autopilot.DefaultRunSeconds;
    public int? AutoplayRuns { get; private set; }
    public bool Dev { get; private set; }
    public string? ReplayPath { get; private set; }
    public bool Verify { get; private set; }
    /// <summary>
    /// Null when --quality is absent, which differs from an explicit "auto".
    /// </summary>
    public Blockfire.Platform.Rendering.GraphicsQuality? Quality { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? IconFolder { get; private set; }

    /// <summary>Reads the arguments; false with a message for the player when they make no sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Assigned before any check, so the caller gets an object even on failure; it then holds
        // whatever was read before the bad argument.
        options = new DesktopOptions();
        error = "";
        // Remembers that a tuning option was seen, for the check after the loop. Comparing
        // AutoplayRunSeconds with its default would miss a player who typed the default itself.
        bool autoplayTuned = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first "=" splits, so "--data-dir=a=b" gives the value "a=b".
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The name needs at least one character after the dashes: in "--=x" the "=" is at
            // index 2, so the argument stays whole and ends as an unknown option. So does "-h=1",
            // which lacks the double dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // "--fullscreen=no" must not open full screen, nor "--mute=0" mute: a switch takes no value.
            if (inlineValue != null && IsSwitch(name))
            {
                error = $"{name} takes no value, not '{inlineValue}'";
                return false;
            }

            switch (name)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so "--help --bogus" still fails with the error
                    // for the second argument.
                    options.Help = true;
                    break;
                case "--version":
                    options.Version = true;
                    break;
                case "--write-icons":
                    if (!TakeValue(args, ref i, name, inlineValue, out string icons, out error)) return false;
                    options.IconFolder = icons;
                    break;
                case "--fullscreen":
                    options.FullScreen = true;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, name, inlineValue, out string replay, out error)) return false;
                    options.ReplayPath = replay;
                    break;
                case "--verify":
                    options.Verify = true;
                    break;
                case "--dev":
                    options.Dev = true;
                    break;
                case "--mute":
                    options.Mute = true;
                    break;
                case "--fps":
                    options.ShowFrameTime = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--autoplay-run-seconds":
                    if (!TakeValue(args, ref i, name, inlineValue, out string runSeconds, out error)) return false;
                    // Only digits and a decimal point pass: no sign, exponent or spaces. The
                    // finite check is still needed, because "Infinity" and "NaN" parse whatever
                    // the style, and a very long row of digits becomes infinity instead of
                    // failing.
                    if (!float.TryParse(runSeconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float rs)
                        || !float.IsFinite(rs) || rs <= 0f)
                    {
                        error = $"--autoplay-run-seconds needs a number of seconds above 0, not '{runSeconds}'";
                        return false;
                    }
                    options.AutoplayRunSeconds = rs;
                    autoplayTuned = true;
                    break;
                case "--autoplay-runs":
                    if (!TakeValue(args, ref i, name, inlineValue, out string runs, out error)) return false;
                    // NumberStyles.None takes bare digits, so "+3", "-3" and " 3" are refused, as
                    // is a number too big for an int.
                    if (!int.TryParse(runs, NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r < 1)
                    {
                        error = $"--autoplay-runs needs a whole number of runs of at least 1, not '{runs}'";
                        return false;
                    }
                    options.AutoplayRuns = r;
                    autoplayTuned = true;
                    break;
                case "--quality":
                    if (!TakeValue(args, ref i, name, inlineValue, out string quality, out error)) return false;
                    // The match is exact, so "High" is refused. The index doubles as the enum
                    // value: "high" is at index 1 and becomes (GraphicsQuality)1, so QualityNames
                    // must keep the order of the enum.
                    int q = Array.IndexOf(DesktopSettings.QualityNames, quality);
                    if (q < 0)
                    {
                        error = $"--quality needs high, low or auto, not '{quality}'";
                        return false;
                    }
                    options.Quality = (Blockfire.Platform.Rendering.GraphicsQuality)q;
                    break;
                case "--screen":
                    if (!TakeValue(args, ref i, name, inlineValue, out string screen, out error)) return false;
                    options.Screen = screen;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, name, inlineValue, out string shot, out error)) return false;
                    options.ScreenshotPath = shot;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, name, inlineValue, out string dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, name, inlineValue, out string frames, out error)) return false;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of frames of at least 1, not '{frames}'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, name, inlineValue, out string seed, out error)) return false;
                    // A leading sign is allowed here, unlike for the counts; "--seed -5" works
                    // because TakeValue turns away only values that begin with two dashes.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, not '{seed}'";
                        return false;
                    }
                    options.Seed = s;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, name, inlineValue, out string size, out error)) return false;
                    if (!TryParseSize(size, out int w, out int h))
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels between {MinWindowSide} and {MaxWindowSide}, such as 450x800, not '{size}'";
                        return false;
                    }
                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                default:
                    // Shows the whole argument, inline value included, as the player typed it.
                    error = arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}'";
                    return false;
            }
        }
        // Checked after the loop so that "--verify --replay FILE" is as good as the reverse order.
        if (options.Verify && options.ReplayPath == null)
        {
            error = "--verify goes with --replay FILE";
            return false;
        }
        if (!options.Autoplay && autoplayTuned)
        {
            error = "--autoplay-run-seconds and --autoplay-runs go with --autoplay";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Must list each option that takes no value. One left out would have its inline value silently
    /// ignored, so "--name=no" would turn it on.
    /// </summary>
    private static bool IsSwitch(string name) =>
        name is "--help" or "--version" or "--fullscreen" or "--verify" or "--dev" or "--mute" or "--fps" or "--autoplay";

    /// <summary>
    /// Both limits are inclusive, and DesktopSettings.ReadSide applies them to the saved window
    /// size as well.
    /// </summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // Gives both results a value for the early return and for when the first parse fails and
        // the second never runs. On false they may still hold numbers: "10x800" leaves 10 and 800,
        // so only the return value counts.
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // The separator needs text on both sides: "x800" and "450x" stop here. In "450x800" it
        // sits at index 3; in "450x800x2" the height part is "800x2", which the digits-only parse
        // refuses.
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>
    /// Prefers the inline value and otherwise takes the next argument. On false, error is filled in
    /// and the caller returns at once.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string error)
    {
        error = "";
        if (inlineValue != null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Moves the caller's index onto the value, so the loop's own step then passes it
            // instead of reading it as an option. A next argument starting with "--" counts as
            // another option; such a value has to be written inline, as in "--screenshot=--a.png".
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }

        // Catches "--screen=" as well as an empty argument of its own, so the callers never store
        // an empty name or path.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }
}
