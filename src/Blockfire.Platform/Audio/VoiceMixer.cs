namespace Blockfire.Platform.Audio;

/// <summary>
/// A sound device's mixing done in our own code: voices read from clips at any rate and pitch into
/// interleaved float frames at the output rate, summed and passed through a limiter.
///
/// What a player would hear as a click is smoothed here, below the rules: every change of gain glides
/// over <see cref="GainRampSeconds"/>, a stop fades out over <see cref="StopFadeSeconds"/>, a pause
/// fades out and holds, and the sum never goes past <see cref="CeilingDecibels"/>. Each voice has a
/// place between the speakers (a constant-power pan: its loudness stays the same wherever it is). A
/// clip made at the output's rate and played at pitch 1 is copied sample for sample; moved off that
/// grid (a copy detuned a little) it is read through a band-limited kernel, so no mirrored partials
/// come with it. Clips at other rates are read linearly. The frame thread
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
    /// <summary>Taps of the band-limited kernel that reads a clip between its samples.</summary>
    public const int KernelTaps = 32;
    private const int KernelPhases = 256;
    // Row p holds the taps for a read p / KernelPhases of a sample past a sample; one row more for
    // the interpolation between rows. Tap k weighs the sample k - (KernelTaps / 2 - 1) away.
    private static readonly float[] Kernel = BuildKernel();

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

    /// <summary>Frames rendered since the mixer was made, and those of them the limiter turned down at all, and by more than 1 dB (for the log at the end).</summary>
    public long RenderedFrames => Volatile.Read(ref _limiter.Frames);
    public long LimitedFrames => Volatile.Read(ref _limiter.Limited);
    public long LimitedOver1DbFrames => Volatile.Read(ref _limiter.LimitedOver1Db);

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
        public AudioClip Clip = null!;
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
        public float Left = 1f;  // the pan's share of the gain on each side
        public float Right = 1f;
        public bool OnGrid;      // the clip is at the output's rate: pitch 1 copies, others use the kernel
    }

    /// <summary>
    /// The constant-power pan law, scaled so that the centre is the level a mono clip had on both
    /// sides before it had a place: −1 is left only (√2 there), 0 both at 1, 1 right only.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        if (float.IsNaN(pan)) pan = 0f;
        double angle = (Math.Clamp(pan, -1f, 1f) + 1.0) * Math.PI / 4;
        return ((float)(Math.Sqrt(2) * Math.Cos(angle)), (float)(Math.Sqrt(2) * Math.Sin(angle)));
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

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds) => StartVoice(clip, gain, pitch, loop, delaySeconds, 0f);

    public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan)
    {
        if (clip is not AudioClip { IsReady: true, Samples: > 0 } c) return 0;
        var (left, right) = PanGains(pan);
        lock (_lock)
        {
            var v = FreeVoice();
            v.Id = _nextId++;
            if (_nextId == int.MaxValue) _nextId = 1;
            v.Clip = c;
            v.Data = c.Data;
            v.Frames = c.Samples;
            v.OnGrid = c.SampleRate == Rate;
            v.Left = left;
            v.Right = right;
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

    public void SetVoicePan(int voice, float pan)
    {
        var (left, right) = PanGains(pan);
        lock (_lock)
        {
            var v = Find(voice);
            if (v == null) return;
            v.Left = left;
            v.Right = right;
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

        // Frames past this are not made yet (music still being rendered): they are heard as silence.
        int ready = v.Clip.ReadyFrames;
        bool copy = v.OnGrid && step == 1.0;
        bool kernel = v.OnGrid && !copy;
        float left = ch == 2 ? v.Left : 1f, right = v.Right;
        for (int f = start; f < frames; f++)
        {
            if (gain != v.Target)
            {
                gain += v.GainStep;
                if ((v.GainStep > 0f && gain >= v.Target) || (v.GainStep < 0f && gain <= v.Target) || v.GainStep == 0f) gain = v.Target;
            }

            int i0 = (int)pos;
            float a0, a1;
            if (copy || kernel)
            {
                if (kernel) Read(v, data, pos, ready, out a0, out a1);
                else if (i0 < ready)
                {
                    a0 = data[i0 * clipCh];
                    a1 = clipCh > 1 ? data[i0 * clipCh + 1] : a0;
                }
                else a0 = a1 = 0f;
            }
            else
            {
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 > last) i1 = v.Loop ? 0 : last;
                if (i1 >= ready) a0 = a1 = 0f;
                else
                {
                    float x = data[i0 * clipCh], y = data[i1 * clipCh];
                    a0 = x + (y - x) * frac;
                    if (clipCh > 1)
                    {
                        x = data[i0 * clipCh + 1];
                        y = data[i1 * clipCh + 1];
                        a1 = x + (y - x) * frac;
                    }
                    else a1 = a0;
                }
            }

            int o = f * ch;
            if (ch == 2)
            {
                output[o] += a0 * gain * left;
                output[o + 1] += a1 * gain * right;
            }
            else output[o] += (clipCh > 1 ? 0.5f * (a0 + a1) : a0) * gain;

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

    /// <summary>
    /// The clip's two channels (the same for a mono clip) at <paramref name="pos"/>, through the
    /// band-limited kernel: a windowed sinc whose taps for the fraction are interpolated between two
    /// rows of the table. Samples before the start, past the end (when not looping) or not yet made
    /// count as silence.
    /// </summary>
    private static void Read(Voice v, ReadOnlySpan<float> data, double pos, int ready, out float left, out float right)
    {
        int i0 = (int)Math.Floor(pos);
        double frac = pos - i0;
        double row = frac * KernelPhases;
        int r = Math.Min((int)row, KernelPhases - 1);
        float w = (float)(row - r);
        var taps = Kernel.AsSpan(r * KernelTaps, KernelTaps * 2);
        int clipCh = v.ClipChannels, frames = v.Frames;
        int first = i0 - (KernelTaps / 2 - 1);
        float l = 0f, rr = 0f;
        for (int k = 0; k < KernelTaps; k++)
        {
            int j = first + k;
            if (v.Loop)
            {
                j %= frames;
                if (j < 0) j += frames;
            }
            else if ((uint)j >= (uint)frames) continue;
            if (j >= ready) continue;
            float h = taps[k] + (taps[k + KernelTaps] - taps[k]) * w;
            l += data[j * clipCh] * h;
            if (clipCh > 1) rr += data[j * clipCh + 1] * h;
        }

        left = l;
        right = clipCh > 1 ? rr : l;
    }

    /// <summary>
    /// A sinc cut at the clip's half rate under a Kaiser window (β = 10): what lies below 3/8 of the
    /// rate passes, the mirrored copies above 5/8 are held more than 90 dB down. Every row sums to 1,
    /// so a steady level reads as itself.
    /// </summary>
    private static float[] BuildKernel()
    {
        const double beta = 10;
        var table = new float[(KernelPhases + 1) * KernelTaps];
        double half = KernelTaps / 2.0;
        double norm = BesselI0(beta);
        for (int p = 0; p <= KernelPhases; p++)
        {
            double frac = (double)p / KernelPhases;
            double sum = 0;
            for (int k = 0; k < KernelTaps; k++)
            {
                double t = k - (KernelTaps / 2 - 1) - frac; // distance from the read point, in samples
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double x = t / half;
                double window = Math.Abs(x) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - x * x)) / norm;
                double h = sinc * window;
                table[p * KernelTaps + k] = (float)h;
                sum += h;
            }

            for (int k = 0; k < KernelTaps; k++) table[p * KernelTaps + k] = (float)(table[p * KernelTaps + k] / sum);
        }

        return table;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 50; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < 1e-12 * sum) break;
        }

        return sum;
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
        public long Frames;
        public long Limited;
        public long LimitedOver1Db;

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
                if (gain < 0.999f)
                {
                    Limited++;
                    if (gain < 0.8913f) LimitedOver1Db++;
                }

                Frames++;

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
