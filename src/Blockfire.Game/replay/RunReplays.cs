using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>
/// The game's side of replays. A run's recording starts at each load of the start-up screen (the
/// launch, and the reload after every run); besides the saved progress it carries the class-wide
/// values that outlive that reload, and a replay puts them back on a fresh launch with an in-memory
/// copy of the progress and analytics going nowhere. The digest is the run score, the ship's
/// position and the live boxes with their numbers; its hash also takes the random source's state,
/// the drawing camera's place and the scenery's.
/// </summary>
public sealed class RunReplays : IRunReplayRules
{
    public static readonly RunReplays Instance = new();

    private RunReplays()
    {
        var version = typeof(Statics).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        Build = $"{version} {(Statics.BuildGameMode == GameMode.TwoDimensional ? "flat" : "perspective")}";
    }

    public string Build { get; }

    public int StartScreen => GameScreens.StartUp;

    // The mode the tuning object fixes at the game screen (not yet set when the start-up screen loads).
    public byte ViewMode => (byte)Statics.ChosenView;

    public bool RunUnderway => GameManager.GameOn;

    public long Score => ScoreManager.RoundScore;

    // Play saves the ship it starts with, so as a run ends the store names the ship it was played with.
    public string ShipName
    {
        get
        {
            if (Statics.instance is not { IsDestroyed: false } s) return "";
            string name = s.GameObject.Runtime.Store.GetString(SavedProgress.LastPlayedShip, s.CurrentShipName);
            foreach (var ship in ShipsTable.Ships)
                if (ship.ObjectName == name) return ship.DisplayName;
            return name;
        }
    }

    // ------------------------------------------------------------------ the start

    /// <summary>Where a carried value lives: on the runtime's class-wide values, on the tuning object, or in the notes the recorder adds.</summary>
    internal enum Place { State, Tuning, Note }

    /// <summary>
    /// One value a start carries: its key in the file, its kind, the range a recording of this game
    /// holds, and how it is read from and put back on the live game. Capture, the check and the
    /// restore all walk <see cref="Carried"/>, so a value is listed once.
    /// </summary>
    internal sealed record Value(string Key, SettingKind Kind, double Min, double Max, Place On,
        Action<ISettingsStore, string, GameState, Statics?>? Write = null,
        Action<ISettingsStore, string, GameState, Statics?>? Read = null,
        Func<string, bool>? IsValid = null, string? Meaning = null);

    private static Value Flag(string key, Func<GameState, bool> get, Action<GameState, bool> set) =>
        new(key, SettingKind.Int, 0, 1, Place.State,
            (c, k, g, _) => c.SetInt(k, get(g) ? 1 : 0),
            (c, k, g, _) => set(g, c.GetInt(k, get(g) ? 1 : 0) != 0));

    private static Value Int(string key, double min, double max, Func<GameState, int> get, Action<GameState, int> set) =>
        new(key, SettingKind.Int, min, max, Place.State,
            (c, k, g, _) => c.SetInt(k, get(g)),
            (c, k, g, _) => set(g, c.GetInt(k, get(g))));

    private static Value Float(string key, double min, double max, Func<GameState, float> get, Action<GameState, float> set) =>
        new(key, SettingKind.Float, min, max, Place.State,
            (c, k, g, _) => c.SetFloat(k, get(g)),
            (c, k, g, _) => set(g, c.GetFloat(k, get(g))));

    private static Value Towers(string key, Func<GameState, List<Vector3>> places) =>
        new(key, SettingKind.Text, 0, 1 << 16, Place.State,
            (c, k, g, _) => c.SetString(k, Pack(places(g))),
            (c, k, g, _) => Unpack(c.GetString(k), places(g)),
            static text => TryUnpack(text, out _), "a list of places");

    // The tuning object's values: a start without one leaves the fresh object's zeros and blanks.
    private static Value TuningInt(string key, double min, double max, Func<Statics, int> get, Action<Statics, int> set) =>
        new(key, SettingKind.Int, min, max, Place.Tuning,
            (c, k, _, s) => c.SetInt(k, get(s!)),
            (c, k, _, s) => set(s!, c.GetInt(k)));

    private static Value TuningFloat(string key, double min, double max, Func<Statics, float> get, Action<Statics, float> set) =>
        new(key, SettingKind.Float, min, max, Place.Tuning,
            (c, k, _, s) => c.SetFloat(k, get(s!)),
            (c, k, _, s) => set(s!, c.GetFloat(k)));

    private static Value Note(string key, SettingKind kind, double min, double max) => new(key, kind, min, max, Place.Note);

