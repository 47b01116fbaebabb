using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Desktop.Autoplay;

/// <summary>
/// The autopilot in the program. With <c>--autoplay</c> it plays from the first frame on the data
/// folder's progress (and quits after <c>--autoplay-runs</c> runs); otherwise it waits as the
/// attract mode, which shows the game after a while without input and hands back at any input.
/// Either way it is the runtime's input source, wrapping the player's.
/// </summary>
internal sealed class AutoplayHost
{
    /// <summary>Seconds the menu after the last run stays up before the program quits (its cues play in).</summary>
    public const float SettleSeconds = 1.5f;

    private readonly Runtime _runtime;
    private readonly Autopilot _pilot;
    private readonly AttractMode? _attract;
    private readonly Func<bool>? _otherInput;
    private readonly Action? _handedBack;
    private readonly int? _runs;
    private float _settled;

    /// <param name="handedBack">Called when the show hands the game back to a player (the input that ended it is theirs to let go).</param>
    public AutoplayHost(DesktopOptions options, Runtime runtime, IInputSource player, Func<bool>? otherInput, Action? handedBack = null)
    {
        _runtime = runtime;
        _otherInput = otherInput;
        _handedBack = handedBack;
        _pilot = new Autopilot(player) { RunSeconds = options.AutoplayRunSeconds };
        if (options.Autoplay)
        {
            _runs = options.AutoplayRuns;
            DevLog.Write($"autoplay: the pilot plays (a run lasts at most {options.AutoplayRunSeconds} s{(_runs is { } n ? $"; quits after {RunsWord(n)}" : "")})");
        }
        else
        {
            _attract = new AttractMode(runtime, _pilot);
        }
    }

    public IInputSource Input => _pilot;

    /// <summary>"1 run played", "3 runs played".</summary>
    internal static string RunsPlayed(int runs) => RunsWord(runs) + " played";

    private static string RunsWord(int runs) => runs == 1 ? "1 run" : $"{runs} runs";

    private bool MenuOnShow()
    {
        if (_runtime.ActiveScreenIndex != GameScreens.Game) return false;
        var menus = _runtime.FindObjectOfType<UIManager>();
        return menus != null && (menus.upgradeMenu.ActiveSelf || menus.mainMenu.ActiveSelf);
    }

    public Autopilot Pilot => _pilot;

    private int _memoryNotedAt;

    /// <summary>Before each frame, with the real seconds the last one took.</summary>
    public void BetweenFrames(double seconds)
    {
        float dt = (float)Math.Clamp(seconds, 0, TimeState.MaxFrameTime);
        if (_attract != null)
        {
            bool showing = _attract.Showing;
            _attract.BetweenFrames(dt, _otherInput?.Invoke() ?? false);
            if (showing && !_attract.Showing) _handedBack?.Invoke();
            return;
        }

        if (_pilot.RunsLost != _memoryNotedAt)
        {
            // A soak's evidence: what the process holds after each run, managed (as the last
            // collection left it, and committed) and in all.
            _memoryNotedAt = _pilot.RunsLost;
            var gc = GC.GetGCMemoryInfo();
            long process = Environment.WorkingSet;
            DevLog.Write($"autoplay: after run {_memoryNotedAt}: managed heap {gc.HeapSizeBytes >> 20} MiB ({GC.CollectionCount(2)} full collections), {gc.TotalCommittedBytes >> 20} MiB committed; process {process >> 20} MiB");
        }

        if (_runs is not { } runs || _pilot.RunsLost < runs) return;
        // Enough runs: the pilot lets go, so the menu that follows stays up, and the program quits
        // once it has been on show a moment.
        _pilot.Engaged = false;
        if (!MenuOnShow()) return;
        _settled += dt;
        if (_settled < SettleSeconds || _runtime.QuitRequested) return;
        DevLog.Write($"autoplay: {RunsPlayed(_pilot.RunsLost)}; quitting");
        _runtime.QuitRequested = true;
    }
}
