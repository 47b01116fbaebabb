using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>The soundtrack: the opening track, the shuffle, and moving on only when a track is over.</summary>
public sealed class SoundTrackManagerTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    private static readonly AudioClip[] Tracks =
    [
        AudioKit.Clip("A", 1f), AudioKit.Clip("B", 0.5f), AudioKit.Clip("C", 0.75f), AudioKit.Clip("D", 0.25f),
    ];

    private SoundTrackManager Start(MemorySettingsStore store, int seed, params AudioClip[] tracks)
    {
        _h?.Dispose();
        _h = AudioKit.Launch(store, seed);
        return AudioKit.Soundtrack(_h, tracks.Length == 0 ? Tracks : tracks);
    }

    private static string Order(SoundTrackManager m) => string.Concat(m.SoundTracks.Select(c => c.Name));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_launch_opens_with_the_first_track_then_the_shuffled_rest(int seed)
    {
        // What the shuffle makes of the list with this seed, drawn the same way.
        GameRandom.Seed(seed);
        var shuffled = new List<AudioClip>(Tracks);
        SoundTrackManager.Shuffle(shuffled);
        string expected = "A" + string.Concat(shuffled.Where(c => c.Name != "A").Select(c => c.Name));

        var store = new MemorySettingsStore();
        var m = Start(store, seed);
        Assert.Equal(expected, Order(m));
        Assert.Equal(0, m.CurrentSoundIndex);
        Assert.Same(Tracks[0], m._audioSource!.Clip);
        Assert.True(m._audioSource.IsPlaying);
        Assert.Equal(1, store.GetInt("FirstPlay"));
    }

    [Fact]
    public void Later_launches_open_with_any_track_and_every_order_about_as_often()
    {
        _h = AudioKit.Launch(AudioKit.Launched());
        const int launches = 1200;
        var orders = new Dictionary<string, int>();
        for (int seed = 0; seed < launches; seed++)
        {
            // A soundtrack player made as a launch with this seed would make it.
            GameRandom.Seed(seed);
            var m = AudioKit.Soundtrack(_h, Tracks[0], Tracks[1], Tracks[2]);
            Assert.Same(m.SoundTracks[0], m._audioSource!.Clip);
            string order = Order(m);
            orders[order] = orders.GetValueOrDefault(order) + 1;
        }

        // Six orders of three tracks, 200 each expected; 5 standard deviations (about 65) either way.
        Assert.Equal(6, orders.Count);
        Assert.All(orders.Values, n => Assert.InRange(n, 135, 265));
    }

    [Fact]
    public void The_shuffle_makes_every_order_equally_likely()
    {
        // Enough shuffles to tell a fair shuffle from one that swaps with any place of the whole list
        // (which makes two of the six orders of three 5/4 as likely as the others).
        const int shuffles = 60000;
        GameRandom.Seed(7);
        var counts = new Dictionary<string, int>();
        var list = new List<AudioClip>(3);
        for (int i = 0; i < shuffles; i++)
        {
            list.Clear();
            list.AddRange(Tracks.Take(3));
            SoundTrackManager.Shuffle(list);
            string order = string.Concat(list.Select(c => c.Name));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        // 10 000 each expected; 5 standard deviations (about 460) either way.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 9540, 10460));
    }

    [Fact]
    public void The_same_seed_gives_the_same_order()
    {
        string first = Order(Start(AudioKit.Launched(), 42));
        Assert.Equal(first, Order(Start(AudioKit.Launched(), 42)));
    }

    [Fact]
    public void A_track_plays_to_its_end_before_the_next_and_the_list_wraps_in_the_same_order()
    {
        var m = Start(AudioKit.Launched(), 7);
        var h = _h!;
        h.FrameTime = 1f / 64f; // exact in binary, so the lengths fall on frame boundaries
        var source = m._audioSource!;
        string order = Order(m);

        var played = new List<(string Clip, float Seconds)>();
        var current = source.Clip!;
        float since = 0f;
        for (int frame = 0; frame < 64 * 6; frame++)
        {
            h.Step();
            since += h.FrameTime;
            if (!ReferenceEquals(source.Clip, current))
            {
                played.Add((current.Name, since));
                current = source.Clip!;
                since = 0f;
            }
            else if (!source.IsPlaying)
            {
                // A silent player still reports playing for the whole of the clip's length.
                Assert.True(since >= current.Length, $"{current.Name} stopped after {since} s");
            }
        }

        Assert.True(played.Count >= 6);
        for (int i = 0; i < played.Count; i++)
        {
            Assert.Equal(order[i % order.Length].ToString(), played[i].Clip);
            float length = Tracks.Single(t => t.Name == played[i].Clip).Length;
            // Over at its length; the next starts within a frame or two of that.
            Assert.InRange(played[i].Seconds, length, length + 2f / 64f);
        }

        Assert.Equal(order, Order(m)); // no new shuffle on the way round
    }

    [Fact]
    public void A_single_track_repeats()
    {
        var m = Start(AudioKit.Launched(), 3, Tracks[1]);
        var h = _h!;
        var source = m._audioSource!;
        int restarts = 0;
        float last = source.Time;
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            h.Step();
            if (source.Time < last) restarts++;
            last = source.Time;
            Assert.Same(Tracks[1], source.Clip);
            Assert.Equal(0, m.CurrentSoundIndex);
        }

        Assert.InRange(restarts, 3, 4); // two seconds of a half-second track
    }

    [Fact]
    public void An_empty_list_plays_nothing_and_says_so_once()
    {
        _h = AudioKit.Launch();
        var m = AudioKit.Soundtrack(_h);
        _h.Step(10);
        Assert.Equal(-1, m.CurrentSoundIndex);
        Assert.False(m._audioSource!.IsPlaying);
        Assert.Single(_h.Log, l => l.Contains("has no tracks", StringComparison.Ordinal));
    }
}
