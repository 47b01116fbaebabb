using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>Fresh launches and small screens for the sound tests.</summary>
internal static class AudioKit
{
    /// <summary>A fresh launch, seeded, with nothing on screen yet.</summary>
    public static HeadlessRuntime Launch(ISettingsStore? store = null, int seed = 1)
    {
        return HeadlessRuntime.Launch(store, seed: seed);
    }

    /// <summary>A store from an earlier launch: the opening track has been played.</summary>
    public static MemorySettingsStore Launched()
    {
        var store = new MemorySettingsStore();
        store.SetInt("FirstPlay", 1);
        return store;
    }

    /// <summary>Silence of the given length at 1000 samples a second: a clip that only has a length.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 1000f)], 1, 1000);

    /// <summary>A soundtrack player with its own sound player, as the screen builds it.</summary>
    public static SoundTrackManager Soundtrack(HeadlessRuntime h, params AudioClip[] tracks)
    {
        SoundTrackManager manager = null!;
        h.Build(_ =>
        {
            var obj = new GameObject("Soundtrack");
            obj.AddComponent(new AudioSource());
            manager = obj.AddComponent(new SoundTrackManager { SoundTracks = [.. tracks] });
        });
        return manager;
    }

    /// <summary>An audio manager with a table of short clips and a "Music" image, woken and past its first frame.</summary>
    public static AudioManager Manager(HeadlessRuntime h, params Sound[] table)
    {
        AudioManager manager = null!;
        h.Build(_ =>
        {
            var mixer = new AudioMixer();
            mixer.ExposeVolume(AudioManager.MasterVolumeParameter, mixer.Master);
            new GameObject("Music").AddComponent(new Image());
            manager = new GameObject("AudioManager").AddComponent(new AudioManager { soundsArray = table, MainMixer = mixer });
        });
        h.Step();
        return manager;
    }

    public static Sound Entry(string name, float seconds) => new() { name = name, Clip = Clip(name, seconds) };

    /// <summary>The four entries the game plays, with short clips.</summary>
    public static Sound[] GameTable() =>
    [
        Entry("Button", 0.25f),
        Entry("ShipBlast", 1f),
        Entry("Box_Explode_1", 0.25f),
        Entry("Box_Explode_2", 0.3f),
    ];
}

/// <summary>
/// Stands in for the window's sound device, which a test cannot open: it keeps the voices the
/// platform started.
/// </summary>
internal sealed class AudioDeviceRecorder : IAudioBackend
{
    private int _next = 1;

    public List<(int Voice, AudioClip Clip, int Samples)> Started { get; } = [];

    /// <summary>Every voice started, with what it was asked for.</summary>
    public List<(string Clip, float Gain, float Pan)> Voices { get; } = [];

    /// <summary>Voices started of clips whose names begin so (a clip's takes and numbered series included).</summary>
    public int Count(string prefix) => Voices.Count(v => v.Clip.StartsWith(prefix, StringComparison.Ordinal));

    public object? CreateClip(AudioClip clip) => clip;

    public void ReleaseClip(object clip) { }

    public int StartVoice(object clip, float gain, float pitch, bool loop) => StartVoice(clip, gain, pitch, loop, 0f, 0f);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan)
    {
        var c = (AudioClip)clip;
        Started.Add((_next, c, c.Data.Length));
        Voices.Add((c.Name, gain, pan));
        return _next++;
    }

    public void SetVoice(int voice, float gain, float pitch) { }

    public void PauseVoice(int voice, bool paused) { }

    public void StopVoice(int voice) { }

    public void Update() { }
}

/// <summary>The mixer behind the window's device, with the names of the clips it was asked to start.</summary>
internal sealed class ListenedMixer(VoiceMixer mixer) : IAudioBackend
{
    public VoiceMixer Mixer { get; } = mixer;
    public HashSet<string> Started { get; } = [];

    public object? CreateClip(AudioClip clip) => Mixer.CreateClip(clip);

    public void ReleaseClip(object clip) => Mixer.ReleaseClip(clip);

    public int StartVoice(object clip, float gain, float pitch, bool loop) => StartVoice(clip, gain, pitch, loop, 0f, 0f);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds) => StartVoice(clip, gain, pitch, loop, delaySeconds, 0f);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan)
    {
        Started.Add(((AudioClip)clip).Name);
        return Mixer.StartVoice(clip, gain, pitch, loop, delaySeconds, pan);
    }

    public void SetVoice(int voice, float gain, float pitch) => Mixer.SetVoice(voice, gain, pitch);

    public void SetVoicePan(int voice, float pan) => Mixer.SetVoicePan(voice, pan);

    public void PauseVoice(int voice, bool paused) => Mixer.PauseVoice(voice, paused);

    public void StopVoice(int voice) => Mixer.StopVoice(voice);

    public void Update() { }
}
