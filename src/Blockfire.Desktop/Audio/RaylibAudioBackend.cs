using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Audio;

/// <summary>
/// The raylib audio device behind the platform's sound. raylib only plays one stream here, which
/// its device thread fills from our own <see cref="VoiceMixer"/>: the voices, their glides and
/// fades, and the limiter on the sum all run in our code, so no change of level reaches the
/// speakers as a step and the sum never clips. Levels and pitches come from the platform, which has
/// already applied the mixer groups.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// raylib plays a stream at its centre pan at 0.6875 of its level on each side; this gives the
    /// level back, so the mix's ceiling is the ceiling on the speakers.
    /// </summary>
    private const float CentrePanMakeUp = 1f / 0.6875f;

    // The device thread finds the mixer here (its callback carries no state of its own).
    private static VoiceMixer? s_mixer;

    private readonly VoiceMixer _mixer = new(VoiceMixer.DefaultRate, 2);
    private readonly AudioStream _stream;
    private readonly bool _hasStream;
    private bool _open;

    private RaylibAudioBackend()
    {
        _open = true;
        _stream = Raylib.LoadAudioStream((uint)_mixer.Rate, 32, (uint)_mixer.Channels);
        _hasStream = Raylib.IsAudioStreamValid(_stream);
        if (!_hasStream)
        {
            DevLog.Write("audio: the sound stream could not be opened; the game runs silent");
            return;
        }

        Volatile.Write(ref s_mixer, _mixer);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, CentrePanMakeUp);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the device; null (and one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        // No line here: the game says "No sound device" once when it finds itself silent.
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new RaylibAudioBackend();
    }

    private static bool s_alsaQuiet;

    /// <summary>
    /// ALSA writes its own lines to standard error while the device is looked for (15 to 30 of them
    /// on a machine without sound). The game says "No sound device" once instead: its error handler
    /// is set to one that drops them. The library is the one raylib's audio opens, so it stays loaded.
    /// </summary>
    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&DropAlsaLine);
    }

    // The handler is variadic on ALSA's side; the arguments past the format are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaLine(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    public object? CreateClip(AudioClip clip) => _mixer.CreateClip(clip);

    public void ReleaseClip(object clip) => _mixer.ReleaseClip(clip);

    public int StartVoice(object clip, float gain, float pitch, bool loop) => _mixer.StartVoice(clip, gain, pitch, loop);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds) =>
        _mixer.StartVoice(clip, gain, pitch, loop, delaySeconds);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan) =>
        _mixer.StartVoice(clip, gain, pitch, loop, delaySeconds, pan);

    public void SetVoice(int voice, float gain, float pitch) => _mixer.SetVoice(voice, gain, pitch);

    public void SetVoicePan(int voice, float pan) => _mixer.SetVoicePan(voice, pan);

    public void PauseVoice(int voice, bool paused) => _mixer.PauseVoice(voice, paused);

    public void StopVoice(int voice) => _mixer.StopVoice(voice);

    public void Update() { }

    private bool _held;

    /// <summary>Holds the whole output where it is (true) or lets it go on: a replay paused, or played through unheard.</summary>
    public void Hold(bool hold)
    {
        if (!_hasStream || !_open || hold == _held) return;
        _held = hold;
        if (hold) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    /// <summary>raylib's device thread asks for the next frames (float, two channels).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer == null)
        {
            output.Clear();
            return;
        }

        try
        {
            mixer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may be thrown into the device's thread; a block of silence is the safe answer.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_hasStream)
        {
            // Closing mid-note would end the sound with a click: let every voice fade out first
            // (the device thread renders the fades; a stuck device only costs the wait).
            _mixer.StopAll();
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (_mixer.SoundingVoices > 0 && wait.ElapsedMilliseconds < 100) Thread.Sleep(5);
            Thread.Sleep(30); // and the faded blocks reach the speakers
            Raylib.StopAudioStream(_stream);
            Volatile.Write(ref s_mixer, null);
            long frames = _mixer.RenderedFrames;
            if (frames > 0)
                DevLog.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"audio: {frames / (double)_mixer.Rate:F0} s mixed; the limiter turned it down for {100.0 * _mixer.LimitedFrames / frames:F2} % of it, by more than 1 dB for {100.0 * _mixer.LimitedOver1DbFrames / frames:F2} %"));
            Raylib.UnloadAudioStream(_stream);
        }

        Raylib.CloseAudioDevice();
    }
}
