using Blockfire.Desktop;
using Blockfire.Desktop.Replays;
using Blockfire.Platform.Diagnostics;

// Blockfire on the desktop: initialise, loop, de-initialise.
if (!DesktopOptions.TryParse(args, out var options, out string error))
{
    Console.Error.WriteLine($"blockfire: {error}");
    Console.Error.WriteLine("Try 'Blockfire --help' for the options.");
    return DesktopApp.ExitUsage;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return DesktopApp.ExitOk;
}
if (options.Version)
{
    Console.WriteLine(BuildInfo.Text);
    return DesktopApp.ExitOk;
}
if (options.IconFolder != null) return Blockfire.Desktop.Icon.IconCommand.Run(options.IconFolder, Console.Out, Console.Error);

if (options.ReplayPath != null && options.Verify) return ReplayVerifyCommand.Run(options.ReplayPath, Console.Out, Console.Error);

using var app = DesktopApp.Start(options, out int exitCode);
if (app == null) return exitCode;

try
{
    while (app.Running)
    {
        double frameSeconds = app.BeginFrame();   // F11, window size, frame pacing
        app.Frame(frameSeconds);                  // poll input, step the game, draw: 3D pass, post-effect, UI pass, present
    }
}
catch (Exception e)
{
    // The game's own failures are caught per behaviour; this is the window's. Save what can be saved.
    DevLog.Write($"fatal: {e}");
    app.WriteCrashReplay();
    app.Shutdown();
    return DesktopApp.ExitFailure;
}

return app.Shutdown();                        // screenshot, progress and settings saved, audio closed
