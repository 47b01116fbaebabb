using Blockfire.Desktop.Replays;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The program's replays without a window: runs on the player's store are kept, runs watched go
/// on a copy, and a watched run ends by itself or at input with a fresh launch on the player's store.
/// </summary>
public sealed class ReplayHostTests : IDisposable
{
    private readonly TempFolder _temp = new("replayhost");
    // Left for the code under test to make; it goes with the temp folder.
    private string _folder => _temp.File("data");
    private ViewerKeys _keys;

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_run_ends_in_a_fresh_launch_on_the_players_store_and_leaves_it_alone(bool byEsc)
    {
        using var h = HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);
        var store = h.Runtime.Store;
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 3f };
        var host = new ReplayHost(h.Runtime, _folder, pilot, () => _keys);
        h.Load(GameScreens.StartUp);
        h.FrameTime = 1f / 30f;
        Assert.True(h.StepUntil(() => host.Library.HasBestRun, 30 * 40), "no run was kept");
        string path = host.Library.BestRunPath!;
        pilot.Engaged = false;
        var before = new MemorySettingsStore(store);
        int events = h.Analytics!.Events.Count;

        // Picked from the list, as the main menu's list asks for it.
        Assert.Equal(ReplayRefusal.None, host.Library.RequestWatch(path));
        int frames = 0;
        bool watched = false;
        while (frames++ < 30 * 60)
        {
            host.BetweenFrames();
            if (!host.Playing && watched) break;
            watched |= host.Playing;
            Assert.NotSame(store, h.Runtime.Store);
            _keys = new ViewerKeys(false, 0, 0, Leave: byEsc && frames > 30);
            host.Frame();
        }

        Assert.True(watched, "the run was never watched");
        Assert.False(host.Playing);
        Assert.Same(store, h.Runtime.Store);
        Assert.Equal(GameScreens.StartUp, h.Runtime.ActiveScreenIndex);
        Assert.Contains(byEsc ? "replay: the replay ends (left)" : "replay: the replay ends (it is over)", h.Log);
        // Back to the list it was picked from, on the fresh main menu.
        Assert.True(h.StepUntil(() => GameObject.FindObjectOfType<RunsList>(includeInactive: true)?.IsOpen == true, 10), "the list did not open again");
        Assert.False(host.Library.ListWanted);
        Assert.Equal(events, h.Analytics.Events.Count);
        Assert.Equal(before.Keys.Order(), store.Keys.Order());
        foreach (string key in before.Keys) Assert.Equal(before.GetString(key) + before.GetInt(key) + before.GetFloat(key), store.GetString(key) + store.GetInt(key) + store.GetFloat(key));
        // Only the player's own run is in the folder: the watched one is not recorded again.
        Assert.Equal([path], host.Library.List());
    }

    [Fact]
    public void A_crash_keeps_the_run_so_far_next_to_the_log_and_it_replays()
    {
        using var h = HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 60f };
        var host = new ReplayHost(h.Runtime, _folder, pilot, () => default);
        h.Load(GameScreens.StartUp);
        h.FrameTime = 1f / 30f;
        Assert.True(h.StepUntil(() => GameManager.GameOn, 30 * 10), "the pilot never started a run");
        h.StepSeconds(3f);

        host.WriteCrashReplay(_folder);

        string crash = Assert.Single(Directory.GetFiles(_folder, "crash-*" + ReplayFile.Extension));
        Assert.Contains(h.Log, l => l.Contains(crash, StringComparison.Ordinal) && l.Contains("attach", StringComparison.Ordinal));
        Assert.Equal(ReplayRefusal.None, ReplayFile.TryRead(crash, RunReplays.Instance.Build, out var run, out string error));
        Assert.True(error.Length == 0, error);
        using var replay = HeadlessRuntime.Launch();
        GameScreens.Register(replay.Runtime);
        var verdict = ReplayVerifier.Run(replay.Runtime, run!, RunReplays.Instance, replay.Clock);
        Assert.True(verdict.Ok, verdict.Divergence?.ToString() ?? verdict.Damage);
        Assert.Equal(run!.FrameCount, verdict.Frames);
        Assert.True(GameManager.GameOn, "the replay did not get as far as the run");
    }

    [Fact]
    public void Runs_the_game_plays_on_a_copy_are_not_kept_and_the_players_next_run_is()
    {
        using var h = HeadlessRuntime.Launch();
        GameScreens.Register(h.Runtime);
        var store = h.Runtime.Store;
        var pilot = new Autopilot((IInputSource)h) { RunSeconds = 2f };
        var host = new ReplayHost(h.Runtime, _folder, pilot, () => default);
        h.FrameTime = 1f / 30f;
        // As the attract mode shows the game: on a copy of the progress.
        FreshLaunch.Run(h.Runtime, new MemorySettingsStore(store), Blockfire.Platform.Analytics.NullAnalytics.Instance);
        Assert.True(h.StepUntil(() => pilot.RunsLost == 1, 30 * 40), "the shown run never ended");
        h.StepSeconds(1f);
        Assert.Empty(host.Library.List());

        // The show ends (its recording with it) and the game starts afresh on the player's store.
        FreshLaunch.Run(h.Runtime, store, h.Runtime.Analytics);
        Assert.Empty(host.Library.List());
        Assert.True(h.StepUntil(() => host.Library.HasBestRun, 30 * 40), "the player's run was not kept");
        Assert.Single(host.Library.List());
    }
}
