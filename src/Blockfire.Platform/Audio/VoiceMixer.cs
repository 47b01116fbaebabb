namespace Blockfire.Platform.Audio;

/// <summary>
/// A sound device's mixing done in our own code: voices read from clips at any rate and pitch into
/// interleaved float frames at the output rate, summed and passed through a limiter.
///
/// What a player would hear as a click is smoothed here, below the rules: every change of gain glides
/// over <see cref="GainRampSeconds"/>, a stop fades out over <see cref="StopFadeSeconds"/>, a pause
/// fades out and holds, and the sum never goes past <see cref="CeilingDecibels"/>. The frame thread
/// starts, changes and stops voices; the device's own thread calls <see cref="Render"/>. Both take
/// one lock, held only for a call or one block of output. Nothing allocates after construction.
/// </summary>
public sealed class VoiceMixer : IAudioBackend
{
    public const int DefaultRate = 48000;
    /// <summary>Voices sounding at once; a start beyond this takes the place of the quietest.</summary>
    public const int MaxVoices = 64;
    public const float GainRampSeconds = 0.02f;
    public const float StopFadeSeconds = 0.015f;
    public const float CeilingDecibels = -1f;
    /// <summary>How far ahead the limiter looks, so it turns down before a peak instead of at it.</summary>
    public const float LookaheadSeconds = 0.0015f;
    public const float ReleaseSeconds = 0.12f;

    private readonly Lock _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly int _rampFrames;
    private readonly int _fadeFrames;
    private int _nextId = 1;

    // The limiter: the gain each incoming frame needs, the held minimum of it with a slow release,
    // and a running mean of that over the look-ahead, applied to the sum delayed by the look-ahead.
    private readonly Limiter _limiter;

    public VoiceMixer(int rate = DefaultRate, int channels = 2)
    {
        Rate = Math.Max(8000, rate);
        Channels = Math.Clamp(channels, 1, 2);
        _rampFrames = Math.Max(1, (int)(GainRampSeconds * Rate));
        _fadeFrames = Math.Max(1, (int)(StopFadeSeconds * Rate));
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        _limiter = new Limiter(Rate, Channels);
    }

    /// <summary>Output frames per second.</summary>
    public int Rate { get; }
    /// <summary>Interleaved output channels (1 or 2); a mono clip feeds both.</summary>
    public int Channels { get; }
    /// <summary>The limiter's ceiling as a linear level.</summary>
    public static float Ceiling => MathF.Pow(10f, CeilingDecibels / 20f);

    /// <summary>Voices sounding or fading out now.</summary>
    public int SoundingVoices
    {
        get
        {
            lock (_lock)
            {
                int n = 0;
                foreach (var v in _voices) if (v.Id != 0) n++;
                return n;
            }
        }
    }

    private sealed class Voice
    {
        public int Id;
        public ReadOnlyMemory<float> Data;
        public int Frames;
        public int ClipChannels;
        public double Step;      // clip frames per output frame at pitch 1
        public double Position;  // in clip frames
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public bool Stopping;
        public int Delay;        // output frames before the first sample
        public float Gain;       // where the glide is now
        public float Target;     // where it is going
        public float GainStep;   // per output frame, towards Target
        public float Wanted;     // the gain asked for (Target unless paused or stopping)
    }

    /// <summary>The clip itself, once it has its samples; null otherwise (it then plays silently).</summary>
    public object? CreateClip(AudioClip clip) => clip is { IsReady: true, Samples: > 0 } ? clip : null;

    /// <summary>
    /// Voices still reading the clip fade out as after <see cref="StopVoice"/> (the samples stay
    /// theirs until then: letting go at once would cut the sound off at shut-down).
    /// </summary>
    public void ReleaseClip(object clip)
    {
        if (clip is not AudioClip c) return;
        var data = c.Data;
        lock (_lock)
        {
            foreach (var v in _voices)
                if (v.Id != 0 && v.Data.Equals(data)) Fade(v);
        }
    }

