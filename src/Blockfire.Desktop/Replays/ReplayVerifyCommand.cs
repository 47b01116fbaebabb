using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;

namespace Blockfire.Desktop.Replays;

/// <summary>
/// <c>--replay FILE --verify</c>: plays a recorded run headless as fast as it goes and prints one
/// line: it holds (exit 0), where it went its own way (exit 1), or why the file is refused (exit 2).
/// </summary>
internal static class ReplayVerifyCommand
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        // The game's own log lines would bury the verdict: it is the one line this command prints.
        DevLog.Configure(toStdErr: false, filePath: null);
        var refusal = ReplayFile.TryRead(path, RunReplays.Instance, out var recording, out string error);
        if (refusal != ReplayRefusal.None || recording == null)
        {
            errors.WriteLine($"blockfire: {error}");
            return DesktopApp.ExitUsage;
        }

        ReplayVerdict verdict;
        try
        {
            using var headless = HeadlessRuntime.Launch(seed: recording.Start.Seed, width: recording.Start.Width, height: recording.Start.Height);
            GameScreens.Register(headless.Runtime);
            verdict = ReplayVerifier.Run(headless.Runtime, recording, RunReplays.Instance, headless.Clock);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The file passed every check and the game still failed on it: a refusal, not a crash.
            errors.WriteLine($"blockfire: {path} cannot be played ({e.GetType().Name}: {e.Message})");
            return DesktopApp.ExitUsage;
        }
        if (verdict.Damage != null)
        {
            errors.WriteLine($"blockfire: {path} is damaged ({verdict.Damage})");
            return DesktopApp.ExitUsage;
        }
        if (verdict.Divergence is { } d)
        {
            var rules = RunReplays.Instance;
            output.WriteLine($"replay diverged at frame {d.Frame} (second {d.Second}): expected {rules.Describe(d.Expected)}, got {rules.Describe(d.Got)}");
            return DesktopApp.ExitFailure;
        }
        output.WriteLine($"replay ok: {verdict.Frames} frames, score {verdict.Score}");
        return DesktopApp.ExitOk;
    }
}
