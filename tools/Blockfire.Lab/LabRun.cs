using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.Storage;

namespace Blockfire.Lab;

/// <summary>
/// One whole run, headless, in a fresh launch: the progress state written into an in-memory save,
/// the game's seed, the pilot as the only input, frames of 1/fps s. The run is watched from outside
/// (boxes hidden, stars gone, pick-up timers rising, the ship's blast) and ends with the banked score,
/// or at the cap with the score so far.
/// </summary>
public static class LabRun
{
    /// <summary>Game seconds the menus may take before the first touch.</summary>
    public const float MenuBudgetSeconds = 30f;

    /// <summary>Game seconds from the blast to the banked score, at most.</summary>
    public const float BankBudgetSeconds = 10f;

    /// <summary>
    /// Plays one run. <paramref name="wrap"/> may put something between the pilot and the game once
    /// the runtime is up (a recorder, say); <paramref name="beforeClose"/> sees the runtime at the end.
    /// <paramref name="cancel"/> stops the run between two frames (it throws <see cref="OperationCanceledException"/>).
    /// </summary>
    public static RunResult Play(RunPlan plan, Func<Runtime, IInputSource, IInputSource>? wrap = null, Action<Runtime>? beforeClose = null,
        CancellationToken cancel = default)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.PowerUpgrade, plan.Power);
        store.SetInt(SavedProgress.SpeedUpgrade, plan.SpeedValue);
        store.SetFloat(SavedProgress.PTS, 0f);
        store.SetInt(plan.Ship, 1);
        store.SetString(SavedProgress.LastPlayedShip, plan.Ship);

        return Play(plan, store, Pilots.Create(plan.Pilot, plan.Seed), wrap, beforeClose, cancel);
    }

    /// <summary>A run on a given save with a given input (a pilot, or a recording played back).</summary>
    public static RunResult Play(RunPlan plan, ISettingsStore store, IInputSource input,
        Func<Runtime, IInputSource, IInputSource>? wrap = null, Action<Runtime>? beforeClose = null, CancellationToken cancel = default)
    {
        var tuning = Tuning.Resolve(plan.Tuning);
        using var h = HeadlessRuntime.Launch(store, seed: plan.Seed);
        // The run's tables before the first screen: the screen is built from them.
        using var tables = GameTables.Use(tuning.Tables);
        Statics.ViewOverride = plan.View;
        GameScreens.Register(h.Runtime);
        h.FrameTime = 1f / plan.Fps;
        h.Runtime.InputSource = wrap != null ? wrap(h.Runtime, input) : input;
        h.Load(GameScreens.StartUp);
        var result = Fly(h, plan, input as NovicePilot, cancel);
        beforeClose?.Invoke(h.Runtime);
        return result;
    }

    private static RunResult Fly(HeadlessRuntime h, RunPlan plan, NovicePilot? novice, CancellationToken cancel)
    {
        double sim = 0.0;
        void Step()
        {
            // A worker thread cannot be killed as a worker process is: it stops at the next frame.
            cancel.ThrowIfCancellationRequested();
            h.Step();
            sim += h.FrameTime;
        }

        // The menus: Play, then the first touch.
        SelectSpaceship? hangar = null;
        SwipeControlls? steering = null;
        int menuFrames = (int)(MenuBudgetSeconds * plan.Fps);
        for (int i = 0; i < menuFrames; i++)
        {
            Step();
            steering = Pilots.FlyingSteering(h.Runtime, ref hangar);
            if (steering != null && steering.FirstTouchOccured && GameManager.GameOn) break;
            steering = null;
        }

        var (reaction, aim) = novice != null ? (novice.ReactionSeconds, novice.AimSpread) : (0f, 0f);
        if (steering == null) return new RunResult(plan, 0, 0f, 0, 0, 0, RunEnd.NoStart, (float)sim, reaction, aim);

        var ship = steering.GameObject;
        var blast = ship.GetComponent<ShipBlast>()!;
        var watch = new RunWatch(h.Runtime, ship);
        double run = 0.0;
        RunEnd end = RunEnd.TimeCap;
        int score;
        while (true)
        {
            Step();
            run += h.FrameTime;
            watch.Observe();
            if (blast.LoseControlFramesCount > 0)
            {
                var p = ship.Transform.Position;
                end = p.Z <= SwipeControlls.LostBehindZ || p.Y >= SwipeControlls.LostAboveY ? RunEnd.Pushed : RunEnd.Box;
                break;
            }

            if (run >= plan.CapSeconds) break;
        }

        if (end == RunEnd.TimeCap)
        {
            score = ScoreManager.RoundScore;
        }
        else
        {
            // Bullets in flight still score until the lose flow banks the run.
            int bankFrames = (int)(BankBudgetSeconds * plan.Fps);
            for (int i = 0; i < bankFrames && !Statics.Reload; i++)
            {
                Step();
                watch.Observe();
            }

            score = Statics.Reload ? PlayerData.WonRoundScore : ScoreManager.RoundScore;
            if (!Statics.Reload) DevLog.Write($"lab: run {plan.Id} was not banked within {BankBudgetSeconds} s of the blast");
        }

        return new RunResult(plan, score, (float)run, watch.BoxesBurst, watch.Stars, watch.PickUps, end, (float)sim, reaction, aim);
    }
}

/// <summary>Counts a run's events by looking at the field each frame: no hook in the game's code.</summary>
internal sealed class RunWatch
{
    private readonly ObstacleValue[] _boxes;
    private readonly bool[] _shown;
    private readonly bool[] _star;
    private readonly BoosterEffects? _boosters;
    private float _power, _speed, _side;

    public RunWatch(Runtime runtime, GameObject ship)
    {
        _boxes = [.. runtime.FindObjectsOfType<ObstacleValue>(includeInactive: true)];
        _shown = new bool[_boxes.Length];
        _star = new bool[_boxes.Length];
        _boosters = ship.GetComponent<BoosterEffects>();
        for (int i = 0; i < _boxes.Length; i++)
        {
            _shown[i] = Shown(_boxes[i]);
            _star[i] = _boxes[i].Star;
        }

        if (_boosters != null) (_power, _speed, _side) = (_boosters.PowerTimeLeft, _boosters.SpeedTimeLeft, _boosters.SideGunnersTimeLeft);
    }

    /// <summary>Boxes hidden in the run: burst by a bullet, a bomb or a star.</summary>
    public int BoxesBurst { get; private set; }

    public int Stars { get; private set; }

    public int PickUps { get; private set; }

    public void Observe()
    {
        for (int i = 0; i < _boxes.Length; i++)
        {
            var box = _boxes[i];
            bool shown = Shown(box);
            if (_shown[i] && !shown)
            {
                BoxesBurst++;
                if (_star[i] && !box.Star) Stars++;
            }

            _shown[i] = shown;
            _star[i] = box.Star;
        }

        if (_boosters == null) return;
        float power = _boosters.PowerTimeLeft, speed = _boosters.SpeedTimeLeft, side = _boosters.SideGunnersTimeLeft;
        // A timer that rises is a pick-up taken (a second one of a kind extends it).
        if (power > _power + 1e-3f || speed > _speed + 1e-3f || side > _side + 1e-3f) PickUps++;
        (_power, _speed, _side) = (power, speed, side);
    }

    private static bool Shown(ObstacleValue box) => box.renderer != null && box.renderer.Enabled && !box.IsDestroyed;
}
