/*
 * Follows sources through playing, pausing, switching off, destruction and shutdown, and compares
 * what they report with the calls the sound device received. Most tests get a rig from Rig(),
 * build sources on it, step it frame by frame and then look at the recorded voices. The sources
 * keep their own time, so they must behave the same with no device or with one that has failed.
 * Two helpers stand apart: a device that stores nothing, for measuring allocations, and a manager
 * that removes its own duplicates.
 */
using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

/// <summary>What the platform asks of the sound device, and what a source reports, as play goes on.</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    private readonly RecordingAudioBackend _device = new();
    private AudioRig? _rig;

    /// <summary>
    /// The rig is made on the first call and kept, so withDevice counts only then. Without a device
    /// the runtime gets null and plays silently.
    /// </summary>
    private AudioRig Rig(bool withDevice = true) => _rig ??= new AudioRig(withDevice ? _device : null);

    public void Dispose() => _rig?.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void One_shots_overlap_and_leave_the_main_voice_alone(bool mainPlaying, bool withDevice)
    {
        var rig = Rig(withDevice);
        var music = AudioRig.Clip("music", 2f);
        var blip = AudioRig.Clip("blip", 0.25f);
        // With no main clip the source has only its one-shots, which must change neither Clip nor
        // IsPlaying.
        var s = rig.Source(clip: mainPlaying ? music : null);
        if (mainPlaying) s.Play();

        s.PlayOneShot(blip);
        rig.Step();
        s.PlayOneShot(blip, 0.5f);
        rig.Step();

        Assert.Equal(mainPlaying, s.IsPlaying);
        Assert.Same(mainPlaying ? music : null, s.Clip);
        Assert.Equal(2, s.OneShotCount);
        if (withDevice)
        {
            // The second shot did not cut the first one off.
            Assert.Equal(2, _device.Of("blip").Count(v => !v.Stopped));
            Assert.Equal(new[] { 1f, 0.5f }, _device.Of("blip").Select(v => v.Gain));
        }

        // The later shot has now had 17 steps, the number after which a 0.25 s clip ends in the
        // clip test below. The music lasts 2 s and plays on.
        rig.Step(16); // both shots (0.25 s) are over
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(mainPlaying, s.IsPlaying);
        if (withDevice)
        {
            Assert.All(_device.Of("blip"), v => Assert.True(v.Stopped));
            Assert.Equal(mainPlaying ? 1 : 0, _device.Of("music").Count(v => !v.Stopped));
        }
    }

    public enum SwitchOff { Object, Parent, Component }

    [Theory]
    [InlineData(SwitchOff.Object)]
    [InlineData(SwitchOff.Parent)]
    [InlineData(SwitchOff.Component)]
    public void Switching_off_stops_the_source_and_switching_on_does_not_restart_it(SwitchOff how)
    {
        var rig = Rig();
        GameObject parent = null!;
        AudioSource s = null!;
        rig.Runtime.Build(_ =>
        {
            parent = new GameObject("ship");
            var child = new GameObject("engine", parent.Transform);
            // PlayOnAwake makes the source start by itself, so a second start on switching back on
            // would show up below.
            s = child.AddComponent(new AudioSource { Clip = AudioRig.Clip("engine", 1f), Loop = true, PlayOnAwake = true });
        });
        s.PlayOneShot(AudioRig.Clip("blip", 1f));
        rig.Step(3);
        Assert.True(s.IsPlaying);
        // The looping engine and the one-shot each have a voice, and switching off has to silence
        // both.
        Assert.Equal(2, _device.Sounding.Count());

        Action<bool> set = how switch
        {
            SwitchOff.Object => on => s.GameObject.SetActive(on),
            SwitchOff.Parent => on => parent.SetActive(on),
            _ => on => s.Enabled = on,
        };
        set(false);
        // No step comes in between: switching off stops the source at once, rewinds it and drops
        // its one-shots.
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, s.OneShotCount);
        Assert.Empty(_device.Sounding);

        set(true);
        // The steps give a delayed restart the chance to show itself.
        rig.Step(3);
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.Sounding);
        Assert.Equal(0, rig.Runtime.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Destroyed_object_stops_its_source()
    {
        var rig = Rig();
        var s = rig.Source(clip: AudioRig.Clip("tone", 1f));
        s.Play();
        rig.Step();
        GameObject.Destroy(s.GameObject);
        // Checked before another step, so the sound must end with the Destroy call and not with
        // the next frame.
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.Sounding);
    }

    [Fact]
    public void Gain_and_pitch_reach_the_device_when_they_change()
    {
        var rig = Rig();
        var mixer = new AudioMixer();
        var effects = mixer.AddGroup("Effects");
        var s = rig.Source(clip: AudioRig.Clip("engine", 1f));
        s.OutputGroup = effects;
        s.Loop = true;
        s.Volume = 0.4f;
        s.Play();
        rig.Step();
        var voice = Assert.Single(_device.Voices.Values);
        Assert.Equal(0.4f, voice.Gain);
        Assert.True(voice.Loop);

        rig.Step(5);
        // Changes counts the updates sent to a voice after its start; five idle frames must add
        // none.
        Assert.Equal(0, voice.Changes); // nothing changed: nothing sent

        s.Volume = 1.4f; // plays at full volume
        s.Pitch = 1.5f;
        rig.Step();
        // Volume and pitch changed in the same frame and went out as one update. The volume of 1.4
        // was held at 1.
        Assert.Equal((1f, 1.5f, 1), (voice.Gain, voice.Pitch, voice.Changes));

        effects.VolumeDecibels = -6.0206f;
        rig.Step();
        // The source is at full volume, so the group's -6.0206 dB alone halves the gain.
        Assert.Equal(0.5f, voice.Gain, 4);

        s.Mute = true;
        rig.Step();
        Assert.Equal(0f, voice.Gain);
        // Muting sends a gain of 0 but does not stop the clock.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Clip_ends_on_the_device_when_its_time_is_up()
    {
        var rig = Rig();
        var s = rig.Source(clip: AudioRig.Clip("tone", 0.25f));
        s.Play();
        // Sixteen steps leave the 0.25 s clip just short of its end, and the seventeenth ends it.
        // A change of the frame time would move this border.
        rig.Step(16);
        Assert.True(s.IsPlaying);
        Assert.Single(_device.Sounding);
        rig.Step();
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.Sounding);
        Assert.Equal(new[] { "tone" }, _device.Created); // prepared once
        s.Play();
        rig.Step();
        // Playing again reuses the clip the device has already prepared; only a new voice is
        // started.
        Assert.Equal(new[] { "tone" }, _device.Created);
        Assert.Single(_device.Sounding);
    }

    [Fact]
    public void Pause_holds_the_device_voice()
    {
        var rig = Rig();
        var s = rig.Source(clip: AudioRig.Clip("tone", 1f));
        s.Play();
        rig.Step();
        s.Pause();
        // Pausing reaches the device directly, without waiting for a step.
        Assert.True(_device.Voices[1].Paused);
        s.UnPause();
        Assert.False(_device.Voices[1].Paused);
    }

    [Theory]
    [InlineData("CreateClip")]
    [InlineData("StartVoice")]
    [InlineData("SetVoice")]
    [InlineData("StopVoice")]
    [InlineData("Update")]
    public void A_failing_device_is_dropped_with_one_log_line_and_time_goes_on(string failingCall)
    {
        var rig = Rig();
        // Names the device call that fails. The steps below are laid out so that the different
        // calls come up: starting prepares a clip and a voice, the volume change updates it, Stop
        // ends one, and each frame calls Update.
        _device.FailAt = failingCall;
        var s = rig.Source(clip: AudioRig.Clip("tone", 0.25f));
        var other = rig.Source("other", AudioRig.Clip("other", 0.25f));
        s.Play();
        rig.Step(2);
        s.Volume = 0.5f; // a change for the device
        rig.Step();
        other.Play();
        other.Stop(); // a stop for the device
        other.Play();
        // Twenty steps are more than the 17 a 0.25 s clip needs, so both sources must have run out
        // by themselves.
        rig.Step(20);

        Assert.True(rig.Runtime.Audio.IsSilent);
        Assert.Null(rig.Runtime.Audio.Backend);
        Assert.Single(rig.Log, l => l.StartsWith("The sound device failed", StringComparison.Ordinal));
        // After the first failure the device must not be called again, not even to stop its
        // voices.
        Assert.Equal(0, _device.CallsAfterFailure);
        // Both sources kept time as if they had sounded.
        Assert.False(s.IsPlaying);
        Assert.False(other.IsPlaying);
        s.Play();
        // Ten steps are fewer than the clip needs, so a source started after the failure is still
        // playing.
        rig.Step(10);
        Assert.True(s.IsPlaying);
    }

    /// <summary>A device that keeps nothing, so that only the platform's own allocations are measured.</summary>
    private sealed class ForgetfulDevice : IAudioBackend
    {
        /// <summary>
        /// The last voice number given out. Numbers run from 1 without gaps, so it is also the
        /// count of voices started.
        /// </summary>
        private int _next;
        public int Started => _next;
        public object? CreateClip(AudioClip clip) => clip;
        public void ReleaseClip(object clip) { }
        public int StartVoice(object clip, float gain, float pitch, bool loop) => ++_next;
        public void SetVoice(int voice, float gain, float pitch) { }
        public void PauseVoice(int voice, bool paused) { }
        public void StopVoice(int voice) { }
        public void Update() { }
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var device = new ForgetfulDevice();
        _rig = new AudioRig(device);
        var engine = _rig.Source("engine", AudioRig.Clip("engine", 0.5f));
        engine.Loop = true;
        engine.Play();
        var effects = _rig.Source("effects", AudioRig.Clip("blip", 0.1f));
        var blip = effects.Clip!;
        // Stepping the audio alone keeps the rest of the runtime's frame out of the measurement.
        var audio = _rig.Runtime.Audio;

        // One frame of busy play: a new volume each time, running from 0.4 to 1.0 over seven
        // frames, a one-shot every third frame and a restart of the engine every fiftieth.
        void Frame(int i)
        {
            engine.Volume = 0.4f + (i % 7) * 0.1f; // the engine follows the ship's roll
            if (i % 3 == 0) effects.PlayOneShot(blip);
            if (i % 50 == 0) engine.Play();
            audio.Step(AudioRig.FrameTime);
        }

        for (int i = 0; i < 200; i++) Frame(i); // warm up: pools reach their size, clips are prepared
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Makes sure that the quiet result was earned: the 800 frames ask for 267 one-shots, so
        // voices really were started.
        Assert.True(device.Started > 200);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Shutdown_stops_every_voice_and_releases_the_clips()
    {
        var rig = Rig();
        var s = rig.Source(clip: AudioRig.Clip("music", 5f));
        s.Play();
        s.PlayOneShot(AudioRig.Clip("blip", 1f));
        rig.Step();
        rig.Runtime.Shutdown();
        Assert.Empty(_device.Sounding);
        // Each clip is released once. The names are sorted because the order of release does not
        // matter.
        Assert.Equal(new[] { "blip", "music" }, _device.Released.Order());
    }

    // A kept manager: the first keeps itself, a copy made by a later load removes itself while being created.
    private sealed class KeptManager : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the runtime of a test; the test that uses it clears it before and
        /// after.
        /// </summary>
        public static KeptManager? Instance;

        public override void Awake()
        {
            if (Instance != null && Instance != this)
            {
                // Returning here leaves Instance pointing at the first manager, which the copy
                // must not replace.
                GameObject.Destroy(GameObject);
                return;
            }

            Instance = this;
            // Without this the first manager would go with its screen, and the second load would
            // have no original to give way to.
            GameObject.DontDestroyOnLoad(GameObject);
        }
    }

    [Theory]
    [InlineData(true)]  // the manager's behaviour comes first and removes the object before the source wakes
    [InlineData(false)] // the source wakes first, then the manager removes the object
    public void Play_on_awake_never_plays_on_an_object_that_removes_itself_while_being_created(bool managerFirst)
    {
        var rig = Rig();
        KeptManager.Instance = null;
        var clip = AudioRig.Clip("theme", 10f);
        var sources = new List<AudioSource>();
        // Serves both screens. Each load adds one source to the list, so index 0 is the kept
        // manager's and index 1 the copy's.
        void Build(Runtime _)
        {
            var o = new GameObject("AudioManager");
            var source = new AudioSource { Clip = clip, PlayOnAwake = true, Loop = true };
            if (managerFirst) o.AddComponent<KeptManager>();
            sources.Add(o.AddComponent(source));
            if (!managerFirst) o.AddComponent<KeptManager>();
        }

        rig.Runtime.Screens.Register(0, "first", Build);
        rig.Runtime.Screens.Register(1, "again", Build);
        rig.Runtime.LoadNow(0);
        rig.Step(2);
        rig.Runtime.LoadNow(1);
        // Looked at straight after the load and again after five steps, so neither an immediate
        // nor a delayed start gets by.
        Assert.False(sources[1].IsPlaying);
        rig.Step(5);

        Assert.True(sources[0].IsPlaying);
        Assert.False(sources[1].IsPlaying);
        Assert.Equal(0, sources[1].OneShotCount);
        Assert.Single(_device.Voices.Values); // the device only ever heard the first one
        Assert.Single(rig.Runtime.Objects, o => o.Name == "AudioManager" && !o.IsDestroyed);
        KeptManager.Instance = null;
    }

    [Fact]
    public void Play_on_awake_waits_for_an_object_built_switched_off()
    {
        var rig = Rig();
        AudioSource s = null!;
        rig.Runtime.Build(_ =>
        {
            var o = new GameObject("later");
            s = o.AddComponent(new AudioSource { Clip = AudioRig.Clip("tone", 1f), PlayOnAwake = true });
            // Switched off while still being built, so the source has not yet had its first start.
            o.SetActive(false);
        });
        rig.Step(3);
        Assert.False(s.IsPlaying);
        Assert.Empty(_device.Voices);
        s.GameObject.SetActive(true);
        // The first switching on starts the source at once. This differs from switching a source
        // back on that has already been started, which stays quiet.
        Assert.True(s.IsPlaying);
        rig.Step();
        Assert.Single(_device.Sounding);
    }
}