    public int StartVoice(object clip, float gain, float pitch, bool loop) => StartVoice(clip, gain, pitch, loop, 0f);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds)
    {
        if (clip is not AudioClip { IsReady: true, Samples: > 0 } c) return 0;
        lock (_lock)
        {
            var v = FreeVoice();
            v.Id = _nextId++;
            if (_nextId == int.MaxValue) _nextId = 1;
            v.Data = c.Data;
            v.Frames = c.Samples;
            v.ClipChannels = c.Channels;
            v.Step = (double)c.SampleRate / Rate;
            v.Position = 0;
            v.Pitch = Math.Max(0f, pitch);
            v.Loop = loop;
            v.Paused = false;
            v.Stopping = false;
            v.Delay = delaySeconds > 0 ? (int)(delaySeconds * Rate) : 0;
            // A clip starts at its own first sample, which is silent: no glide into it, so attacks stay sharp.
            v.Gain = v.Target = v.Wanted = Math.Max(0f, gain);
            v.GainStep = 0f;
            return v.Id;
        }
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
        lock (_lock)
        {
            var v = Find(voice);
            if (v == null || v.Stopping) return;
            v.Pitch = Math.Max(0f, pitch);
            v.Wanted = Math.Max(0f, gain);
            if (!v.Paused) GlideTo(v, v.Wanted, _rampFrames);
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        lock (_lock)
        {
            var v = Find(voice);
            if (v == null || v.Stopping || v.Paused == paused) return;
            v.Paused = paused;
            // A pause fades out and then holds its place; a resume fades back in from there.
            GlideTo(v, paused ? 0f : v.Wanted, _fadeFrames);
        }
    }

    public void StopVoice(int voice)
    {
        lock (_lock)
        {
            var v = Find(voice);
            if (v != null) Fade(v);
        }
    }

    /// <summary>Fades every voice out as <see cref="StopVoice"/> does (before the device closes, so it does not cut the sound off).</summary>
    public void StopAll()
    {
        lock (_lock)
        {
            foreach (var v in _voices)
                if (v.Id != 0) Fade(v);
        }
    }

    private void Fade(Voice v)
    {
        if (v.Stopping) return;
        v.Stopping = true;
        if (v.Delay > 0 || v.Gain <= 0f) v.Id = 0; // nothing heard yet: nothing to fade
        else GlideTo(v, 0f, _fadeFrames);
    }

    /// <summary>Mixing happens in <see cref="Render"/>, on the device's thread.</summary>
    public void Update() { }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, <see cref="Channels"/> values a frame) with the
    /// next frames of every voice, limited. Called by the device's thread, or by a test.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        lock (_lock)
        {
            foreach (var v in _voices)
                if (v.Id != 0) Mix(v, output, frames);
        }

        _limiter.Process(output[..(frames * Channels)]);
    }

    private void Mix(Voice v, Span<float> output, int frames)
    {
        var data = v.Data.Span;
        int ch = Channels, clipCh = v.ClipChannels, last = v.Frames - 1;
        int start = 0;
        if (v.Delay > 0)
        {
            start = Math.Min(v.Delay, frames);
            v.Delay -= start;
            if (v.Delay > 0) return;
        }

        bool held = v.Paused && v.Gain <= 0f;
        if (held) return;
        double step = v.Step * v.Pitch;
        double pos = v.Position;
        float gain = v.Gain;
        if (gain == 0f && v.Target == 0f && !v.Stopping)
        {
            // Silent and staying so (an engine waiting in the hangar): only its place moves on.
            pos += step * (frames - start);
            if (pos >= v.Frames)
            {
                if (!v.Loop)
                {
                    v.Id = 0;
                    return;
                }

                pos -= v.Frames * Math.Floor(pos / v.Frames);
            }

            v.Position = pos;
            return;
        }

        for (int f = start; f < frames; f++)
        {
            if (gain != v.Target)
            {
                gain += v.GainStep;
                if ((v.GainStep > 0f && gain >= v.Target) || (v.GainStep < 0f && gain <= v.Target) || v.GainStep == 0f) gain = v.Target;
            }

            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 > last) i1 = v.Loop ? 0 : last;
            int o = f * ch;
            for (int c = 0; c < ch; c++)
            {
                int sc = c < clipCh ? c : clipCh - 1;
                float a = data[i0 * clipCh + sc], b = data[i1 * clipCh + sc];
                output[o + c] += (a + (b - a) * frac) * gain;
            }

            if (v.Paused && gain <= 0f) break; // faded out: hold the place here
            pos += step;
            if (pos >= v.Frames)
            {
                if (!v.Loop)
                {
                    v.Id = 0;
                    return;
                }

                pos -= v.Frames * Math.Floor(pos / v.Frames);
            }

            if (v.Stopping && gain <= 0f)
            {
                v.Id = 0;
                return;
            }
        }

        v.Position = pos;
        v.Gain = gain;
    }

    private static void GlideTo(Voice v, float target, int frames)
    {
        v.Target = target;
        v.GainStep = (target - v.Gain) / frames;
    }

    private Voice? Find(int id)
    {
        if (id == 0) return null;
        foreach (var v in _voices)
            if (v.Id == id) return v;
        return null;
    }

    private Voice FreeVoice()
    {
        Voice? quietest = null;
        foreach (var v in _voices)
        {
            if (v.Id == 0) return v;
            if (quietest == null || v.Gain < quietest.Gain) quietest = v;
        }

        return quietest!;
    }

    /// <summary>
    /// A look-ahead peak limiter. For every incoming frame it works out the gain that would keep it
    /// under the ceiling; the lowest of those over the look-ahead, released slowly, is averaged over
    /// the look-ahead again, so the gain has come all the way down when the loud frame leaves the
    /// delay line, and it moves smoothly there and back (no step, so no click of its own).
    /// </summary>
    private sealed class Limiter
    {
        private readonly int _length;
        private readonly int _channels;
        private readonly float _ceiling = Ceiling;
        private readonly float _release;
        private readonly float[] _delay;  // _length frames of input
        private readonly float[] _needed; // the gain each of the last _length + 1 frames needs
        private readonly float[] _held;   // the released minimum, the average's window
        private int _at;
        private int _neededAt;
        private float _envelope = 1f;
        private double _sum;

        public Limiter(int rate, int channels)
        {
            _channels = channels;
            _length = Math.Max(2, (int)(LookaheadSeconds * rate));
            _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * rate));
            _delay = new float[_length * channels];
            _needed = new float[_length + 1];
            _held = new float[_length];
            Array.Fill(_needed, 1f);
            Array.Fill(_held, 1f);
            _sum = _length;
        }

        public void Process(Span<float> buffer)
        {
            int ch = _channels, n = _length;
            for (int o = 0; o + ch <= buffer.Length; o += ch)
            {
                float peak = 0f;
                for (int c = 0; c < ch; c++) peak = MathF.Max(peak, MathF.Abs(buffer[o + c]));
                _needed[_neededAt] = peak > _ceiling ? _ceiling / peak : 1f;
                if (++_neededAt == _needed.Length) _neededAt = 0;

                // A frame's need stays in this window for as long as the frame is in the delay
                // line, and one frame more: every gain averaged while it waits is at most its need.
                float lowest = 1f;
                for (int k = 0; k < _needed.Length; k++) lowest = MathF.Min(lowest, _needed[k]);
                _envelope = MathF.Min(lowest, _envelope + (1f - _envelope) * _release);

                _sum += _envelope - _held[_at];
                _held[_at] = _envelope;
                float gain = (float)(_sum / n);

                int d = _at * ch;
                for (int c = 0; c < ch; c++)
                {
                    float late = _delay[d + c];
                    _delay[d + c] = buffer[o + c];
                    // The average of the window is at most the need of any frame still in it; the
                    // clamp only mends the last bit of rounding.
                    buffer[o + c] = Math.Clamp(late * gain, -_ceiling, _ceiling);
                }

                if (++_at == n) _at = 0;
            }
        }
    }
}
