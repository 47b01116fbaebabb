namespace Blockfire.Game.Content;

/// <summary>
/// The few sound-making pieces our effects and music are built from: oscillators, envelopes, a
/// one-pole filter and a noise source. Everything renders into float buffers at <see cref="Rate"/>.
/// </summary>
public static class Synth
{
    public const int Rate = 48000;

    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    /// <summary>A small deterministic noise source (the sound must not depend on the game's seed).</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    /// <summary>
    /// One sample of <paramref name="wave"/> at <paramref name="phase"/> (in cycles), moving
    /// <paramref name="inc"/> cycles a sample. The square and the saw are band-limited: their jumps
    /// are rounded off over a sample either side (a polynomial step), so their upper harmonics do
    /// not fold back below the rate's limit as a whine that is not in the note.
    /// </summary>
    public static float Osc(Wave wave, double phase, double inc, ref Noise noise)
    {
        double p = phase - Math.Floor(phase);
        double dt = Math.Clamp(Math.Abs(inc), 1e-9, 0.5);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Square => (float)((p < 0.5 ? 1 : -1) + Step(p, dt) - Step(p < 0.5 ? p + 0.5 : p - 0.5, dt)) * 0.8f,
            Wave.Saw => (float)(2 * p - 1 - Step(p, dt)) * 0.8f,
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => noise.Next(),
        };
    }

    // The rounded unit jump at phase 0 minus the sharp one, for a wave moving dt cycles a sample.
    private static double Step(double p, double dt)
    {
        if (p < dt)
        {
            double t = p / dt;
            return t + t - t * t - 1;
        }

        if (p > 1 - dt)
        {
            double t = (p - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }

    /// <summary>Attack–decay–sustain–release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(double t, double hold, double a, double d, float s, double r)
    {
        if (t < 0) return 0f;
        if (t < a) return (float)(t / a);
        if (t < a + d) return (float)(1 - (1 - s) * (t - a) / d);
        if (t < hold) return s;
        double rel = t - Math.Max(hold, a + d);
        return rel >= r ? 0f : (float)(s * (1 - rel / r));
    }

    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A one-pole low-pass filter; cutoff in Hz.</summary>
    public struct LowPass(double cutoff)
    {
        private float _y;
        private float _k = Coefficient(cutoff);

        public void SetCutoff(double cutoff) => _k = Coefficient(cutoff);

        public float Process(float x)
        {
            _y += _k * (x - _y);
            return _y;
        }

        private static float Coefficient(double cutoff) => (float)(1 - Math.Exp(-2 * Math.PI * Math.Max(10, cutoff) / Rate));
    }

    /// <summary>A two-pole low-pass (12 dB an octave, no resonance); cutoff in Hz.</summary>
    public struct LowPass2
    {
        private readonly float _b0, _b1, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public LowPass2(double cutoff)
        {
            double w = 2 * Math.PI * Math.Clamp(cutoff, 10, Rate * 0.45) / Rate;
            double alpha = Math.Sin(w) / (2 * 0.7071), cos = Math.Cos(w), a0 = 1 + alpha;
            _b0 = (float)((1 - cos) / 2 / a0);
            _b1 = (float)((1 - cos) / a0);
            _a1 = (float)(-2 * cos / a0);
            _a2 = (float)((1 - alpha) / a0);
        }

        public float Process(float x)
        {
            float y = _b0 * (x + _x2) + _b1 * _x1 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    public static int SamplesFor(double seconds) => (int)Math.Ceiling(seconds * Rate);

    /// <summary>Scales a buffer so its peak sits at <paramref name="peak"/> (below full scale, never clipped).</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.89f)
    {
        float max = 0f;
        foreach (var v in buffer) max = Math.Max(max, Math.Abs(v));
        if (max <= 0f) return buffer;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>A fade to silence over the last <paramref name="seconds"/> of a drum hit of <paramref name="length"/> samples: 1 before it, 0 at the end.</summary>
    public static float Tail(int i, int length, double seconds)
    {
        int fade = Math.Min(length, SamplesFor(seconds));
        int left = length - 1 - i;
        return left >= fade ? 1f : (float)left / fade;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click.</summary>
    public static float[] FadeEdges(float[] buffer, double seconds = 0.004)
    {
        int n = Math.Min(buffer.Length / 2, SamplesFor(seconds));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
        return buffer;
    }
}