    // Every value a start carries, in the order it is taken. Wide ranges: they are there to keep a
    // file made by hand from putting the game where play cannot (a spawn interval of a day, a speed
    // that leaves the track in one step), not to second-guess a run. The keys are the file's: never
    // rename one, or recordings made before stop verifying.
    internal static readonly Value[] Carried =
    [
        Flag("Statics.Reload", g => g.Statics.Reload, (g, v) => g.Statics.Reload = v),
        Float("Statics.BoxSpawnInterval", 0, 60, g => g.Statics.BoxSpawnInterval, (g, v) => g.Statics.BoxSpawnInterval = v),
        Float("Statics.TwoDimensionalValueMult", 0, 1000, g => g.Statics.TwoDimensionalValueMult, (g, v) => g.Statics.TwoDimensionalValueMult = v),
        new("Statics.CurrentShipName", SettingKind.Text, 0, 64, Place.Tuning,
            (c, k, _, s) => c.SetString(k, s!.CurrentShipName),
            (c, k, _, s) => s!.CurrentShipName = c.GetString(k)),
        TuningInt("Statics.upgrade", 0, 1000, s => s.upgrade, (s, v) => s.upgrade = v),
        TuningFloat("Statics.ASPOWERMULT", 0, 1e7, s => s.ASPOWERMULT, (s, v) => s.ASPOWERMULT = v),
        TuningFloat("Statics.MoveSpeed", 0, 1000, s => s.MoveSpeed, (s, v) => s.MoveSpeed = v),
        TuningFloat("Statics.Power", 0, 1e7, s => s.Power, (s, v) => s.Power = v),
        TuningFloat("Statics.attackSpeed", 0, 1e7, s => s.attackSpeed, (s, v) => s.attackSpeed = v),
        TuningInt("Statics.maxBoxValue", 0, int.MaxValue, s => s.maxBoxValue, (s, v) => s.maxBoxValue = v),
        TuningFloat("Statics.BoosterEffectDuration", 0, 3600, s => s.BoosterEffectDuration, (s, v) => s.BoosterEffectDuration = v),
        new("Statics.availablePatterns", SettingKind.Text, 0, 256, Place.Tuning,
            (c, k, _, s) => c.SetString(k, string.Join(',', s!.availablePatterns)),
            (c, k, _, s) =>
            {
                // A start that did not pass CheckStart (a caller that skipped it) still must not throw here.
                if (TryParsePatterns(c.GetString(k), out int[] patterns)) s!.availablePatterns = patterns;
                else DevLog.Write("replay: the formations in the file are unreadable; the run may play otherwise");
            },
            static text => TryParsePatterns(text, out _), "a list of formations"),
        Int("PlayerData.power", 0, 1000, g => g.PlayerData.power, (g, v) => g.PlayerData.power = v),
        Int("PlayerData.attackSpeed", 0, 1000, g => g.PlayerData.attackSpeed, (g, v) => g.PlayerData.attackSpeed = v),
        Float("PlayerData.PTS", -float.MaxValue, float.MaxValue, g => g.PlayerData.PTS, (g, v) => g.PlayerData.PTS = v),
        Int("PlayerData.BestScore", 0, int.MaxValue, g => g.PlayerData.BestScore, (g, v) => g.PlayerData.BestScore = v),
        Int("PlayerData.WonRoundScore", 0, int.MaxValue, g => g.PlayerData.WonRoundScore, (g, v) => g.PlayerData.WonRoundScore = v),
        Int("Upgrade.power", 0, 1000, g => g.Upgrade.power, (g, v) => g.Upgrade.power = v),
        Int("Upgrade.attackSpeed", 0, 1000, g => g.Upgrade.attackSpeed, (g, v) => g.Upgrade.attackSpeed = v),
        Float("Upgrade.PTS", -float.MaxValue, float.MaxValue, g => g.Upgrade.PTS, (g, v) => g.Upgrade.PTS = v),
        Int("Upgrade.BestScore", 0, int.MaxValue, g => g.Upgrade.BestScore, (g, v) => g.Upgrade.BestScore = v),
        Int("Upgrade.WonRoundScore", 0, int.MaxValue, g => g.Upgrade.WonRoundScore, (g, v) => g.Upgrade.WonRoundScore = v),
        Flag("GameManager.BeforeTouchMoves", g => g.GameManager.BeforeTouchMoves, (g, v) => g.GameManager.BeforeTouchMoves = v),
        Flag("GameManager.GameOn", g => g.GameManager.GameOn, (g, v) => g.GameManager.GameOn = v),
        Int("ScoreManager.RoundScore", 0, int.MaxValue, g => g.ScoreManager.RoundScore, (g, v) => g.ScoreManager.RoundScore = v),
        // The towers' places change with every run (taken, given back) and outlive the reload.
        Towers("LeftGrid.LeftTowers", g => g.LeftGrid.LeftTowers),
        Towers("RightGrid.RightTowers", g => g.RightGrid.RightTowers),
        // The notes the recorder adds at a recording's end, for the list of runs.
        Note(RunNotes.Ship, SettingKind.Text, 0, 64),
        Note(RunNotes.TouchFrame, SettingKind.Int, -1, ReplayFile.MaxFrames),
        Note(RunNotes.RunSeconds, SettingKind.Float, -1, 1e7),
        Note(RunNotes.EndedUtc, SettingKind.Text, 0, 64),
    ];

