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

    private ObstacleValue[] _boxes = [];
    private EnvMoves[] _towers = [];
    private BeforeTouchEnvMove[] _beforeTouch = [];
    private SelectSpaceship? _hangar;
    private Runtime? _cachedFor;
    private int _cachedScreenLoads = -1;
    private MemorySettingsStore? _pendingTuning;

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

    public void CaptureClassWide(ISettingsStore into)
    {
        into.SetInt("Statics.Reload", Statics.Reload ? 1 : 0);
        into.SetFloat("Statics.BoxSpawnInterval", Statics.BoxSpawnInterval);
        into.SetFloat("Statics.TwoDimensionalValueMult", Statics.TwoDimensionalValueMult);
        if (Statics.instance is { IsDestroyed: false } s)
        {
            into.SetString("Statics.CurrentShipName", s.CurrentShipName);
            into.SetInt("Statics.upgrade", s.upgrade);
            into.SetFloat("Statics.ASPOWERMULT", s.ASPOWERMULT);
            into.SetFloat("Statics.MoveSpeed", s.MoveSpeed);
            into.SetFloat("Statics.Power", s.Power);
            into.SetFloat("Statics.attackSpeed", s.attackSpeed);
            into.SetInt("Statics.maxBoxValue", s.maxBoxValue);
            into.SetFloat("Statics.BoosterEffectDuration", s.BoosterEffectDuration);
            into.SetString("Statics.availablePatterns", string.Join(',', s.availablePatterns));
        }
        into.SetInt("PlayerData.power", PlayerData.power);
        into.SetInt("PlayerData.attackSpeed", PlayerData.attackSpeed);
        into.SetFloat("PlayerData.PTS", PlayerData.PTS);
        into.SetInt("PlayerData.BestScore", PlayerData.BestScore);
        into.SetInt("PlayerData.WonRoundScore", PlayerData.WonRoundScore);
        into.SetInt("Upgrade.power", Upgrade.power);
        into.SetInt("Upgrade.attackSpeed", Upgrade.attackSpeed);
        into.SetFloat("Upgrade.PTS", Upgrade.PTS);
        into.SetInt("Upgrade.BestScore", Upgrade.BestScore);
        into.SetInt("Upgrade.WonRoundScore", Upgrade.WonRoundScore);
        into.SetInt("GameManager.BeforeTouchMoves", GameManager.BeforeTouchMoves ? 1 : 0);
        into.SetInt("GameManager.GameOn", GameManager.GameOn ? 1 : 0);
        into.SetInt("ScoreManager.RoundScore", ScoreManager.RoundScore);
        // The towers' places change with every run (taken, given back) and outlive the reload.
        into.SetString("LeftGrid.LeftTowers", Pack(LeftGrid.LeftTowers));
        into.SetString("RightGrid.RightTowers", Pack(RightGrid.RightTowers));
    }

    // Every class-wide value a start carries, its kind and the range a recording of this game holds.
    // Wide ranges: they are there to keep a file made by hand from putting the game where play cannot
    // (a spawn interval of a day, a speed that leaves the track in one step), not to second-guess a run.
    private static readonly (string Key, SettingKind Kind, double Min, double Max)[] ClassWideValues =
    [
        ("Statics.Reload", SettingKind.Int, 0, 1),
        ("Statics.BoxSpawnInterval", SettingKind.Float, 0, 60),
        ("Statics.TwoDimensionalValueMult", SettingKind.Float, 0, 1000),
        ("Statics.CurrentShipName", SettingKind.Text, 0, 64),
        ("Statics.upgrade", SettingKind.Int, 0, 1000),
        ("Statics.ASPOWERMULT", SettingKind.Float, 0, 1e7),
        ("Statics.MoveSpeed", SettingKind.Float, 0, 1000),
        ("Statics.Power", SettingKind.Float, 0, 1e7),
        ("Statics.attackSpeed", SettingKind.Float, 0, 1e7),
        ("Statics.maxBoxValue", SettingKind.Int, 0, int.MaxValue),
        ("Statics.BoosterEffectDuration", SettingKind.Float, 0, 3600),
        ("Statics.availablePatterns", SettingKind.Text, 0, 256),
        ("PlayerData.power", SettingKind.Int, 0, 1000),
        ("PlayerData.attackSpeed", SettingKind.Int, 0, 1000),
        ("PlayerData.PTS", SettingKind.Float, -float.MaxValue, float.MaxValue),
        ("PlayerData.BestScore", SettingKind.Int, 0, int.MaxValue),
        ("PlayerData.WonRoundScore", SettingKind.Int, 0, int.MaxValue),
        ("Upgrade.power", SettingKind.Int, 0, 1000),
        ("Upgrade.attackSpeed", SettingKind.Int, 0, 1000),
        ("Upgrade.PTS", SettingKind.Float, -float.MaxValue, float.MaxValue),
        ("Upgrade.BestScore", SettingKind.Int, 0, int.MaxValue),
        ("Upgrade.WonRoundScore", SettingKind.Int, 0, int.MaxValue),
        ("GameManager.BeforeTouchMoves", SettingKind.Int, 0, 1),
        ("GameManager.GameOn", SettingKind.Int, 0, 1),
        ("ScoreManager.RoundScore", SettingKind.Int, 0, int.MaxValue),
        ("LeftGrid.LeftTowers", SettingKind.Text, 0, 1 << 16),
        ("RightGrid.RightTowers", SettingKind.Text, 0, 1 << 16),
        // The notes the recorder adds at a recording's end, for the list of runs.
        ("Recorded.Ship", SettingKind.Text, 0, 64),
        ("Recorded.TouchFrame", SettingKind.Int, -1, ReplayFile.MaxFrames),
        ("Recorded.RunSeconds", SettingKind.Float, -1, 1e7),
        ("Recorded.EndedUtc", SettingKind.Text, 0, 64),
    ];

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
            if (Array.FindIndex(ClassWideValues, v => v.Key == key) < 0)
            {
                problem = $"an unknown value \"{ReplayFile.Printable(key)}\"";
                return false;
            }
        }

        foreach (var (key, kind, min, max) in ClassWideValues)
        {
            if (!c.HasKey(key)) continue;
            if (c.KindOf(key) != kind)
            {
                problem = $"\"{key}\" is not a{(kind == SettingKind.Int ? "n int" : kind == SettingKind.Float ? " float" : " text")}";
                return false;
            }

            double value = kind switch
            {
                SettingKind.Int => c.GetInt(key),
                SettingKind.Float => c.GetFloat(key),
                _ => c.GetString(key).Length,
            };
            // NaN fails both comparisons.
            if (!(value >= min && value <= max))
            {
                problem = kind == SettingKind.Text ? $"\"{key}\" is {value} characters long" : $"\"{key}\" is {value.ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
        }

        if (c.HasKey("Statics.availablePatterns") && !TryParsePatterns(c.GetString("Statics.availablePatterns"), out _))
        {
            problem = "\"Statics.availablePatterns\" is not a list of formations";
            return false;
        }

        foreach (string key in (ReadOnlySpan<string>)["LeftGrid.LeftTowers", "RightGrid.RightTowers"])
        {
            if (!TryUnpack(c.GetString(key), out _))
            {
                problem = $"\"{key}\" is not a list of places";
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
        var view = (GameMode)start.ViewMode;
        Statics.ViewOverride = view;
        Statics.GameMode = view;

        var c = start.ClassWide;
        Statics.Reload = c.GetInt("Statics.Reload") != 0;
        Statics.BoxSpawnInterval = c.GetFloat("Statics.BoxSpawnInterval");
        Statics.TwoDimensionalValueMult = c.GetFloat("Statics.TwoDimensionalValueMult", Statics.TwoDimensionalValueMult);
        PlayerData.power = c.GetInt("PlayerData.power");
        PlayerData.attackSpeed = c.GetInt("PlayerData.attackSpeed");
        PlayerData.PTS = c.GetFloat("PlayerData.PTS");
        PlayerData.BestScore = c.GetInt("PlayerData.BestScore");
        PlayerData.WonRoundScore = c.GetInt("PlayerData.WonRoundScore");
        Upgrade.power = c.GetInt("Upgrade.power");
        Upgrade.attackSpeed = c.GetInt("Upgrade.attackSpeed");
        Upgrade.PTS = c.GetFloat("Upgrade.PTS");
        Upgrade.BestScore = c.GetInt("Upgrade.BestScore");
        Upgrade.WonRoundScore = c.GetInt("Upgrade.WonRoundScore");
        GameManager.BeforeTouchMoves = c.GetInt("GameManager.BeforeTouchMoves") != 0;
        GameManager.GameOn = c.GetInt("GameManager.GameOn") != 0;
        ScoreManager.RoundScore = c.GetInt("ScoreManager.RoundScore");
        Unpack(c.GetString("LeftGrid.LeftTowers"), LeftGrid.LeftTowers);
        Unpack(c.GetString("RightGrid.RightTowers"), RightGrid.RightTowers);
        // The tuning object outlived the reload in the recorded launch; here it is made anew with the
        // game screen, and gets its values back as soon as it is built.
        _pendingTuning = c.HasKey("Statics.upgrade") ? c : null;
        runtime.ScreenLoaded -= TuningBack;
        if (_pendingTuning != null) runtime.ScreenLoaded += TuningBack;

        start.ApplyTo(runtime);
        runtime.Input.Release();
        runtime.LoadNow(GameScreens.StartUp);
        DevLog.Write($"replay: a recorded run starts (seed {start.Seed}, {(view == GameMode.TwoDimensional ? "flat" : "perspective")} view)");
    }

    private void TuningBack(int screen)
    {
        var c = _pendingTuning;
        var s = Statics.instance;
        if (c == null || s == null || s.IsDestroyed) return;
        var runtime = s.GameObject.Runtime;
        runtime.ScreenLoaded -= TuningBack;
        _pendingTuning = null;
        s.CurrentShipName = c.GetString("Statics.CurrentShipName");
        s.upgrade = c.GetInt("Statics.upgrade");
        s.ASPOWERMULT = c.GetFloat("Statics.ASPOWERMULT");
        s.MoveSpeed = c.GetFloat("Statics.MoveSpeed");
        s.Power = c.GetFloat("Statics.Power");
        s.attackSpeed = c.GetFloat("Statics.attackSpeed");
        s.maxBoxValue = c.GetInt("Statics.maxBoxValue");
        s.BoosterEffectDuration = c.GetFloat("Statics.BoosterEffectDuration");
        // A start that did not pass CheckStart (a caller that skipped it) still must not throw here.
        if (TryParsePatterns(c.GetString("Statics.availablePatterns"), out int[] patterns)) s.availablePatterns = patterns;
        else DevLog.Write("replay: the formations in the file are unreadable; the run may play otherwise");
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
        Refresh(runtime);
        digest.Score = ScoreManager.RoundScore;
        digest.Mix((ulong)ScoreManager.RoundScore);
        digest.Mix(GameManager.GameOn ? 1UL : 0UL);
        // Every draw counts: a replay that draws once more or once less shows at once.
        digest.Mix(GameRandom.State);
        var ship = _hangar != null && !_hangar.IsDestroyed ? _hangar.selected : null;
        if (ship != null && !ship.IsDestroyed)
        {
            digest.Position = ship.Transform.Position;
            digest.Mix(digest.Position);
        }
        // The camera that draws decides what is in sight, and it follows the picture's shape.
        if (runtime.Cameras.Main is { } camera) digest.Mix(camera.Transform.Position);
        // The scenery starts from places that outlive the reload after a run.
        for (int i = 0; i < _towers.Length; i++)
            if (!_towers[i].IsDestroyed && _towers[i].GameObject.ActiveInHierarchy) digest.Mix(_towers[i].Transform.Position);
        for (int i = 0; i < _beforeTouch.Length; i++)
            if (!_beforeTouch[i].IsDestroyed && _beforeTouch[i].GameObject.ActiveInHierarchy) digest.Mix(_beforeTouch[i].Transform.Position);
        for (int i = 0; i < _boxes.Length; i++)
        {
            var box = _boxes[i];
            if (box.IsDestroyed || box.destroyed || !box.GameObject.ActiveInHierarchy) continue;
            digest.Count++;
            digest.Sum += box.value;
            digest.Mix((ulong)(uint)box.value);
            digest.Mix(box.Transform.Position);
        }
    }

    public void ScreenLoaded(Runtime runtime) => Refresh(runtime);

    // The boxes and the hangar are found once per screen load: boxes are pooled, never made in a run.
    private void Refresh(Runtime runtime)
    {
        if (ReferenceEquals(_cachedFor, runtime) && _cachedScreenLoads == runtime.ScreenLoads) return;
        _cachedFor = runtime;
        _cachedScreenLoads = runtime.ScreenLoads;
        _boxes = runtime.FindObjectsOfType<ObstacleValue>(includeInactive: true);
        _hangar = runtime.FindObjectOfType<SelectSpaceship>(includeInactive: true);
        _towers = runtime.FindObjectsOfType<EnvMoves>(includeInactive: true);
        _beforeTouch = runtime.FindObjectsOfType<BeforeTouchEnvMove>(includeInactive: true);
    }

    public string Describe(in StateDigest d) =>
        string.Create(CultureInfo.InvariantCulture,
            $"score {d.Score}, ship at ({d.Position.X:0.###}, {d.Position.Y:0.###}, {d.Position.Z:0.###}), {d.Count} boxes numbering {d.Sum}, hash {d.Hash:x16}");
}
