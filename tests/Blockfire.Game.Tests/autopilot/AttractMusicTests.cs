using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>The music across the show's start afresh and back: it plays on, never cut in anew.</summary>
public sealed class AttractMusicTests : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly AudioDeviceRecorder _device = new();
    private readonly HeadlessRuntime _h;
    private readonly AttractMode _attract;

    public AttractMusicTests()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.FirstPlay, 1);
        _h = HeadlessRuntime.Launch(store, new RecordingAnalytics(), audio: _device);
        GameScreens.Register(_h.Runtime);
        _h.FrameTime = FrameTime;
        var pilot = new Autopilot((IInputSource)_h);
        _h.Runtime.InputSource = pilot;
        _attract = new AttractMode(_h.Runtime, pilot);
        _h.Load(GameScreens.StartUp);
    }

    public void Dispose() => _h.Dispose();

    private void Run(float seconds, Func<bool>? until = null)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (until != null && until()) return;
            _attract.BetweenFrames(FrameTime);
            _h.Step();
        }
    }

    private int TrackStarts() => _device.Voices.Count(v => Array.Exists(Music.Tracks, t => t.Name == v.Clip));

    private static AudioSource Music_() => AudioManager.instance!.GetComponent<SoundTrackManager>()!._audioSource!;

    [Fact]
    public async Task The_show_and_its_end_go_on_with_the_music_that_plays()
    {
        await GameSounds.RenderSoundtrack().WaitAsync(TimeSpan.FromSeconds(60));
        // The test may go on on another thread: its runtime is that thread's current one again.
        _h.Runtime.Enter();
        Run(3);
        Assert.Equal(1, TrackStarts());
        var before = Music_();
        var clip = before.Clip;
        float time = before.Time;

        Run(40, () => AttractMode.Demo);
        Assert.True(AttractMode.Demo, "the show never began");
        Run(1);
        var during = Music_();
        Assert.NotSame(before, during); // a new screen's own soundtrack …
        Assert.Same(clip, during.Clip); // … going on with the same track
        Assert.True(during.IsPlaying);
        Assert.True(during.Time > time + 25f, $"the track is at {during.Time} s");
        Assert.Equal(1, TrackStarts());

        // Back to the player's own game: still the same voice.
        _h.TouchDown(new System.Numerics.Vector2(360f, 640f));
        Run(0.2f);
        _h.TouchUp();
        Run(2f, () => !AttractMode.Demo);
        Assert.False(AttractMode.Demo);
        Run(1);
        Assert.Same(clip, Music_().Clip);
        Assert.True(Music_().Time > during.Time);
        Assert.Equal(1, TrackStarts());
    }
}