    private static readonly FrozenDictionary<string, Value> ByKey = Carried.ToFrozenDictionary(v => v.Key, StringComparer.Ordinal);

    public void CaptureClassWide(Runtime runtime, ISettingsStore into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var state = GameState.Of(runtime);
        var tuning = state.Statics.instance is { IsDestroyed: false } s ? s : null;
        foreach (var v in Carried)
        {
            if (v.On == Place.Note || (v.On == Place.Tuning && tuning == null)) continue;
            v.Write!(into, v.Key, state, tuning);
        }
    }

    /// <summary>The towers' places a start may carry: the lists hold a few dozen, and grow slowly over hours.</summary>
    private const int MaxTowerPlaces = 4096;

    public bool CheckStart(ReplayStart start, out string problem)
    {
        ArgumentNullException.ThrowIfNull(start);
        problem = "";
        if (start.ViewMode > (byte)GameMode.TwoDimensional)
        {
            problem = $"a view mode {start.ViewMode}";
            return false;
        }

        var c = start.ClassWide;
        foreach (string key in c.Keys)
        {
            if (!ByKey.ContainsKey(key))
            {
                problem = $"an unknown value \"{ReplayFile.Printable(key)}\"";
                return false;
            }
        }

        foreach (var v in Carried)
        {
            if (!c.HasKey(v.Key)) continue;
            if (c.KindOf(v.Key) != v.Kind)
            {
                problem = $"\"{v.Key}\" is not a{(v.Kind == SettingKind.Int ? "n int" : v.Kind == SettingKind.Float ? " float" : " text")}";
                return false;
            }

            double value = v.Kind switch
            {
                SettingKind.Int => c.GetInt(v.Key),
                SettingKind.Float => c.GetFloat(v.Key),
                _ => c.GetString(v.Key).Length,
            };
            // NaN fails both comparisons.
            if (!(value >= v.Min && value <= v.Max))
            {
                problem = v.Kind == SettingKind.Text ? $"\"{v.Key}\" is {value} characters long" : $"\"{v.Key}\" is {value.ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
        }

        foreach (var v in Carried)
        {
            if (v.IsValid != null && c.HasKey(v.Key) && !v.IsValid(c.GetString(v.Key)))
            {
                problem = $"\"{v.Key}\" is not {v.Meaning}";
                return false;
            }
        }

        return true;
    }

    /// <summary>"0,3,9": the formations on offer, each one of the ten.</summary>
    private static bool TryParsePatterns(string text, out int[] patterns)
    {
        patterns = [];
        if (text.Length == 0) return true;
        string[] parts = text.Split(',');
        var read = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < (int)Patterns.firstThree || p > (int)Patterns.firstFive) return false;
            read[i] = p;
        }

