using System.Diagnostics;
using System.Globalization;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Bench;

/// <summary>
/// <c>replay [minutes]</c>: the cost of replays. The autopilot plays at the busiest level (power 50,
/// attack speed 102, the three-gun ship) at 60 frames a second, up to the given game minutes
/// (default 3) or the end of its run: without a recorder, with one, the recording replayed without
/// its digests, and verified, each the fastest of five. It reports their speeds, the allocations of
/// quiet frames (once the pilot has seen its run begin: no score, no line or pick-up launched) with and without
/// the recorder, naming the first frames that allocate, and the size
/// of the file, also for up to ten minutes at the first level at 144 frames a second with frame
/// times that never repeat.
/// </summary>
internal static class ReplayBenchHarness
{
    private const string BusyShip = GameBenchHarness.BusyShip;
    private const float FrameTime = 1f / 60f;
    // The runs are short and the machine may be busy: the fastest of several is the least disturbed.
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0f ? m : 3f;
        var inv = CultureInfo.InvariantCulture;
        Blockfire.Platform.Diagnostics.DevLog.Configure(toStdErr: false, filePath: null);
        Console.WriteLine(string.Format(inv, "Replays at the busiest level ({0}, power 50, attack speed 102), the autopilot playing at 60 frames/s, up to {1} min:", BusyShip, minutes));
        Play(minutes / 3f, record: true); // warm-up: everything compiled and tiered up

        Played? plain = null, recorded = null;
        double verifySeconds = double.MaxValue, uncheckedSeconds = double.MaxValue;
        ReplayVerdict? verdict = null;
        for (int i = 0; i < Rounds; i++)
        {
            var p = Play(minutes, record: false);
            if (plain == null || p.WallSeconds < plain.WallSeconds) plain = p;
            var r = Play(minutes, record: true);
            if (recorded == null || r.WallSeconds < recorded.WallSeconds) recorded = r;
            var (seconds, v) = Verify(r.Recording!, compare: true);
            if (seconds < verifySeconds) (verifySeconds, verdict) = (seconds, v);
            uncheckedSeconds = Math.Min(uncheckedSeconds, Verify(r.Recording!, compare: false).Seconds);
        }

        var run = recorded!.Recording!;
        double game = run.Seconds;
        Console.WriteLine(string.Format(inv, "  run: {0} frames, {1:F0} s of game time, score {2}, {3} digests", run.FrameCount, game, run.Score, run.Checkpoints.Count));
        Console.WriteLine(string.Format(inv, "  played, no recorder    {0,7:F0} x real time ({1:F2} s wall)", plain!.GameSeconds / plain.WallSeconds, plain.WallSeconds));
        Console.WriteLine(string.Format(inv, "  played and recorded    {0,7:F0} x real time ({1:F2} s wall)", recorded.GameSeconds / recorded.WallSeconds, recorded.WallSeconds));
        Console.WriteLine(string.Format(inv, "  replayed, no digests   {0,7:F0} x real time ({1:F2} s wall)", game / uncheckedSeconds, uncheckedSeconds));
        Console.WriteLine(string.Format(inv, "  verified               {0,7:F0} x real time ({1:F2} s wall; {2})", game / verifySeconds, verifySeconds, verdict!.Ok ? "replay ok" : "DIVERGED"));
        Console.WriteLine(string.Format(inv, "  quiet frames, no recorder  {0} of {1} allocate ({2} B){3}", plain.QuietAllocating, plain.Quiet, plain.QuietBytes, Named(plain)));
        Console.WriteLine(string.Format(inv, "  quiet frames, recorded     {0} of {1} allocate ({2} B){3}", recorded.QuietAllocating, recorded.Quiet, recorded.QuietBytes, Named(recorded)));
        int bytes = ReplayFile.Encode(run).Length;
        Console.WriteLine(string.Format(inv, "  file {0:F1} KB ({1:F1} KB of frame records) for {2:F0} s: {3:F0} KB for ten minutes at this rate", bytes / 1024.0, run.FrameBytes / 1024.0, game, bytes / 1024.0 * 600.0 / game));

        var (sizeSeconds, sizeBytes) = TenMinutesAt144();
        Console.WriteLine(string.Format(inv, "  at the first level, 144 frames/s with a new frame time every frame: {0:F1} KB for {1:F0} s ({2:F0} KB for ten minutes)",
            sizeBytes / 1024.0, sizeSeconds, sizeBytes / 1024.0 * 600.0 / sizeSeconds));

