namespace Blockfire.Game.Content;

/// <summary>
/// A small step sequencer for the soundtrack: drums, bass and lead over a chord loop. A track is
/// a whole number of bars. The soundtrack moves on to another track at the end, so what rings past
/// the end is not folded back into the start (it would be heard there as a stray tail of a bar
/// never played): the last bar fades out instead, and the first begins in silence.
/// </summary>
public static class Music
{
    public sealed record TrackDesign(
        string Name,
        int Bpm,
        int RootMidi,
        int[] Scale,
        int[] Chords,            // scale degree of each bar's chord, cycled
        string BassSteps,        // 16 steps a bar: 'x' root, 'o' octave, 'f' fifth, '.' rest
        string KickSteps,
        string SnareSteps,
        string HatSteps,
        int[] LeadMotif,         // scale steps above the chord root, -1 = rest; 16 a bar, 2 bars
        Synth.Wave LeadWave,
        int Bars);

    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    /// <summary>The three tracks of the soundtrack, each a little over a minute.</summary>
    public static readonly TrackDesign[] Tracks =
    {
        new("Neon Run", 128, 45, Minor, new[] { 0, 5, 2, 6 },
            "x.x.o.x.x.x.o.f.", "x...x...x...x...", "....x.......x...", "..x...x...x...x.",
            new[] { 4, -1, 2, 4, 7, -1, 4, 2, 0, -1, 2, -1, 4, 2, 0, -1, 4, -1, 2, 4, 6, -1, 7, 6, 4, -1, 2, -1, 1, -1, 0, -1 },
            Synth.Wave.Square, 36),
        new("Grid Pulse", 118, 43, Dorian, new[] { 0, 3, 4, 3 },
            "x..x..x.x..x.o..", "x.....x.x.......", "....x.......x..x", "x.x.x.x.x.x.x.x.",
            new[] { 0, 2, 4, -1, 7, -1, 4, -1, 5, 4, 2, -1, 0, -1, -1, -1, 2, 4, 5, -1, 9, -1, 7, -1, 5, 4, 2, -1, 4, -1, -1, -1 },
            Synth.Wave.Saw, 32),
        new("Last Line", 136, 48, Minor, new[] { 5, 6, 0, 0, 5, 6, 4, 4 },
            "xxo.xxo.xxo.xof.", "x..x..x.x..x..x.", "....x.......x...", ".xxx.xxx.xxx.xxx",
            new[] { 7, -1, 6, 7, 9, -1, 7, -1, 4, -1, 2, 4, 6, -1, -1, -1, 7, -1, 9, 11, 9, -1, 7, 6, 4, -1, 6, -1, 7, -1, -1, -1 },
            Synth.Wave.Triangle, 36),
    };

    public static double LengthSeconds(TrackDesign d) => d.Bars * 4 * 60.0 / d.Bpm;

    /// <summary>Samples of a rendered track: known before it is rendered, so its clip's length is too.</summary>
    public static int SampleCount(TrackDesign d) => (int)Math.Round(LengthSeconds(d) * Synth.Rate);

    public static float[] Render(TrackDesign d)
    {
        var buf = new float[SampleCount(d)];
        double step = 60.0 / d.Bpm / 4; // sixteenth notes
        var noise = new Synth.Noise((uint)d.Name.Length * 977u);
        for (int bar = 0; bar < d.Bars; bar++)
        {
            // Sections: the first four bars are drums and bass only; the lead rests every fourth
            // group of eight bars to let the loop breathe.
            bool lead = bar >= 4 && (bar / 8) % 4 != 3;
            bool fill = bar % 8 == 7;
            int chordDegree = d.Chords[bar % d.Chords.Length];
            int chordRoot = d.RootMidi + Degree(d.Scale, chordDegree);
            for (int s = 0; s < 16; s++)
            {
                double t = (bar * 16 + s) * step;
                int at = (int)(t * Synth.Rate);
                if (d.KickSteps[s] == 'x') Kick(buf, at);
                if (d.SnareSteps[s] == 'x' || (fill && s >= 12 && s % 2 == 1)) Snare(buf, at, ref noise);
                if (d.HatSteps[s] == 'x') Hat(buf, at, ref noise, s % 4 == 2 ? 0.16f : 0.1f);
                char b = d.BassSteps[s];
                if (b != '.')
                {
                    int midi = chordRoot - 12 + (b == 'o' ? 12 : b == 'f' ? 7 : 0);
                    Note(buf, at, Synth.NoteHz(midi), step * 0.9, Synth.Wave.Saw, 0.32f, 420, ref noise);
                }
                int m = d.LeadMotif[(bar % 2) * 16 + s];
                if (lead && m >= 0)
                {
                    int midi = d.RootMidi + 12 + Degree(d.Scale, chordDegree + m);
                    Note(buf, at, Synth.NoteHz(midi), step * 1.8, d.LeadWave, 0.2f, 2600, ref noise);
                }
            }
            // A soft pad of the chord under everything, one note per bar, held to the bar's end so
            // that its release overlaps the next one's start (an early release left a gap of silence).
            Note(buf, (int)(bar * 16 * step * Synth.Rate), Synth.NoteHz(chordRoot), step * 16, Synth.Wave.Triangle, 0.08f, 900, ref noise);
            Note(buf, (int)(bar * 16 * step * Synth.Rate), Synth.NoteHz(chordRoot + 7), step * 16, Synth.Wave.Triangle, 0.06f, 900, ref noise);
        }

        Synth.Normalize(buf, 0.85f);
        // A few milliseconds in, and the last notes faded out over a sixteenth's worth: the next
        // track starts from silence without a click (a track that follows itself only dips).
        FadeOut(buf, Synth.SamplesFor(Math.Min(0.05, step)));
        return Synth.FadeEdges(buf, 0.006);
    }