        patterns = read;
        return true;
    }

    public void Restore(Runtime runtime, ReplayStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        FreshLaunch.Clear(runtime, new MemorySettingsStore(start.Progress), NullAnalytics.Instance);
        var state = GameState.Of(runtime);
        var view = (GameMode)start.ViewMode;
        state.Statics.ViewOverride = view;
        state.Statics.GameMode = view;

        var c = start.ClassWide;
        foreach (var v in Carried)
            if (v.On == Place.State) v.Read!(c, v.Key, state, null);
        // The tuning object outlived the reload in the recorded launch; here it is made anew with the
        // game screen, and gets its values back as soon as it is built.
        state.RunReplays.PendingTuning = c.HasKey("Statics.upgrade") ? c : null;
        runtime.ScreenLoaded -= TuningBack;
        if (state.RunReplays.PendingTuning != null) runtime.ScreenLoaded += TuningBack;

        start.ApplyTo(runtime);
        runtime.Input.Release();
        runtime.LoadNow(GameScreens.StartUp);
        DevLog.Write($"replay: a recorded run starts (seed {start.Seed}, {(view == GameMode.TwoDimensional ? "flat" : "perspective")} view)");
    }

    // Raised by the runtime whose screen was built, which is then its thread's current one.
    private void TuningBack(int screen)
    {
        var state = GameState.Current;
        var c = state.RunReplays.PendingTuning;
        var s = state.Statics.instance;
        if (c == null || s == null || s.IsDestroyed) return;
        s.GameObject.Runtime.ScreenLoaded -= TuningBack;
        state.RunReplays.PendingTuning = null;
        foreach (var v in Carried)
            if (v.On == Place.Tuning) v.Read!(c, v.Key, state, s);
    }

    private static string Pack(List<Vector3> places) =>
        Convert.ToBase64String(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(places)));

    private static void Unpack(string text, List<Vector3> into)
    {
        into.Clear();
        if (TryUnpack(text, out Vector3[] places)) into.AddRange(places);
        else DevLog.Write("replay: the towers' places in the file are unreadable; the run may play otherwise");
    }

    private static bool TryUnpack(string text, out Vector3[] places)
    {
        places = [];
        if (text.Length == 0) return true;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return false; }
        if (bytes.Length % 12 != 0 || bytes.Length / 12 > MaxTowerPlaces) return false;
        places = MemoryMarshal.Cast<byte, Vector3>(bytes).ToArray();
        foreach (var p in places)
        {
            if (!(MathF.Abs(p.X) <= 1e5f && MathF.Abs(p.Y) <= 1e5f && MathF.Abs(p.Z) <= 1e5f)) return false;
        }

        return true;
    }

    // ------------------------------------------------------------------ the digest

    public void Digest(Runtime runtime, ref StateDigest digest)
    {
        var state = GameState.Of(runtime);
        ref var found = ref Refresh(runtime, state);
        digest.Score = state.ScoreManager.RoundScore;
        digest.Mix((ulong)state.ScoreManager.RoundScore);
        digest.Mix(state.GameManager.GameOn ? 1UL : 0UL);
        // Every draw counts: a replay that draws once more or once less shows at once.
        digest.Mix(GameRandom.State);
        var ship = found.Hangar != null && !found.Hangar.IsDestroyed ? found.Hangar.selected : null;
        if (ship != null && !ship.IsDestroyed)
        {
            digest.Position = ship.Transform.Position;
            digest.Mix(digest.Position);
        }
        // The camera that draws decides what is in sight, and it follows the picture's shape.
        if (runtime.Cameras.Main is { } camera) digest.Mix(camera.Transform.Position);
        // The scenery starts from places that outlive the reload after a run.
        var towers = found.Towers!;
        for (int i = 0; i < towers.Length; i++)
            if (!towers[i].IsDestroyed && towers[i].GameObject.ActiveInHierarchy) digest.Mix(towers[i].Transform.Position);
        var beforeTouch = found.BeforeTouch!;
        for (int i = 0; i < beforeTouch.Length; i++)
            if (!beforeTouch[i].IsDestroyed && beforeTouch[i].GameObject.ActiveInHierarchy) digest.Mix(beforeTouch[i].Transform.Position);
        var boxes = found.Boxes!;
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            if (box.IsDestroyed || box.destroyed || !box.GameObject.ActiveInHierarchy) continue;
            digest.Count++;
            digest.Sum += box.value;
            digest.Mix((ulong)(uint)box.value);
            digest.Mix(box.Transform.Position);
        }
    }

    public void ScreenLoaded(Runtime runtime) => Refresh(runtime, GameState.Of(runtime));

    // The boxes and the hangar are found once per screen load: boxes are pooled, never made in a run.
    private static ref RunReplaysValues Refresh(Runtime runtime, GameState state)
    {
        ref var found = ref state.RunReplays;
        if (found.Boxes != null && found.CachedScreenLoads == runtime.ScreenLoads) return ref found;
        found.CachedScreenLoads = runtime.ScreenLoads;
        found.Boxes = runtime.FindObjectsOfType<ObstacleValue>(includeInactive: true);
        found.Hangar = runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true);
        found.Towers = runtime.FindObjectsOfType<EnvMoves>(includeInactive: true);
        found.BeforeTouch = runtime.FindObjectsOfType<BeforeTouchEnvMove>(includeInactive: true);
        return ref found;
    }

    public string Describe(in StateDigest d) =>
        string.Create(CultureInfo.InvariantCulture,
            $"score {d.Score}, ship at ({d.Position.X:0.###}, {d.Position.Y:0.###}, {d.Position.Z:0.###}), {d.Count} boxes numbering {d.Sum}, hash {d.Hash:x16}");
}
