using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Input;

namespace Blockfire.Lab;

/// <summary>
/// The lab's pilots. Each is an input source and nothing more: it writes what a finger and a stick
/// could into the frame's input, as the autopilot does. Their own randomness (the novice's slowness
/// and aim) comes from a source seeded per run, never from the game's random stream, so the game's
/// draws for a seed are the same whoever flies.
/// </summary>
public static class Pilots
{
    /// <summary>The seed of a pilot's own source for a run: the game's seed, mixed so the two streams do not line up.</summary>
    public static int PilotSeed(int gameSeed) => unchecked((int)((uint)gameSeed * 2654435761u ^ 0x5bd1e995u));

    public static IInputSource Create(PilotKind kind, int gameSeed) => kind switch
    {
        PilotKind.Autopilot => LabAutopilot(),
        PilotKind.Novice => new NovicePilot(new Random(PilotSeed(gameSeed))),
        _ => new IdlePilot(),
    };

    /// <summary>The game's autopilot as the lab flies it: nothing bought, never giving up (the lab caps the run).</summary>
    public static Autopilot LabAutopilot() => new()
    {
        BuyUpgrades = false,
        RunSeconds = float.PositiveInfinity,
        YieldToPlayer = false,
    };

    /// <summary>The steering of the ship in flight, as a player sees it, or null.</summary>
    internal static SwipeControlls? FlyingSteering(Runtime runtime, ref SelectSpaceship? hangar)
    {
        if (hangar == null || hangar.IsDestroyed) hangar = runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true);
        var ship = hangar?.selected;
        if (ship == null || !hangar!.shopOver || !ship.ActiveInHierarchy) return null;
        var steering = ship.GetComponent<SwipeControlls>();
        return steering != null && steering.IsLive ? steering : null;
    }
}

/// <summary>
/// A new player: sees the field as the autopilot does and picks the same place, but acts on what it
/// saw a reaction time ago, aims with an error, and does not go out of its way for pick-ups. The
/// reaction time (0.18–0.53 s) and the spread of the aim (0.05–0.35 of a lane) are drawn once per
/// run; the aim error itself is drawn afresh for every new place and every 1.5 s.
/// </summary>
public sealed class NovicePilot : IInputSource
{
    public const float LeastReaction = 0.18f, MostReaction = 0.53f;
    public const float LeastAim = 0.05f, MostAim = 0.35f;
    private const float AimHold = 1.5f;
    private const int Memory = 256;

    private readonly Autopilot _eyes = Pilots.LabAutopilot();
    private readonly Random _random;
    private readonly float[] _seen = new float[Memory];
    private SelectSpaceship? _hangar;
    private int _frame;
    private float _error, _errorLeft, _lastTarget;

    public NovicePilot(Random random)
    {
        _random = random;
        _eyes.SeekPickups = false;
        ReactionSeconds = LeastReaction + ((MostReaction - LeastReaction) * (float)random.NextDouble());
        AimSpread = LeastAim + ((MostAim - LeastAim) * (float)random.NextDouble());
    }

    public float ReactionSeconds { get; }

    /// <summary>Standard deviation of the aim error, in world units (a lane is one).</summary>
    public float AimSpread { get; }

    public void Poll(InputState state, Runtime runtime)
    {
        // Menus and the first touch as the autopilot makes them; it also reads the field for us.
        _eyes.Poll(state, runtime);
        if (_eyes.Phase != AutopilotPhase.Flying) return;
        var steering = Pilots.FlyingSteering(runtime, ref _hangar);
        if (steering == null) return;

        float dt = runtime.TimeState.DeltaTime;
        _seen[_frame % Memory] = _eyes.LastChoice.TargetX;
        int delay = Math.Min(Memory - 1, (int)MathF.Round(ReactionSeconds / MathF.Max(dt, 1e-4f)));
        // Before the first reaction time has passed, the novice holds where the ship is.
        float target = _frame >= delay ? _seen[(_frame - delay) % Memory] : steering.Transform.Position.X;
        _frame++;

        // A new aim with every new place to go, and now and then while holding one.
        _errorLeft -= dt;
        if (_errorLeft <= 0f || MathF.Abs(target - _lastTarget) > 0.5f)
        {
            _error = AimSpread * Gaussian();
            _errorLeft = AimHold;
        }

        _lastTarget = target;

        state.StickHorizontal = Autopilot.StickTowards(steering, target + _error);
    }

    private float Gaussian()
    {
        // Box–Muller from the pilot's own source.
        double u = 1.0 - _random.NextDouble();
        double v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}

/// <summary>Presses Play and makes the first touch as the autopilot does, then never touches anything again.</summary>
public sealed class IdlePilot : IInputSource
{
    private readonly Autopilot _hand = Pilots.LabAutopilot();
    private bool _done;

    public void Poll(InputState state, Runtime runtime)
    {
        if (!_done)
        {
            _hand.Poll(state, runtime);
            // Flying: the first touch has landed and lifted.
            _done = _hand.Phase == AutopilotPhase.Flying;
            if (!_done) return;
        }

        state.Release();
        state.StickHorizontal = 0f;
        state.StickVertical = 0f;
    }
}