        // The same frames: played by the pilot without a recorder, and replayed without the digests.
        double slower = verifySeconds / Math.Min(plain.WallSeconds, uncheckedSeconds) - 1.0;
        // Quiet frames allocate nothing in play, recorded or not: a stray frame in either misses the target.
        var missed = new List<string>();
        if (!verdict.Ok) missed.Add("the recording did not verify");
        if (slower > 0.10) missed.Add(string.Format(inv, "verifying took {0:+0}% of the time of the faster run without checks (at most +10%)", slower * 100));
        if (plain.QuietAllocating > 0) missed.Add($"{plain.QuietAllocating} quiet frames allocate without a recorder");
        if (recorded.QuietAllocating > 0) missed.Add($"{recorded.QuietAllocating} quiet frames allocate with one");
        bool ok = missed.Count == 0;
        Console.WriteLine(ok
            ? string.Format(inv, "  targets met (verifying: {0:+0;-0}% of the time of the faster run without checks, at most +10%; quiet frames allocate nothing, recorded or not)", slower * 100)
            : "  targets NOT met: " + string.Join("; ", missed));
        return ok ? 0 : 1;
    }

    private static string Named(Played p) => p.Strays.Count == 0 ? "" : " [" + string.Join(", ", p.Strays) + "]";

    private sealed record Played(double GameSeconds, double WallSeconds, int Quiet, int QuietAllocating, long QuietBytes, List<string> Strays, RunRecording? Recording);

    private static Played Play(float minutes, bool record)
    {
        var store = GameBenchHarness.BusiestProgress();
        using var h = HeadlessRuntime.Launch(store, seed: 3);
        GameScreens.Register(h.Runtime);
        h.FrameTime = FrameTime;
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = minutes * 60f, BuyUpgrades = false };
        RunRecording? recording = null;
        using var recorder = record ? new ReplayRecorder(h.Runtime, pilot, RunReplays.Instance) : null;
        if (recorder != null) recorder.Finished += r => recording = r;
        h.Runtime.InputSource = recorder != null ? recorder : pilot;
        h.Load(GameScreens.StartUp);

        int frames = (int)(minutes * 60f / FrameTime);
        var pooler = (ObstaclePooling?)null;
        int quiet = 0, quietAllocating = 0;
        long quietBytes = 0;
        var strays = new List<string>(4);
        var wall = Stopwatch.StartNew();
        int played = 0;
        for (; played < frames && pilot.RunsLost == 0; played++)
        {
            // From the frame after the pilot has seen its run begin: the frame in which it does is no
            // quiet one (it says in the log that its run is under way).
            bool wasOn = pilot.Phase is AutopilotPhase.Flying or AutopilotPhase.GivenUp;
            pooler ??= GameManager.GameOn ? h.Runtime.FindObjectOfType<ObstaclePooling>() : null;
            int score = ScoreManager.RoundScore;
            int lines = pooler?.PatternsGenerated ?? 0;
            int boosters = pooler?.BoostersRequested ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Quiet: a frame of the run in which nothing scored and nothing was launched.
            if (wasOn && pooler != null && GameManager.GameOn && score == ScoreManager.RoundScore && lines == pooler.PatternsGenerated && boosters == pooler.BoostersRequested)
            {
                quiet++;
                quietBytes += allocated;
                if (allocated > 0 && ++quietAllocating <= 4) strays.Add($"frame {played}: {allocated} B");
            }
        }
        double seconds = wall.Elapsed.TotalSeconds;
        recording ??= recorder?.Finish();
        return new Played(played * (double)FrameTime, seconds, quiet, quietAllocating, quietBytes, strays, recording);
    }

    // The largest file a run makes: a fast display whose frame times never repeat, the pilot
    // steering all the while, up to ten minutes (or the end of the pilot's run).
    private static (double Seconds, int Bytes) TenMinutesAt144()
    {
        using var h = HeadlessRuntime.Launch(seed: 4);
        GameScreens.Register(h.Runtime);
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 600f, BuyUpgrades = false };
        RunRecording? recording = null;
        using var recorder = new ReplayRecorder(h.Runtime, pilot, RunReplays.Instance);
        recorder.Finished += r => recording = r;
        h.Runtime.InputSource = recorder;
        h.Load(GameScreens.StartUp);
        var jitter = new Random(9);
        double seconds = 0;
        while (seconds < 600.0 && pilot.RunsLost == 0)
        {
            h.FrameTime = (float)((1.0 / 144.0) * (0.9 + (0.2 * jitter.NextDouble())));
            seconds += h.FrameTime;
            h.Step();
        }
        recording ??= recorder.Finish();
        return (recording!.Seconds, ReplayFile.Encode(recording).Length);
    }

    private static (double Seconds, ReplayVerdict Verdict) Verify(RunRecording recording, bool compare)
    {
        using var h = HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);
        var wall = Stopwatch.StartNew();
        var verdict = ReplayVerifier.Run(h.Runtime, recording, RunReplays.Instance, h.Clock, compare);
        return (wall.Elapsed.TotalSeconds, verdict);
    }
}
