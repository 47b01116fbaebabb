using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>The sound objects of the real game screen, across the reload after a run.</summary>
public sealed class AudioScreenTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    [Fact]
    public void The_screen_holds_every_sound_the_game_plays_and_the_soundtrack_on_one_object()
    {
        _h = GameLaunch.ToGameScreen(new MemorySettingsStore());
        var manager = AudioManager.instance!;
        string[] names = ["Button", "ShipBlast", "Box_Explode_1", "Box_Explode_2"];
        foreach (var name in names)
        {
            var entry = Assert.Single(manager.soundsArray, s => s.name == name);
            Assert.NotNull(entry.Source);
            Assert.True(entry.soundLength > 0f);
            Assert.Same(manager.MainMixer, entry.MixerOutput!.Mixer);
        }

        Assert.NotSame(manager.Box_Explode_1!.Clip, manager.Box_Explode_2!.Clip);
        var soundtrack = manager.GetComponent<SoundTrackManager>()!;
        Assert.Equal(3, soundtrack.SoundTracks.Count);
        Assert.All(soundtrack.SoundTracks, t => Assert.True(t.Length >= 60f, $"{t.Name} lasts {t.Length} s"));
        // The first launch opens with the first track of the list.
        Assert.Equal(Music.Tracks[0].Name, soundtrack._audioSource!.Clip!.Name);
        Assert.True(soundtrack._audioSource.IsPlaying);
        Assert.Same(manager.MainMixer, soundtrack._audioSource.OutputGroup!.Mixer);
    }

    [Fact]
    public void The_music_plays_on_across_the_reload_after_a_run()
    {
        var store = new MemorySettingsStore();
        _h = GameLaunch.ToGameScreen(store);
        var manager = AudioManager.instance!;
        var soundtrack = manager.GetComponent<SoundTrackManager>()!;
        var source = soundtrack._audioSource!;
        var track = source.Clip;
        _h.StepSeconds(3f);
        float before = source.Time;

        // The end of a run: the start-up screen again, which opens a fresh game screen.
        _h.Runtime.RequestLoad(GameScreens.StartUp);
        GameLaunch.StepToGameScreen(_h);

        Assert.Same(manager, AudioManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<AudioManager>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<SoundTrackManager>(includeInactive: true));
        Assert.Same(track, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.True(source.Time > before, "the track runs on instead of starting again");
        Assert.Equal(1, store.GetInt("FirstPlay"));
    }

    [Fact]
    public void A_ship_engine_starts_on_its_own_at_volume_0_and_follows_the_switch()
    {
        _h = GameLaunch.ToGameScreen(new MemorySettingsStore());
        var manager = AudioManager.instance!;
        var effects = manager.soundsArray[0].MixerOutput;
        AudioSource engine = null!;
        _h.Build(_ => engine = GameSounds.ConfigureShipEngine(new GameObject("ship1").AddComponent(new AudioSource()), effects));
        _h.Step();

        Assert.Same(GameSounds.Engine, engine.Clip);
        Assert.True(engine.IsPlaying);
        Assert.True(engine.Loop);
        Assert.Equal(0f, engine.EffectiveGain); // waiting in the hangar: silent

        engine.Volume = 0.8f; // what the steering does for the ship being flown
        Assert.True(engine.EffectiveGain > 0f);
        manager.ToggleMusic();
        Assert.Equal(0f, engine.EffectiveGain);

        _h.StepSeconds(2.5f);
        Assert.True(engine.IsPlaying); // looped past its length
    }
}

/// <summary>Music whose samples are still being made, with and without a sound device.</summary>
public sealed class AudioPendingMusicTests
{
    [Fact]
    public async Task With_a_device_the_track_waits_for_its_samples_then_starts_from_the_beginning()
    {
        var device = new AudioDeviceRecorder();
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = device });
        var track = AudioClip.CreatePending("Track", 1000, 1, 1000, streaming: true);
        SoundTrackManager m = null!;
        runtime.Build(_ =>
        {
            var obj = new GameObject("Soundtrack");
            obj.AddComponent(new AudioSource());
            m = obj.AddComponent(new SoundTrackManager { SoundTracks = [track] });
        });
        var source = m._audioSource!;

        for (int i = 0; i < 120; i++) runtime.Frame(1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(device.Started);

        var samples = new float[1000];
        samples[10] = 0.5f;
        await Task.Run(() => track.Fill(samples)); // from another thread, as the renderer does
        runtime.Frame(1f / 60f);
        var started = Assert.Single(device.Started);
        Assert.Equal(1000, started.Samples);
        for (int i = 0; i < 30; i++) runtime.Frame(1f / 60f);
        Assert.True(source.Time > 0.4f);
        Assert.Equal(0, m.CurrentSoundIndex);
    }

    [Theory]
    [InlineData(1000, 0)]
    [InlineData(400, 1)] // padded with silence
    [InlineData(1500, 1)] // cut
    public void Samples_fill_a_pending_clip_to_the_length_it_was_made_with(int given, int logLines)
    {
        using var h = AudioKit.Launch();
        var clip = AudioClip.CreatePending("Track", 1000, 1, 1000);
        Assert.Equal(1f, clip.Length);
        var samples = new float[given];
        Array.Fill(samples, 0.25f);
        clip.Fill(samples);
        Assert.True(clip.IsReady);
        Assert.Equal(1000, clip.Data.Length);
        Assert.Equal(Math.Min(given, 1000) * 0.25f, clip.Data.ToArray().Sum(), 3);
        clip.Fill(new float[1000]); // a second fill is refused
        Assert.Equal(0.25f, clip.Data.Span[0]);
        Assert.Equal(logLines + 1, h.Log.Count(l => l.StartsWith("Sound Track", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_device_a_pending_track_plays_by_its_length()
    {
        using var h = AudioKit.Launch(AudioKit.Launched());
        var track = AudioClip.CreatePending("Track", 500, 1, 1000);
        var m = AudioKit.Soundtrack(h, track);
        h.StepSeconds(0.25f);
        Assert.True(m._audioSource!.Time > 0.2f);
        Assert.Equal(0, track.Data.Length);
    }
}

/// <summary>
/// The soundtrack is made once a process and its requests are counted for the process: what a
/// launch without a device asks for is read while no other test runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundtrackRequestsCollection
{
    public const string Name = "the process's soundtrack requests";
}

[Collection(SoundtrackRequestsCollection.Name)]
public sealed class AudioWithoutDeviceTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    [Fact]
    public void Without_a_sound_device_the_music_is_never_rendered_and_that_is_said_once()
    {
        // The music is made once a process: another test with a device may have had it made already.
        int asked = GameSounds.RenderRequests;
        _h = GameLaunch.ToGameScreen(new MemorySettingsStore());
        Assert.Equal(asked, GameSounds.RenderRequests);
        if (asked == 0) Assert.All(GameSounds.Soundtrack, clip => Assert.False(clip.IsReady));
        Assert.Single(_h.Log, l => l == "No sound device: the game plays silently");
    }
}
