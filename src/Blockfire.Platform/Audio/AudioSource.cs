using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Audio;

/// <summary>
/// A sound player on an object: one main voice (<see cref="Play"/>, with <see cref="IsPlaying"/>
/// and <see cref="Time"/>) plus any number of overlapping one-shots. Time is kept here in real
/// (unscaled) seconds, so a clip "plays" for its length ÷ pitch whether or not a device makes a sound.
/// Switching the source or its object off stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots sounding at once on one source; the oldest gives way beyond this.</summary>
    public const int MaxOneShots = 32;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    // Main voice. The device voice starts at the next audio step (see Step), so a source on an
    // object that removes itself while being created never reaches the device.
    private bool _playing;
    private bool _paused;
    private bool _startPending;
    private bool _playLoop;
    private double _time;
    private int _voice;
    private float _sentGain;
    private float _sentPitch;
    private float _pan;
    private float _sentPan;

    private OneShot[] _shots = [];
    private int _shotCount;

    private bool _becameLiveOnce;
    private bool _reportedNotLive;
    private bool _reportedNoClip;

    /// <summary>Place in the audio system's list of sources with something to play; -1 when idle.</summary>
    internal int ActiveSlot = -1;

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public double Time;
        public int Voice;
        public bool StartPending;
        public float SentGain;
        public float SentPitch;
        public float Pan;
    }

    /// <summary>The clip of the main voice; changing it stops the main voice (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1; larger values play at full volume, smaller ones are silent.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback speed, 0..3 (1 = as made); the clip lasts its length ÷ pitch. 0 holds it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, 3f);
        }
    }

    /// <summary>
    /// Where the main voice sits between the speakers: −1 left, 0 centre (as made), 1 right. One-shots
    /// take theirs when they are played.
    /// </summary>
    public float PanStereo
    {
        get => _pan;
        set
        {
            if (!float.IsNaN(value)) _pan = Math.Clamp(value, -1f, 1f);
        }
    }

    /// <summary>Loop the main voice; read when it starts, so a change applies from the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip when the source first becomes live (on an active object, switched on).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Silences the source while its time runs on.</summary>
    public bool Mute { get; set; }

    /// <summary>The mixer group this source feeds; null = straight to the device.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The main voice is sounding (not paused, not ended).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>The main voice is paused.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip of the main voice (wraps when looping); 0 when stopped.</summary>
    public float Time => (float)_time;

    /// <summary>Volume × the mixer group's gain (0 when muted): what the device is given.</summary>
    public float EffectiveGain => Mute ? 0f : _volume * (OutputGroup?.Gain ?? 1f);

    /// <summary>One-shots sounding now.</summary>
    public int OneShotCount => _shotCount;

    private AudioSystem Audio => GameObject.Runtime.Audio;

    /// <summary>Starts the clip from its beginning; a sound already playing on the main voice restarts.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null)
        {
            if (!_reportedNoClip) DevLog.Write($"Sound player on {GameObject.Name} was asked to play with no clip");
            _reportedNoClip = true;
            return;
        }

        UnPause();
        StopMain();
        _playing = true;
        _startPending = true;
        _playLoop = Loop;
        Audio.Activate(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds; leaves <see cref="Clip"/> and <see cref="IsPlaying"/> alone.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => PlayOneShot(clip, volumeScale, _pan);

    /// <summary>As <see cref="PlayOneShot(AudioClip?, float)"/>, at its own place between the speakers (−1 … 1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale, float pan)
    {
        if (clip == null || !CanPlay("PlayOneShot")) return;
        if (_shotCount == MaxOneShots) RemoveShot(0);
        if (_shotCount == _shots.Length) Array.Resize(ref _shots, Math.Max(4, _shots.Length * 2));
        _shots[_shotCount++] = new OneShot
        {
            Clip = clip,
            Scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f),
            Pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f),
            StartPending = true,
        };
        Audio.Activate(this);
    }

    /// <summary>Room for as many one-shots as can sound at once, made now rather than at a busy moment of play.</summary>
    public void ReserveOneShots()
    {
        if (_shots.Length < MaxOneShots) Array.Resize(ref _shots, MaxOneShots);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop() => StopAll();

    /// <summary>
    /// Lets go of the main voice without stopping it: it sounds on, held by the audio system, for
    /// another source to take over with <see cref="TakeOver"/> (music across a start afresh, which
    /// removes every object). Held and not taken within a few frames, it fades out. False when the
    /// main voice is not playing.
    /// </summary>
    public bool HandOver()
    {
        if (!_playing || _paused || _clip == null) return false;
        Audio.Hold(new HeldVoice(_clip, _time, _voice, _playLoop, _sentGain, _sentPitch, _sentPan, _startPending));
        _voice = 0;
        _playing = false;
        _startPending = false;
        _time = 0;
        return true;
    }

    /// <summary>The clip of the voice the audio system holds for a source to take over, or null.</summary>
    public AudioClip? HeldClip => Audio.Held?.Clip;

    /// <summary>
    /// Takes over the voice the audio system holds (<see cref="HandOver"/>): it goes on as this source's
    /// main voice with its clip and from where it is, with no break. False when none is held.
    /// </summary>
    public bool TakeOver()
    {
        if (!CanPlay("TakeOver")) return false;
        var held = Audio.TakeHeld();
        if (held == null) return false;
        StopMain();
        _clip = held.Clip;
        _playing = true;
        _paused = false;
        _time = held.Time;
        _voice = held.Voice;
        _playLoop = held.Loop;
        _startPending = held.StartPending;
        _sentGain = held.Gain;
        _sentPitch = held.Pitch;
        _sentPan = held.Pan;
        Audio.Activate(this);
        return true;
    }

    public void Pause()
    {
        if (_paused || (!_playing && _shotCount == 0)) return;
        _paused = true;
        var audio = Audio;
        audio.PauseVoice(_voice, true);
        for (int i = 0; i < _shotCount; i++) audio.PauseVoice(_shots[i].Voice, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        var audio = Audio;
        audio.PauseVoice(_voice, false);
        for (int i = 0; i < _shotCount; i++) audio.PauseVoice(_shots[i].Voice, false);
    }

    protected internal override void OnBecameLive()
    {
        if (_becameLiveOnce) return;
        _becameLiveOnce = true;
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnBecameIdle() => StopAll();

    internal void StopAll()
    {
        StopMain();
        var audio = Audio;
        for (int i = 0; i < _shotCount; i++)
        {
            audio.StopVoice(_shots[i].Voice);
            _shots[i] = default;
        }

        _shotCount = 0;
        _paused = false;
        audio.Deactivate(this);
    }

    private void StopMain()
    {
        Audio.StopVoice(_voice);
        _voice = 0;
        _playing = false;
        _startPending = false;
        _time = 0;
    }

    private bool CanPlay(string what)
    {
        if (IsLive) return true;
        if (!_reportedNotLive) DevLog.Write($"Sound player on {GameObject.Name} is switched off and cannot {what}");
        _reportedNotLive = true;
        return false;
    }

    private void RemoveShot(int index)
    {
        Audio.StopVoice(_shots[index].Voice);
        _shotCount--;
        Array.Copy(_shots, index + 1, _shots, index, _shotCount - index);
        _shots[_shotCount] = default;
    }

    /// <summary>Advances time by a real frame and drives the device; false when nothing is left to play.</summary>
    internal bool Step(double dt, AudioSystem audio)
    {
        float gain = EffectiveGain;
        float pitch = _pitch;
        double advance = _paused ? 0 : dt * pitch;

        if (_playing)
        {
            var clip = _clip!;
            if (_startPending)
            {
                // A clip whose samples are still being made holds the start, so that the sound and
                // its clock begin together; with no device there is nothing to wait for.
                if (clip.IsReady || audio.IsSilent)
                {
                    // Started since the last step: the device starts it now, so no time has passed yet.
                    _startPending = false;
                    _voice = audio.StartVoice(clip, gain, pitch, _playLoop, _pan);
                    _sentGain = gain;
                    _sentPitch = pitch;
                    _sentPan = _pan;
                    if (_paused) audio.PauseVoice(_voice, true);
                }
            }
            else
            {
                _time += advance;
                double length = clip.Length;
                if (_time >= length)
                {
                    if (!_playLoop) StopMain();
                    else _time = length > 0 ? _time % length : 0;
                }

                if (_playing && (gain != _sentGain || pitch != _sentPitch))
                {
                    audio.SetVoice(_voice, gain, pitch);
                    _sentGain = gain;
                    _sentPitch = pitch;
                }

                if (_playing && _pan != _sentPan)
                {
                    audio.SetVoicePan(_voice, _pan);
                    _sentPan = _pan;
                }
            }
        }

        for (int i = 0; i < _shotCount;)
        {
            ref var shot = ref _shots[i];
            float shotGain = gain * shot.Scale;
            if (shot.StartPending)
            {
                if (!shot.Clip.IsReady && !audio.IsSilent)
                {
                    i++;
                    continue;
                }

                shot.StartPending = false;
                shot.Voice = audio.StartVoice(shot.Clip, shotGain, pitch, false, shot.Pan);
                shot.SentGain = shotGain;
                shot.SentPitch = pitch;
                if (_paused) audio.PauseVoice(shot.Voice, true);
            }
            else
            {
                shot.Time += advance;
                if (shot.Time >= shot.Clip.Length)
                {
                    RemoveShot(i);
                    continue;
                }

                if (shotGain != shot.SentGain || pitch != shot.SentPitch)
                {
                    audio.SetVoice(shot.Voice, shotGain, pitch);
                    shot.SentGain = shotGain;
                    shot.SentPitch = pitch;
                }
            }

            i++;
        }

        if (!_playing && _shotCount == 0) _paused = false;
        return _playing || _shotCount > 0;
    }
}
