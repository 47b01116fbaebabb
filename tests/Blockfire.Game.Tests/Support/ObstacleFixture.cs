using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The real game screen, headless, with a run started at the upgrade levels a test asks for.
/// Lines are launched by the real spawner, or taken from its queues and launched the way it does.
/// </summary>
internal sealed class ObstacleFixture : IDisposable
{
    private ObstacleFixture(HeadlessRuntime h)
    {
        H = h;
        Pooler = GameLaunch.Find<ObstaclePooling>();
        Score = GameLaunch.Find<ScoreManager>();
        Bursts = GameLaunch.Find<StarExplosion>();
        EnsureMainCamera();
    }

    public HeadlessRuntime H { get; }
    public ObstaclePooling Pooler { get; }
    public ScoreManager Score { get; }
    public StarExplosion Bursts { get; }
    public Statics Tuning => Statics.instance!;

    /// <summary>
    /// A launch at the given saved upgrade levels (level 0 is power 1, speed 4); Play pressed, so the
    /// tuning state holds the run's values. <paramref name="touch"/> also starts the action: the spawner runs.
    /// </summary>
    public static ObstacleFixture Start(GameMode mode = GameMode.ThreeDimensional, int power = 1, int speed = 4, bool touch = false, IAudioBackend? audio = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.PowerUpgrade, power);
        store.SetInt(SavedProgress.SpeedUpgrade, speed);
        var f = new ObstacleFixture(GameLaunch.ToGameScreen(store, mode, audio));
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        if (touch)
        {
            // The ship takes no hits, so that a long run is not ended by the first box that reaches it.
            foreach (var ship in GameObject.FindObjectsOfType<SwipeControlls>(includeInactive: true)) ship.Enabled = false;
            GameLaunch.Find<UIManager>().DisableTutorial();
        }

        return f;
    }

    /// <summary>Holds the starting stage where it is: the opening phase lasts until the test ends it.</summary>
    public void HoldStartingPhase()
    {
        foreach (var stage in GameObject.FindObjectsOfType<StartEnvMove>(includeInactive: true)) stage.Enabled = false;
    }

    /// <summary>Takes the front line of a formation's queue and launches it as the spawner does.</summary>
    public ObsLine Launch(Patterns formation)
    {
        var line = Pooler.QueueOf(formation)!.Dequeue().GetComponent<ObsLine>()!;
        line.MyPattern = formation;
        return line;
    }

    public List<ObstacleValue> BoxesOf(ObsLine line) => [.. line.GetComponentsInChildren<ObstacleValue>()];

    /// <summary>Steps until the spawner has launched <paramref name="count"/> lines in all.</summary>
    public void StepToLaunch(int count) =>
        Assert.True(H.StepUntil(() => Pooler.PatternsGenerated >= count, 60 * 60 * 5), $"line {count} was never launched");

    /// <summary>A virtual camera above everything else that looks at a point; cut to at once.</summary>
    public VirtualCamera Watch(Vector3 from, Vector3 at)
    {
        VirtualCamera? cam = null;
        H.Build(_ =>
        {
            var o = new GameObject("WatchCamera");
            o.Transform.Position = from;
            o.Transform.LookAt(at);
            cam = o.AddComponent(new VirtualCamera { Priority = 10000 });
        });
        H.Runtime.Cameras.Cut();
        return cam!;
    }

    /// <summary>A box at the game's own per-box layout, for lines a test puts together itself.</summary>
    public ObstacleField.LineBuilder Builder(GameMode mode = GameMode.ThreeDimensional) =>
        new(Pooler, Score, ObstacleArt.BoxMaterial(), mode);

    public void Dispose() => H.Dispose();

    // The screen brings its own camera; a bare screen gets one looking down the track from behind the ship.
    private void EnsureMainCamera()
    {
        if (H.Runtime.Cameras.Main != null) return;
        H.Build(_ =>
        {
            var o = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            o.Transform.Position = new Vector3(0f, 5.5f, -9f);
            o.Transform.LookAt(new Vector3(0f, 0f, 6f));
            o.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 200f });
        });
    }
}
