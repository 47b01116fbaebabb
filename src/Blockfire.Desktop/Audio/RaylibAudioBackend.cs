using System.Runtime.InteropServices;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Audio;

/// <summary>
/// The raylib audio device behind the platform's sound. Short clips become raylib sounds, and every
/// voice is an alias of its clip's sound, so one-shots of the same clip overlap. Looping and streaming
/// clips (music, engine hums) become music streams read from a WAV image of the samples kept in
/// native memory: raylib loops those without a gap and feeds them in chunks from <see cref="Update"/>.
/// Levels and pitches come from the platform, which has already applied the mixer.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new(64);
    private readonly List<int> _ended = new(16);
    private readonly Stack<Voice> _spareVoices = new();
    private int _nextVoice = 1;
    private bool _open;

    private sealed class ClipHandle
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool HasSound;
        /// <summary>WAV image for music streams (native memory: raylib reads it while the stream plays).</summary>
        public byte* Wav;
        public int WavLength;
        public readonly Stack<Sound> SpareAliases = new();
    }

    private sealed class Voice
    {
        public ClipHandle Clip = null!;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        public bool Paused;
        public bool Held; // pitch 0 holds a voice where it is
    }

    private RaylibAudioBackend() => _open = true;

    /// <summary>Opens the device; null (and one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            DevLog.Write("audio: no sound device could be opened; the game runs silent");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public object? CreateClip(AudioClip clip)
    {
        if (!clip.IsReady || clip.Samples == 0) return null;
        var handle = new ClipHandle { Clip = clip };
        if (clip.Streaming)
        {
            MakeWav(handle);
            return handle;
        }

        var pcm = ToPcm16(clip, out int bytes);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            handle.Sound = Raylib.LoadSoundFromWave(wave);
            handle.HasSound = Raylib.IsSoundValid(handle.Sound);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        _ = bytes;
        return handle.HasSound ? handle : null;
    }

    public void ReleaseClip(object clip)
    {
        if (clip is not ClipHandle handle) return;
        _ended.Clear();
        foreach (var (id, voice) in _voices)
            if (voice.Clip == handle) _ended.Add(id);
        foreach (int id in _ended) StopVoice(id);
        _ended.Clear();
        while (handle.SpareAliases.Count > 0) Raylib.UnloadSoundAlias(handle.SpareAliases.Pop());
        if (handle.HasSound) Raylib.UnloadSound(handle.Sound);
        handle.HasSound = false;
        if (handle.Wav != null) NativeMemory.Free(handle.Wav);
        handle.Wav = null;
    }

    public int StartVoice(object clip, float gain, float pitch, bool loop)
    {
        if (clip is not ClipHandle handle) return 0;
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Clip = handle;
        voice.Paused = false;
        voice.Held = pitch <= 0f;

        if (loop || handle.Clip.Streaming)
        {
            if (handle.Wav == null) MakeWav(handle);
            Music music;
            fixed (byte* type = ".wav"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, handle.Wav, handle.WavLength);
            if (!Raylib.IsMusicValid(music))
            {
                _spareVoices.Push(voice);
                return 0;
            }
            music.Looping = loop;
            voice.IsMusic = true;
            voice.Music = music;
            Raylib.SetMusicVolume(music, gain);
            Raylib.SetMusicPitch(music, Math.Max(pitch, 0.01f));
            Raylib.PlayMusicStream(music);
            if (voice.Held) Raylib.PauseMusicStream(music);
        }
        else
        {
            if (!handle.HasSound)
            {
                _spareVoices.Push(voice);
                return 0;
            }
            var alias = handle.SpareAliases.Count > 0 ? handle.SpareAliases.Pop() : Raylib.LoadSoundAlias(handle.Sound);
            voice.IsMusic = false;
            voice.Alias = alias;
            Raylib.SetSoundVolume(alias, gain);
            Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.01f));
            Raylib.PlaySound(alias);
            if (voice.Held) Raylib.PauseSound(alias);
        }

        int id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        _voices[id] = voice;
        return id;
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        bool hold = pitch <= 0f;
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, gain);
            if (!hold) Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            if (!hold) Raylib.SetSoundPitch(v.Alias, pitch);
        }
        if (hold != v.Held)
        {
            v.Held = hold;
            ApplyPause(v);
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        ApplyPause(v);
    }

    private static void ApplyPause(Voice v)
    {
        bool hold = v.Paused || v.Held;
        if (v.IsMusic)
        {
            if (hold) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else
        {
            if (hold) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Retire(v);
    }

    public void Update()
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Paused && !v.Held && !Raylib.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
            else if (!v.Paused && !v.Held && !Raylib.IsSoundPlaying(v.Alias))
            {
                _ended.Add(id);
            }
        }
        foreach (int id in _ended)
            if (_voices.Remove(id, out var v)) Retire(v);
        _ended.Clear();
    }

    private void Retire(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.SpareAliases.Push(v.Alias);
        }
        v.Clip = null!;
        _spareVoices.Push(v);
    }

    private static short* ToPcm16(AudioClip clip, out int bytes)
    {
        var data = clip.Data.Span;
        int count = clip.Samples * clip.Channels;
        bytes = count * 2;
        var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(2, bytes));
        for (int i = 0; i < count; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>A 16-bit PCM WAV image of the clip in native memory (the music stream reads it in place).</summary>
    private static void MakeWav(ClipHandle handle)
    {
        var clip = handle.Clip;
        var pcm = ToPcm16(clip, out int dataBytes);
        int total = 44 + dataBytes;
        var wav = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(wav, total);
        int channels = clip.Channels, rate = clip.SampleRate;
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], total - 8);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)channels);
        BitConverter.TryWriteBytes(span[24..], rate);
        BitConverter.TryWriteBytes(span[28..], rate * channels * 2);
        BitConverter.TryWriteBytes(span[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        new ReadOnlySpan<byte>(pcm, dataBytes).CopyTo(span[44..]);
        NativeMemory.Free(pcm);
        handle.Wav = wav;
        handle.WavLength = total;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var v in _voices.Values) Retire(v);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
