using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>What the pilot is doing.</summary>
public enum AutopilotPhase
{
    /// <summary>Not flying: the player's own input passes through untouched.</summary>
    Off,
    /// <summary>In the menus: buying upgrades when it can, then pressing the play button.</summary>
    Menus,
    /// <summary>A run has started: the first touch is next.</summary>
    Touching,
    /// <summary>Steering the ship.</summary>
    Flying,
    /// <summary>The run has lasted its time: the pilot no longer dodges, and the run ends.</summary>
    GivenUp,
    /// <summary>The ship is being destroyed; the next screen comes by itself.</summary>
    Lost,
}

/// <summary>
/// Plays the game as a player would, through the player's own input only: each frame it looks at
/// the screen (the buttons on show, the boxes and their numbers, the ship, the pick-ups) and
/// writes what a finger and a stick could — a tap on a visible button (which goes through the UI
/// like any press), the first touch of a run at a point free of buttons, and the stick. It steers
/// for the place it can hold longest (<see cref="LanePlanner"/>), heads for pick-ups and stars
/// when that is safe, buys upgrades between runs and starts the next run.
///
/// A run ends by itself: after <see cref="RunSeconds"/> of a run the pilot stops dodging. Holding
/// still would not do (a ship clears its own lane for ever at the first levels), so it flies into
/// the place it could hold the shortest instead, and the run is lost within a few lines.
///
/// It wraps the player's own input source: that one is polled first, and while <see cref="Engaged"/>
/// is false, or in a frame in which the player did something and <see cref="YieldToPlayer"/> is
/// set, the player's input stands. No allocation per frame: the field is read into reused arrays.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>A run lasts this long before the pilot gives up, by default (game seconds from the first touch).</summary>
    public const float DefaultRunSeconds = 120f;

    /// <summary>Frames between two taps, so that each press lands on what the last one brought up.</summary>
    public const int FramesBetweenTaps = 6;

    /// <summary>Seconds a play button may stay unusable before the pilot tries another ship.</summary>
    public const float StuckSeconds = 3f;

    private static readonly string[] PlayNames = ["PlayBtn", "UpgradePlayBtn"];
    private static readonly Func<Button, bool> IsPlay = static b => Array.IndexOf(PlayNames, b.GameObject.Name) >= 0;
    private static readonly Func<Button, bool> IsResume = static b => b.GameObject.Name == "ResumeBtn";
    private static readonly Func<Button, bool> IsArrow = static b => b.GameObject.Name == "LeftArrow";

    private readonly LanePlanner _planner = new();
    private readonly List<UIElement> _hits = new(16);
    private PilotObstacle[] _obstacles = new PilotObstacle[LanePlanner.FirstCapacity];
    private PilotPickup[] _pickups = new PilotPickup[16];
    private PilotSwayPoint[] _sway = new PilotSwayPoint[512];
    private int _swayCount;

    // The game screen's objects, found once per screen.
    private SelectSpaceship? _hangar;
    private UpgradePanel? _shop;
    private StartEnvMove? _stage;

    // The tap in progress: down, then the finger lifts while the pointer is still held, then the
    // pointer comes up — the order the desktop uses, so the click lands in a frame without a finger.
    private int _tapStage;
    private Vector2 _tapPoint;
    private int _cooldown;
    private float _menuWait;
    private bool _lossToReport;
    private float _lostAfter;

    // What the player's own source last wrote, put back before it is polled again, so that what the
    // pilot wrote is never taken for the player's doing.
    private Vector2 _playerPointer;
    private float _playerStickH, _playerStickV;
    private bool _playerSeenOnce;

    public Autopilot(IInputSource? player = null) => Player = player;

    /// <summary>The player's own input, polled first every frame.</summary>
    public IInputSource? Player { get; set; }

    /// <summary>When false, the pilot only watches the player's input.</summary>
    public bool Engaged { get; set; } = true;

    /// <summary>Game seconds of a run, from its first touch, before the pilot gives up.</summary>
    public float RunSeconds { get; set; } = DefaultRunSeconds;

    /// <summary>Spend the points on upgrades between runs.</summary>
    public bool BuyUpgrades { get; set; } = true;

    /// <summary>In a frame in which the player did something, the player's input stands.</summary>
    public bool YieldToPlayer { get; set; } = true;

    /// <summary>Head for pick-ups when that is safe; off, it takes them only when they come its way (a careless player).</summary>
    public bool SeekPickups { get; set; } = true;

    public AutopilotPhase Phase { get; private set; }

    /// <summary>The player touched, clicked, moved the pointer or the stick in the last frame.</summary>
    public bool PlayerActive { get; private set; }

    /// <summary>The pilot's presses of a play button: the runs it started.</summary>
    public int RunsStarted { get; private set; }

    /// <summary>Runs the pilot has seen end with the ship's destruction.</summary>
    public int RunsLost { get; private set; }

    /// <summary>The pilot's presses of a buy button in the shop.</summary>
    public int UpgradesBought { get; private set; }

    /// <summary>Game seconds since the first touch of the current run.</summary>
    public float RunTime { get; private set; }

    /// <summary>The last choice of place, for tools and tests.</summary>
    public PilotChoice LastChoice { get; private set; }

    /// <summary>The ship as the pilot saw it last, for tools and tests.</summary>
    public PilotShip LastShip { get; private set; }

    public void Poll(InputState state, Runtime runtime)
    {
        PollPlayer(state, runtime);
        ReportBankedRun();
        if (!Engaged)
        {
            Phase = AutopilotPhase.Off;
            _tapStage = 0;
            return;
        }

        if (PlayerActive && YieldToPlayer)
        {
            _tapStage = 0;
            return;
        }

        state.StickHorizontal = 0f;
        state.StickVertical = 0f;
        if (ContinueTap(state)) return;
        state.Release();

        FindScreen(runtime);
        float dt = runtime.TimeState.DeltaTime;
        var steering = FlyingShip();
        if (steering != null)
        {
            Fly(state, runtime, steering, dt);
            return;
        }

        if (Phase is (AutopilotPhase.Flying or AutopilotPhase.GivenUp or AutopilotPhase.Touching) && _hangar != null && _hangar.shopOver)
        {
            // The steering went off under the pilot: the ship is being destroyed.
            if (Phase != AutopilotPhase.Touching)
            {
                RunsLost++;
                // Bullets in flight still score after the fatal contact: the line waits for the banking.
                _lossToReport = true;
                _lostAfter = RunTime;
            }
            Phase = AutopilotPhase.Lost;
        }

        if (Phase == AutopilotPhase.Lost && _hangar != null && _hangar.shopOver) return;
        Phase = AutopilotPhase.Menus;
        UseMenus(state, runtime, runtime.TimeState.UnscaledDeltaTime);
    }

    /// <summary>The lost run's line, once the run is banked (the run flow is off again), with the score banked.</summary>
    private void ReportBankedRun()
    {
        if (!_lossToReport || GameManager.GameOn) return;
        _lossToReport = false;
        DevLog.Write($"autopilot: run {RunsLost} lost after {_lostAfter:F1} s with {PlayerData.WonRoundScore} points");
    }

    // ------------------------------------------------------------------ the run

    private void Fly(InputState state, Runtime runtime, SwipeControlls steering, float dt)
    {
        if (!steering.FirstTouchOccured)
        {
            if (Phase != AutopilotPhase.Touching)
            {
                Phase = AutopilotPhase.Touching;
                RunTime = 0f;
                _planner.Reset();
            }

            if (_cooldown > 0)
            {
                _cooldown--;
                return;
            }

            if (TryFindFreePoint(runtime, out var free)) BeginTap(state, free);
            return;
        }

        if (Phase is not (AutopilotPhase.Flying or AutopilotPhase.GivenUp))
        {
            Phase = AutopilotPhase.Flying;
            DevLog.Write($"autopilot: run {RunsLost + 1} under way");
        }
        RunTime += dt;
        if (RunTime >= RunSeconds) Phase = AutopilotPhase.GivenUp;

        // Paused (the window lost the focus, say): press resume.
        if (runtime.TimeState.TimeScale == 0f)
        {
            var resume = runtime.Ui.FindVisibleButton(IsResume);
            if (resume != null && CanPress(runtime, resume) && TryTarget(runtime, resume, out var p)) BeginTap(state, p);
            return;
        }

        if (!ReadShip(steering, runtime, out var ship)) return;
        int obstacles = ReadObstacles(runtime, ship);
        int pickups = SeekPickups ? ReadPickups(runtime, ship) : 0;
        var choice = _planner.Choose(ship, _obstacles.AsSpan(0, obstacles), _pickups.AsSpan(0, pickups), _sway.AsSpan(0, _swayCount),
            Phase == AutopilotPhase.GivenUp);
        LastChoice = choice;
        LastShip = ship;
        state.StickHorizontal = StickTowards(steering, choice.TargetX);
    }

    /// <summary>The stick that brings the steering's distance to the point of the path nearest to x, without overshooting.</summary>
    public static float StickTowards(SwipeControlls steering, float x)
    {
        var path = steering.swipePath;
        if (path == null || steering.TouchSpeed <= 0f) return 0f;
        var a = path.PointAtDistance(0f);
        var b = path.PointAtDistance(path.Length);
        float across = b.X - a.X;
        if (MathF.Abs(across) < 1e-4f) return 0f;
        float wanted = (x - a.X) / across * path.Length;
        return Math.Clamp((wanted - steering.t_distance) / steering.TouchSpeed, -1f, 1f);
    }

    private SwipeControlls? FlyingShip()
    {
        var ship = _hangar?.selected;
        if (ship == null || !_hangar!.shopOver || !ship.ActiveInHierarchy) return null;
        var steering = ship.GetComponent<SwipeControlls>();
        return steering != null && steering.IsLive ? steering : null;
    }

    private bool ReadShip(SwipeControlls steering, Runtime runtime, out PilotShip ship)
    {
        ship = default;
        var statics = Statics.instance;
        var body = steering.GameObject.GetComponent<BoxCollider>();
        var path = steering.swipePath;
        if (statics == null || body == null || path == null) return false;

        var bounds = body.WorldBounds;
        var a = path.PointAtDistance(0f);
        var b = path.PointAtDistance(path.Length);
        float frame = MathF.Max(runtime.TimeState.DeltaTime, 1e-3f);
        ship = new PilotShip
        {
            X = steering.Transform.Position.X,
            FrontZ = bounds.Max.Z,
            BackZ = bounds.Min.Z,
            HalfWidth = bounds.Size.X * 0.5f,
            MinX = MathF.Min(a.X, b.X),
            MaxX = MathF.Max(a.X, b.X),
            // The stick moves the steering's distance per frame, not per second.
            LateralSpeed = steering.TouchSpeed / frame * MathF.Abs(b.X - a.X) / MathF.Max(path.Length, 1e-3f),
            ScrollSpeed = statics.MoveSpeed,
        };
        ReadGuns(steering.GameObject, statics, ref ship, out bool paused);
        if (paused) ship.FireFrom = StageOverIn(ship.ScrollSpeed);
        return true;
    }

    /// <summary>
    /// Seconds until the starting stage is over and the guns it paused fire again: the stage slides
    /// away with the world and lets them go at a set depth.
    /// </summary>
    private float StageOverIn(float scrollSpeed)
    {
        var stage = _stage;
        if (stage == null || !stage.IsLive || !stage.Moving || !GameManager.GameOn) return float.PositiveInfinity;
        float z = stage.Transform.Position.Z;
        return MathF.Max(0f, (z - StartEnvMove.StartOverZ) / MathF.Max(scrollSpeed, 0.1f));
    }

    // The guns that fire straight ahead: what they take off a box per second and how far they reach.
    private static void ReadGuns(GameObject ship, Statics statics, ref PilotShip view, out bool paused)
    {
        float damage = statics.Power >= 1f ? MathF.Floor(MathF.Min(statics.Power, 1e9f)) : 0f;
        float perSecond = 0f, range = 0f;
        paused = false;
        AddGun(ship, SelectSpaceship.MainGun, ref perSecond, ref range, ref paused);
        AddGun(ship, SelectSpaceship.SecondGun, ref perSecond, ref range, ref paused);
        // Bullets spread a little and some miss at range: count on three quarters of them.
        view.FirePower = perSecond * damage * 0.75f;
        view.Range = range;
    }

    private static void AddGun(GameObject ship, string name, ref float perSecond, ref float range, ref bool paused)
    {
        var gun = ship.Transform.Find(name);
        var ps = gun?.GameObject.GetComponent<ParticleSystem>();
        if (ps == null || !ps.IsEmitting) return;
        // Playing with its emission off: paused by the starting stage, back when the stage is over.
        if (!ps.Emission.Enabled) paused = true;
        float rate = (float)ps.Emission.EffectiveRate;
        if (ps.Emission.BurstCount > 0)
        {
            // A shotgun's pellets fan over about three lanes: a third of each burst stays in the lane.
            var burst = ps.Emission.Bursts[0];
            rate += burst.Count / MathF.Max(ps.Main.Duration, 0.05f) / 3f;
        }

        perSecond += rate;
        range = MathF.Max(range, ps.Main.StartSpeed * ps.Main.StartLifetime);
    }

    private int ReadObstacles(Runtime runtime, in PilotShip ship)
    {
        int n = 0;
        _swayCount = 0;
        var colliders = runtime.Physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Layer != ObstacleLayers.Box) continue;
            var bounds = c.WorldBounds;
            if (bounds.Max.Z < ship.BackZ) continue;
            var box = c.GameObject.GetComponentInParent<ObstacleValue>();
            var sway = c.GameObject.GetComponentInParent<ObstacleMoves>();
            var o = new PilotObstacle
            {
                MinX = bounds.Min.X,
                MaxX = bounds.Max.X,
                MinZ = bounds.Min.Z,
                MaxZ = bounds.Max.Z,
                Shootable = box != null,
                Value = box?.value ?? 0,
                Star = box != null && box.Star,
            };
            if (sway != null && sway.IsLive)
            {
                // Where it will be while it passes the ship, not where it is now.
                float speed = MathF.Max(ship.ScrollSpeed, 0.1f);
                float arrive = MathF.Max(0f, (bounds.Min.Z - ship.FrontZ) / speed);
                float leave = MathF.Max(0f, (bounds.Max.Z - ship.BackZ) / speed);
                float half = bounds.Size.X * 0.5f;
                o.Sways = true;
                o.HalfWidth = half;
                o.PathStart = _swayCount;
                SwayDuring(sway, arrive - SwayMargin, leave + SwayMargin, runtime.TimeState.DeltaTime, out float lo, out float hi);
                o.PathCount = _swayCount - o.PathStart;
                o.MinX = lo - half;
                o.MaxX = hi + half;
            }

            if (n == _obstacles.Length) Array.Resize(ref _obstacles, n * 2);
            _obstacles[n++] = o;
        }

        return n;
    }

    /// <summary>Seconds either side of a swaying box's pass that count as its pass.</summary>
    private const float SwayMargin = 0.05f;

    /// <summary>
    /// The world x a swaying box covers (its centre) between two times from now: its glide played
    /// forward frame by frame as the box itself plays it, from the state it is in now.
    /// </summary>
    private void SwayDuring(ObstacleMoves m, float from, float to, float dt, out float lo, out float hi)
    {
        var path = m.swipePath;
        float x0 = m.Transform.Position.X;
        lo = hi = x0;
        if (path == null || !(dt > 0f)) return;
        var a = path.PointAtDistance(0f);
        var b = path.PointAtDistance(path.Length);
        float length = MathF.Max(path.Length, 1e-3f);
        float t = m.t_distance;
        bool right = m.movingRight, left = m.movingLeft;
        float k = MathF.Min(1f, ObstacleMoves.GlideRate * MathF.Max(dt, 1f / 120f));
        float step = MathF.Max(dt, 1f / 120f);
        to = MathF.Min(to, LanePlanner.Horizon + 1f);
        if (from > 0f) lo = float.MaxValue;
        if (from > 0f) hi = float.MinValue;
        for (float time = 0f; time <= to; time += step)
        {
            if (time > 0f)
            {
                if (m.moving_0) Glide(ref t, ref right, ref left, 0f, 1f, k);
                if (m.moving_4) Glide(ref t, ref right, ref left, 3f, 4f, k);
                if (m.moving_6) Glide(ref t, ref right, ref left, 0f, 1.5f, k);
                if (m.moving_8) Glide(ref t, ref right, ref left, 2.5f, 4f, k);
                if (m.moving_10) Glide(ref t, ref right, ref left, 0f, 1f, k);
                if (m.moving_12_Whole) Glide(ref t, ref right, ref left, 0f, 4f, k);
                if (m.moving_12_Part) Glide(ref t, ref right, ref left, 0f, 1f, k);
                if (m.moving_14) Glide(ref t, ref right, ref left, 3f, 4f, k);
            }

            if (time < from) continue;
            float x = a.X + (b.X - a.X) * Math.Clamp(t, 0f, length) / length;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
            if (_swayCount == _sway.Length) Array.Resize(ref _sway, _swayCount * 2);
            _sway[_swayCount++] = new PilotSwayPoint { Time = time, X = x };
        }

        if (lo > hi) lo = hi = x0;
    }

    // One frame of a swaying box's glide between two distances, as the box plays it.
    private static void Glide(ref float t, ref bool right, ref bool left, float maxLeft, float maxRight, float k)
    {
        if (t >= maxRight - ObstacleMoves.TurnMargin)
        {
            right = false;
            left = true;
            t += (maxLeft - t) * k;
        }
        else if (t <= maxLeft + ObstacleMoves.TurnMargin)
        {
            right = true;
            left = false;
        }
        else if (left)
        {
            t += (maxLeft - t) * k;
        }
        else if (!right)
        {
            t = maxLeft;
        }

        if (right) t += (maxRight - t) * k;
    }

    private int ReadPickups(Runtime runtime, in PilotShip ship)
    {
        int n = 0;
        var colliders = runtime.Physics.Colliders;
        for (int i = 0; i < colliders.Count && n < _pickups.Length; i++)
        {
            var c = colliders[i];
            if (c.Layer != BoosterObjects.Layer || c.GameObject.Name != BoosterPooler.PictureChild) continue;
            var bounds = c.WorldBounds;
            if (bounds.Min.Z < ship.FrontZ) continue;
            _pickups[n++] = new PilotPickup { X = bounds.Center.X, MinZ = bounds.Min.Z };
        }

        return n;
    }

    // ------------------------------------------------------------------ the menus

    private void UseMenus(InputState state, Runtime runtime, float dt)
    {
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }

        if (runtime.Ui.CurrentEventSystem == null) return;

        if (BuyUpgrades && _shop != null && _shop.IsLive)
        {
            var buy = CheaperBuyable(runtime, _shop);
            if (buy != null && TryTarget(runtime, buy, out var at))
            {
                UpgradesBought++;
                BeginTap(state, at);
                return;
            }
        }

        var play = runtime.Ui.FindVisibleButton(IsPlay);
        if (play == null)
        {
            _menuWait = 0f;
            return;
        }

        if (CanPress(runtime, play) && TryTarget(runtime, play, out var p))
        {
            _menuWait = 0f;
            RunsStarted++;
            BeginTap(state, p);
            return;
        }

        // The ship on show cannot be flown (locked, say): bring in the next one.
        _menuWait += dt;
        if (_menuWait < StuckSeconds || _hangar == null || _hangar.already || _hangar.upgrading) return;
        var arrow = runtime.Ui.FindVisibleButton(IsArrow);
        if (arrow != null && CanPress(runtime, arrow) && TryTarget(runtime, arrow, out var q))
        {
            _menuWait = StuckSeconds - 1f;
            BeginTap(state, q);
        }
    }

    private static Button? CheaperBuyable(Runtime runtime, UpgradePanel shop)
    {
        bool power = shop.up_POW_Btn != null && CanPress(runtime, shop.up_POW_Btn);
        bool speed = shop.up_AS_Btn != null && CanPress(runtime, shop.up_AS_Btn);
        if (power && speed) return shop.POW_NextPTS <= shop.AS_NextPTS ? shop.up_POW_Btn : shop.up_AS_Btn;
        return power ? shop.up_POW_Btn : speed ? shop.up_AS_Btn : null;
    }

    private static bool CanPress(Runtime runtime, Button button) =>
        button.IsResponsive && runtime.Ui.CurrentEventSystem != null && runtime.Ui.OpenDropdown == null;

    /// <summary>A point inside what the button draws where a press reaches that button (not something drawn over it).</summary>
    private bool TryTarget(Runtime runtime, Button button, out Vector2 point)
    {
        var rect = button.GetDrawRect();
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                // The middle first, then the points around it.
                float fx = 0.5f + (i == 0 ? 0f : i == 1 ? -0.25f : 0.25f);
                float fy = 0.5f + (j == 0 ? 0f : j == 1 ? -0.25f : 0.25f);
                point = new Vector2(rect.X + rect.Width * fx, rect.Y + rect.Height * fy);
                if (PressReaches(runtime, point, button)) return true;
            }
        }

        point = default;
        return false;
    }

    private bool PressReaches(Runtime runtime, Vector2 point, Button button)
    {
        runtime.Ui.RaycastAll(point, _hits);
        if (_hits.Count == 0) return false;
        var top = _hits[0];
        _hits.Clear();
        for (var t = top.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, button.GameObject)) return true;
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsLive) return ReferenceEquals(s, button);
        }

        return false;
    }

    private bool TryFindFreePoint(Runtime runtime, out Vector2 point)
    {
        float w = runtime.Display.Width, h = runtime.Display.Height;
        for (int j = 0; j < 9; j++)
        {
            for (int i = 0; i < 5; i++)
            {
                // From the middle of the picture outwards.
                float fx = 0.5f + ((i + 1) / 2) * (i % 2 == 0 ? 0.15f : -0.15f);
                float fy = 0.5f + ((j + 1) / 2) * (j % 2 == 0 ? 0.08f : -0.08f);
                point = new Vector2(w * fx, h * fy);
                if (!runtime.Ui.IsPointerOverUI(point)) return true;
            }
        }

        point = default;
        return false;
    }

    // ------------------------------------------------------------------ taps

    private void BeginTap(InputState state, Vector2 point)
    {
        _tapPoint = point;
        _tapStage = 1;
        state.SetPrimary(TouchPhase.Began, point);
    }

    private bool ContinueTap(InputState state)
    {
        switch (_tapStage)
        {
            case 1:
                state.SetPrimary(TouchPhase.Ended, _tapPoint);
                state.PointerUp = false;
                state.PointerHeld = true;
                _tapStage = 2;
                return true;
            case 2:
                state.Release();
                state.PointerPosition = _tapPoint;
                state.PointerUp = true;
                _tapStage = 0;
                _cooldown = FramesBetweenTaps;
                return true;
            default:
                return false;
        }
    }

    // ------------------------------------------------------------------ the player

    private void PollPlayer(InputState state, Runtime runtime)
    {
        if (Player == null)
        {
            PlayerActive = false;
            return;
        }

        if (_playerSeenOnce)
        {
            state.Release();
            state.PointerPosition = _playerPointer;
            state.StickHorizontal = _playerStickH;
            state.StickVertical = _playerStickV;
        }

        Player.Poll(state, runtime);
        bool moved = _playerSeenOnce && Vector2.DistanceSquared(state.PointerPosition, _playerPointer) > 4f;
        PlayerActive = moved || state.TouchCount > 0 || state.PointerHeld || state.PointerDown || state.PointerUp
            || state.StickHorizontal != 0f || state.StickVertical != 0f;
        _playerPointer = state.PointerPosition;
        _playerStickH = state.StickHorizontal;
        _playerStickV = state.StickVertical;
        _playerSeenOnce = true;
    }

    private void FindScreen(Runtime runtime)
    {
        if (_hangar != null && !_hangar.IsDestroyed) return;
        _hangar = runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true);
        _shop = runtime.FindObjectOfType<UpgradePanel>(includeInactive: true);
        _stage = runtime.FindObjectOfType<StartEnvMove>(includeInactive: true);
        if (_hangar != null && Phase == AutopilotPhase.Lost) Phase = AutopilotPhase.Menus;
    }
}
