/*
 * Pins down how an AudioSource keeps its playback position, gain and log messages when a headless
 * runtime drives it, and how AudioClip.Create repairs its input. A test builds its source inside
 * the runtime, changes it directly, then calls Step so that frames of 1/64 s move the position.
 * The frame in which Play takes effect adds no time, so n steps leave the position at n − 1
 * frames; the expected times depend on that.
 */
using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public AudioSourceTests() => _h.FrameTime = AudioRig.FrameTime;

    public void Dispose() => _h.Dispose();

    private AudioSource Source(AudioClip? clip)
    {
        AudioSource s = null!;
        // The null above is replaced only because the callback runs before Build returns; the clip
        // is set before the component is added.
        _h.Build(_ => s = new GameObject("player").AddComponent(new AudioSource { Clip = clip }));
        return s;
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 1f)]
    [InlineData(0.5f, false, 1f)]
    [InlineData(1f, false, 0f)] // the game is paused: sound still runs on real time
    [InlineData(1f, true, 1f)]
    [InlineData(2f, true, 0f)]
    public void Clip_plays_for_its_length_over_pitch_of_real_time_without_a_device(float pitch, bool loop, float timeScale)
    {
        var clip = AudioRig.Clip("half-second", 0.5f);
        var s = Source(clip);
        s.Pitch = pitch;
        s.Loop = loop;
        Time.TimeScale = timeScale;
        int frames = (int)(clip.Length / pitch / AudioRig.FrameTime);

        s.Play();
        Assert.True(s.IsPlaying);
        _h.Step(); // the frame in which it starts: no time has passed yet
        _h.Step(frames - 1);
        Assert.True(s.IsPlaying);
        // At pitch 2 the 0.5 s clip takes 16 frames. After 16 steps 15 have counted, so the
        // position is 15 × 2/64 = 0.46875, one frame's advance short of the end.
        Assert.Equal(clip.Length - pitch * AudioRig.FrameTime, s.Time, 4);

        // The first step reaches the end and the second goes past it, so rounding at the boundary
        // cannot decide the result.
        _h.Step(2);
        Assert.Equal(loop, s.IsPlaying);
        if (loop)
        {
            _h.Step(3 * frames);
            Assert.True(s.IsPlaying);
            Assert.InRange(s.Time, 0f, clip.Length);
        }
        else
        {
            Assert.Equal(0f, s.Time);
        }
    }

    [Fact]
    public void Play_restarts_a_sounding_clip_from_its_beginning()
    {
        var s = Source(AudioRig.Clip("tone", 0.5f));
        s.Play();
        _h.Step(20);
        Assert.True(s.Time > 0.25f);
        s.Play();
        _h.Step(20);
        Assert.True(s.IsPlaying);
        // 19/64 is about 0.297 s. Without the restart 39 frames would have counted, 0.609 s, and
        // the 0.5 s clip would be over.
        Assert.Equal(19 * AudioRig.FrameTime, s.Time, 4);
    }

    [Fact]
    public void Paused_source_holds_its_place_and_resumes_there()
    {
        var s = Source(AudioRig.Clip("tone", 0.5f));
        s.Play();
        _h.Step(11);
        s.Pause();
        Assert.False(s.IsPlaying);
        _h.Step(100);
        Assert.Equal(10 * AudioRig.FrameTime, s.Time, 4);
        s.UnPause();
        Assert.True(s.IsPlaying);
        _h.Step(5);
        // Resuming has no free first frame as Play has: all 5 steps count, 10 + 5 = 15.
        Assert.Equal(15 * AudioRig.FrameTime, s.Time, 4);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.4f, 1f)] // the ship's engine: roll + 0.4 may pass 1 and plays at full volume
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.5f, 0f)]
    public void Volume_keeps_to_zero_to_one(float set, float expected)
    {
        var s = Source(null);
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, s.EffectiveGain);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveGain);
    }

    [Fact]
    public void Play_on_a_switched_off_source_or_without_a_clip_does_nothing_and_says_so_once()
    {
        var noClip = Source(null);
        noClip.Play();
        noClip.Play();
        var off = Source(AudioRig.Clip("tone", 0.5f));
        off.GameObject.SetActive(false);
        off.Play();
        // This source has a clip, so being switched off is what stops it; Play and PlayOneShot
        // together must leave a single log line.
        off.PlayOneShot(off.Clip);
        _h.Step();

        Assert.False(noClip.IsPlaying);
        Assert.False(off.IsPlaying);
        Assert.Equal(0, off.OneShotCount);
        Assert.Single(_h.Log, l => l.Contains("no clip", StringComparison.Ordinal));
        Assert.Single(_h.Log, l => l.Contains("switched off", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1, 1000, 1, 500)] // a channel count below one is taken as mono
    [InlineData(2, 0, 2, 250)]     // no rate: the default rate
    [InlineData(2, 1000, 2, 250)]
    public void Clip_repairs_odd_input_and_says_so(int channels, int rate, int expectedChannels, int expectedFrames)
    {
        var samples = new float[500];
        samples[0] = 3f;
        samples[1] = float.NaN;
        samples[2] = -2f;
        var clip = AudioClip.Create("odd", samples, channels, rate);

        Assert.Equal(expectedChannels, clip.Channels);
        Assert.Equal(expectedFrames, clip.Samples);
        Assert.Equal(rate > 0 ? rate : AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.Equal((float)expectedFrames / clip.SampleRate, clip.Length, 6);
        Assert.Equal(new[] { 1f, 0f, -1f }, clip.Data.Span[..3].ToArray());
        Assert.Contains(_h.Log, l => l.Contains("3 samples outside", StringComparison.Ordinal));
        // One line reports the samples out of range (3, NaN and −2); a repaired channel count or
        // rate adds a second.
        Assert.Equal(channels != expectedChannels || rate <= 0 ? 2 : 1, _h.Log.Count(l => l.StartsWith("Sound odd", StringComparison.Ordinal)));
    }
}
