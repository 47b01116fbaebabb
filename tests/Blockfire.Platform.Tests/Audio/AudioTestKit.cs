using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Tests.Audio;

/// <summary>
/// Stands in for the window's sound device, which cannot run in a test: it records what the
/// platform asked of it and can be told to fail at one kind of call.
/// </summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    private int _nextVoice = 1;

    public sealed class Voice
    {
        public required string Clip;
        public float Gain;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public bool Stopped;
        public int Changes;
    }

    public Dictionary<int, Voice> Voices { get; } = new();
    public List<string> Created { get; } = new();
    public List<string> Released { get; } = new();
    public int Updates { get; private set; }
    /// <summary>The call ("CreateClip", "StartVoice", "SetVoice", "StopVoice", "Update") that throws.</summary>
    public string? FailAt { get; set; }
    public int CallsAfterFailure { get; private set; }
    private bool _failed;

    public IEnumerable<Voice> Sounding => Voices.Values.Where(v => !v.Stopped);

    public List<Voice> Of(string clip) => Voices.Values.Where(v => v.Clip == clip).ToList();

    private void Enter(string call)
    {
        if (_failed) CallsAfterFailure++;
        if (call != FailAt) return;
        _failed = true;
        throw new InvalidOperationException("device unplugged");
    }

    public object? CreateClip(AudioClip clip)
    {
        Enter("CreateClip");
        Created.Add(clip.Name);
        return clip;
    }

    public void ReleaseClip(object clip)
    {
        Enter("ReleaseClip");
        Released.Add(((AudioClip)clip).Name);
    }

    public int StartVoice(object clip, float gain, float pitch, bool loop)
    {
        Enter("StartVoice");
        int id = _nextVoice++;
        Voices[id] = new Voice { Clip = ((AudioClip)clip).Name, Gain = gain, Pitch = pitch, Loop = loop };
        return id;
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
        Enter("SetVoice");
        var v = Voices[voice];
        v.Gain = gain;
        v.Pitch = pitch;
        v.Changes++;
    }

    public void PauseVoice(int voice, bool paused)
    {
        Enter("PauseVoice");
        Voices[voice].Paused = paused;
    }

    public void StopVoice(int voice)
    {
        Enter("StopVoice");
        Voices[voice].Stopped = true;
    }

    public void Update()
    {
        Enter("Update");
        Updates++;
    }
}

/// <summary>A fresh launch with a sound device, stepped with a frame time of 1/64 s (exact in binary).</summary>
internal sealed class AudioRig : IDisposable
{
    public const float FrameTime = 1f / 64f;
    private readonly DevLogCapture _log;

    public AudioRig(IAudioBackend? backend)
    {
        _log = DevLog.Capture();
        Runtime = new Runtime(new RuntimeOptions { AudioBackend = backend });
    }

    public Runtime Runtime { get; }
    public IReadOnlyList<string> Log => _log.Lines;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    public AudioSource Source(string name = "player", AudioClip? clip = null)
    {
        AudioSource s = null!;
        Runtime.Build(_ => s = new GameObject(name).AddComponent(new AudioSource { Clip = clip }));
        return s;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _log.Dispose();
    }

    /// <summary>Silence of the given length at 1000 frames per second.</summary>
    public static AudioClip Clip(string name, float seconds, int channels = 1) =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 1000f) * channels], channels, 1000);
}