    private static void FadeOut(float[] buf, int samples)
    {
        samples = Math.Min(samples, buf.Length);
        for (int i = 0; i < samples; i++) buf[buf.Length - 1 - i] *= (float)i / samples;
    }

    private static int Degree(int[] scale, int degree)
    {
        int octave = Math.DivRem(degree, scale.Length, out int r);
        if (r < 0) { r += scale.Length; octave--; }
        return octave * 12 + scale[r];
    }

    private static void Note(float[] buf, int at, double hz, double hold, Synth.Wave wave, float level, double cutoff, ref Synth.Noise noise)
    {
        double release = 0.08;
        int n = Synth.SamplesFor(hold + release);
        var lp = new Synth.LowPass(cutoff);
        double phase = 0, inc = hz / Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            float env = Synth.Adsr(t, hold, 0.005, 0.08, 0.7f, release);
            phase += inc;
            // A second oscillator a few cents up makes the synth sound wide.
            float v = Synth.Osc(wave, phase, inc, ref noise) * 0.7f + Synth.Osc(wave, phase * 1.004, inc * 1.004, ref noise) * 0.3f;
            Add(buf, at + i, lp.Process(v) * env * level);
        }
    }

    // The drums' decays exp(-k t) are kept as running products (one multiply a sample instead of
    // an Exp): the music renders at start-up, so its inner loops are kept lean.

    internal static void Kick(float[] buf, int at)
    {
        int n = Synth.SamplesFor(0.32);
        double phase = 0;
        double sweep = 1, sweepStep = Math.Exp(-30.0 / Synth.Rate);
        double decay = 1, decayStep = Math.Exp(-12.0 / Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            phase += (50 + 110 * sweep) / Synth.Rate;
            Add(buf, at + i, (float)(Math.Sin(phase * 2 * Math.PI) * decay) * 0.7f * Synth.Tail(i, n, 0.05));
            sweep *= sweepStep;
            decay *= decayStep;
        }
    }

    internal static void Snare(float[] buf, int at, ref Synth.Noise noise)
    {
        int n = Synth.SamplesFor(0.22);
        var lp = new Synth.LowPass(6000);
        double decay = 1, decayStep = Math.Exp(-20.0 / Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            float tone = (float)Math.Sin(2 * Math.PI * 190 * t) * 0.3f;
            Add(buf, at + i, (lp.Process(noise.Next()) * 0.8f + tone) * (float)decay * 0.45f * Synth.Tail(i, n, 0.04));
            decay *= decayStep;
        }
    }

    internal static void Hat(float[] buf, int at, ref Synth.Noise noise, float level)
    {
        int n = Synth.SamplesFor(0.05);
        float prev = 0;
        float decay = level, decayStep = (float)Math.Exp(-70.0 / Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            float x = noise.Next();
            float high = x - prev; // a crude high-pass: hats are all sizzle
            prev = x;
            Add(buf, at + i, high * decay * Synth.Tail(i, n, 0.02));
            decay *= decayStep;
        }
    }

    // What rings past the end is dropped (see the class summary).
    private static void Add(float[] buf, int index, float v)
    {
        if ((uint)index < (uint)buf.Length) buf[index] += v;
    }
}
