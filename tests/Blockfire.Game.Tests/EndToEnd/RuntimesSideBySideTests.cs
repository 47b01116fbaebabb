using Blockfire.Platform;
using Blockfire.Platform.Replay;

namespace Blockfire.Game.Tests;

/// <summary>
/// Runtimes in one process share nothing of play: the same seeded launch, played by the autopilot,
/// comes out digest for digest the same alone, on two threads at once, and in turn on one thread.
/// </summary>
public sealed class RuntimesSideBySideTests
{
    private const int Frames = 60 * 40;
    private const int Every = 30;

    /// <summary>A launch the autopilot plays, with the digests taken every <see cref="Every"/> frames.</summary>
    private sealed class Flight : IDisposable
    {
        private readonly HeadlessRuntime _h;
        private int _frame;

        public Flight(int seed, GameMode mode)
        {
            _h = HeadlessRuntime.Launch(seed: seed);
            Statics.ViewOverride = mode;
            GameScreens.Register(_h.Runtime);
            _h.FrameTime = 1f / 60f;
            _h.Runtime.InputSource = new Autopilot((IInputSource)_h) { RunSeconds = 8f };
            _h.Load(GameScreens.StartUp);
        }

        public List<StateDigest> Digests { get; } = new();
        public int Score => GameState.Of(_h.Runtime).ScoreManager.RoundScore + GameState.Of(_h.Runtime).PlayerData.WonRoundScore;

        public void Step()
        {
            _h.Step();
            if (++_frame % Every != 0) return;
            var d = default(StateDigest);
            d.Clear();
            RunReplays.Instance.Digest(_h.Runtime, ref d);
            Digests.Add(d);
        }

        public void Fly()
        {
            for (int i = 0; i < Frames; i++) Step();
        }

        public void Dispose() => _h.Dispose();
    }

    private static List<StateDigest> Alone(int seed, GameMode mode)
    {
        using var f = new Flight(seed, mode);
        f.Fly();
        Assert.True(f.Score > 0 || f.Digests.Any(d => d.Score > 0), "the pilot scored nothing: the comparison would say little");
        return f.Digests;
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void Two_runtimes_on_two_threads_play_the_same_run_as_one_alone(GameMode mode)
    {
        var alone = Alone(5, mode);

        // Each made and flown on a thread of its own, at the same time.
        var results = new List<StateDigest>[2];
        using var ready = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var f = new Flight(5, mode);
            ready.SignalAndWait();
            f.Fly();
            results[i] = f.Digests;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a flight never ended");

        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
    }

    [Fact]
    public void Runtimes_made_on_one_thread_play_the_same_run_on_others_and_in_turn()
    {
        var alone = Alone(9, GameMode.ThreeDimensional);

        // Made here, flown elsewhere.
        using (var a = new Flight(9, GameMode.ThreeDimensional))
        using (var b = new Flight(9, GameMode.ThreeDimensional))
        {
            var ta = new Thread(a.Fly);
            var tb = new Thread(b.Fly);
            ta.Start();
            tb.Start();
            Assert.True(ta.Join(TimeSpan.FromMinutes(2)) && tb.Join(TimeSpan.FromMinutes(2)), "a flight never ended");
            Assert.Equal(alone, a.Digests);
            Assert.Equal(alone, b.Digests);
        }

        // Frame by frame in turn on this thread, a different seed between them.
        using var c = new Flight(9, GameMode.ThreeDimensional);
        using var other = new Flight(10, GameMode.ThreeDimensional);
        using var d = new Flight(9, GameMode.ThreeDimensional);
        for (int i = 0; i < Frames; i++)
        {
            c.Step();
            other.Step();
            d.Step();
        }

        Assert.Equal(alone, c.Digests);
        Assert.Equal(alone, d.Digests);
        Assert.NotEqual(alone, other.Digests);
    }
}
