namespace Blockfire.Game.Content;

/// <summary>
/// A small step sequencer for the soundtrack: drums, bass, lead and a pad over a chord loop, in
/// stereo (bass, kick, snare and lead in the middle; the hats a little to the right; the pad's two
/// voices apart). A track is a whole number of bars in sections: drums and bass alone, then the
/// lead's first and second themes over their own chords, a break where the lead rests, and a last
/// bar that ends on the home chord and rings out inside the bar. Every track shares one tempo, so
/// that when one ends on its bar the next one's first beat falls where the next beat would.
/// A track renders bar by bar and can hand each finished bar on at once: what a bar's notes ring into
/// the next is done by the time that bar is, so the start can play while the rest is being made.
/// </summary>
public static class Music
{
    /// <summary>The tempo every track shares.</summary>
    public const int Tempo = 128;

    public sealed record TrackDesign(
        string Name,
        int Bpm,
        int RootMidi,
        int[] Scale,
        int[] Chords,            // scale degree of each bar's chord, cycled (the first theme, the intro and the break)
        string BassSteps,        // 16 steps a bar: 'x' root, 'o' octave, 'f' fifth, '.' rest
        string KickSteps,
        string SnareSteps,
        string HatSteps,
        int[] LeadMotif,         // scale steps above the chord root, -1 = rest; 16 a bar, 2 bars
        Synth.Wave LeadWave,
        int Bars,
        int[] ChordsB,           // the second theme's chords
        int[] LeadMotifB,        // the second theme: 2 bars like the first
        float Gain);             // the track's level: its loudest moment just under full scale

    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    /// <summary>The three tracks of the soundtrack, each a little over a minute.</summary>
    public static readonly TrackDesign[] Tracks =
    {
        new("Neon Run", Tempo, 45, Minor, new[] { 0, 5, 2, 6 },
            "x.x.o.x.x.x.o.f.", "x...x...x...x...", "....x.......x...", "..x...x...x...x.",
            new[] { 4, -1, 2, 4, 7, -1, 4, 2, 0, -1, 2, -1, 4, 2, 0, -1, 4, -1, 2, 4, 6, -1, 7, 6, 4, -1, 2, -1, 1, -1, 0, -1 },
            Synth.Wave.Square, 36,
            new[] { 3, 4, 5, 4 },
            new[] { 7, -1, -1, 6, 4, -1, 2, -1, 4, -1, 7, -1, 9, -1, 7, -1, 6, -1, 4, -1, 2, -1, 4, 6, 7, -1, -1, -1, -1, -1, -1, -1 },
            0.69f),
        new("Grid Pulse", Tempo, 43, Dorian, new[] { 0, 3, 4, 3 },
            "x..x..x.x..x.o..", "x.....x.x.......", "....x.......x..x", "x.x.x.x.x.x.x.x.",
            new[] { 0, 2, 4, -1, 7, -1, 4, -1, 5, 4, 2, -1, 0, -1, -1, -1, 2, 4, 5, -1, 9, -1, 7, -1, 5, 4, 2, -1, 4, -1, -1, -1 },
            Synth.Wave.Saw, 36,
            new[] { 5, 4, 3, 4 },
            new[] { 4, -1, 5, 4, 2, -1, 0, -1, 2, -1, 4, -1, 7, -1, -1, -1, 9, -1, 7, 5, 4, -1, 2, -1, 0, -1, 2, -1, 4, -1, -1, -1 },
            0.76f),
        new("Last Line", Tempo, 48, Minor, new[] { 5, 6, 0, 0, 5, 6, 4, 4 },
            "xxo.xxo.xxo.xof.", "x..x..x.x..x..x.", "....x.......x...", ".xxx.xxx.xxx.xxx",
            new[] { 7, -1, 6, 7, 9, -1, 7, -1, 4, -1, 2, 4, 6, -1, -1, -1, 7, -1, 9, 11, 9, -1, 7, 6, 4, -1, 6, -1, 7, -1, -1, -1 },
            Synth.Wave.Triangle, 40,
            new[] { 3, 4, 5, 4, 3, 4, 6, 6 },
            new[] { 4, 4, -1, 6, 7, -1, 4, -1, 2, -1, 4, -1, 6, -1, 7, -1, 9, -1, -1, 7, 6, -1, 4, -1, 6, -1, -1, -1, 2, -1, -1, -1 },
            0.74f),
    };

    /// <summary>Output channels of a rendered track: interleaved left, right.</summary>
    public const int Channels = 2;

    public enum Section { Intro, ThemeA, ThemeB, Break, Ending }

    /// <summary>
    /// The section of a bar: four bars of drums and bass, then eight-bar blocks of the first theme,
    /// the second, a break and the second again, round; the last bar ends the track.
    /// </summary>
    public static Section SectionOf(TrackDesign d, int bar)
    {
        if (bar >= d.Bars - 1 && d.Bars > 1) return Section.Ending;
        if (bar < 4) return Section.Intro;
        return ((bar - 4) / 8 % 4) switch
        {
            0 => Section.ThemeA,
            1 => Section.ThemeB,
            2 => Section.Break,
            _ => Section.ThemeB,
        };
    }

    public static double LengthSeconds(TrackDesign d) => d.Bars * 4 * 60.0 / d.Bpm;

    /// <summary>Sample frames of a rendered track: known before it is rendered, so its clip's length is too.</summary>
    public static int SampleCount(TrackDesign d) => (int)Math.Round(LengthSeconds(d) * Synth.Rate);

    /// <summary>The frame a bar begins on (as its notes place themselves).</summary>
    public static int BarStart(TrackDesign d, int bar)
    {
        double step = 60.0 / d.Bpm / 4;
        return bar >= d.Bars ? SampleCount(d) : (int)(bar * 16 * step * Synth.Rate);
    }

    /// <summary>The whole track, interleaved stereo.</summary>
    public static float[] Render(TrackDesign d)
    {
        var buf = new float[SampleCount(d) * Channels];
        Render(d, buf, null);
        return buf;
    }

    /// <summary>
    /// Renders the track into <paramref name="buf"/> (<see cref="SampleCount"/> × 2 values), calling
    /// <paramref name="finished"/> with the number of frames from the start that are final after every
    /// bar (the last call covers the whole).
    /// </summary>
    public static void Render(TrackDesign d, float[] buf, Action<int>? finished)
    {
        int frames = SampleCount(d);
        if (buf.Length != frames * Channels) throw new ArgumentException("The buffer does not fit the track.", nameof(buf));
        double step = 60.0 / d.Bpm / 4; // sixteenth notes
        var noise = new Synth.Noise((uint)d.Name.Length * 977u);
        int done = 0;
        for (int bar = 0; bar < d.Bars; bar++)
        {
            var section = SectionOf(d, bar);
            if (section == Section.Ending) Ending(d, buf, bar, step, ref noise);
            else Bar(d, buf, bar, section, step, ref noise);

            // Nothing later starts before the next bar: everything up to it is final.
            int upTo = bar == d.Bars - 1 ? frames : Math.Min(frames, BarStart(d, bar + 1));
            Finish(d, buf, done, upTo, frames);
            done = upTo;
            finished?.Invoke(done);
        }
    }

    private static void Bar(TrackDesign d, float[] buf, int bar, Section section, double step, ref Synth.Noise noise)
    {
        bool themeB = section == Section.ThemeB;
        bool lead = section is Section.ThemeA or Section.ThemeB;
        bool fill = bar % 8 == 7 || bar == d.Bars - 2;
        var chords = themeB ? d.ChordsB : d.Chords;
        var motif = themeB ? d.LeadMotifB : d.LeadMotif;
        int chordDegree = chords[bar % chords.Length];
        int chordRoot = d.RootMidi + Degree(d.Scale, chordDegree);
        for (int s = 0; s < 16; s++)
        {
            double t = (bar * 16 + s) * step;
            int at = (int)(t * Synth.Rate);
            if (d.KickSteps[s] == 'x') Kick(buf, at, Channels, 0f);
            if (d.SnareSteps[s] == 'x' || (fill && s >= 12 && s % 2 == 1)) Snare(buf, at, ref noise, Channels, 0f);
            if (d.HatSteps[s] == 'x') Hat(buf, at, ref noise, s % 4 == 2 ? 0.16f : 0.1f, Channels, 0.35f);
            char b = d.BassSteps[s];
            if (b != '.')
            {
                int midi = chordRoot - 12 + (b == 'o' ? 12 : b == 'f' ? 7 : 0);
                Note(buf, at, Synth.NoteHz(midi), step * 0.9, Synth.Wave.Saw, 0.32f, 420, 0f, ref noise);
            }
            int m = motif[(bar % 2) * 16 + s];
            if (lead && m >= 0)
            {
                int midi = d.RootMidi + 12 + Degree(d.Scale, chordDegree + m);
                Note(buf, at, Synth.NoteHz(midi), step * 1.8, d.LeadWave, 0.2f, 2600, 0f, ref noise);
            }
        }

        // A soft pad of the chord under everything, one note per bar, held to the bar's end so that
        // its release overlaps the next one's start (an early release left a gap of silence); its two
        // notes sit apart, one to each side. The break lifts it a little, as the lead rests.
        int barAt = (int)(bar * 16 * step * Synth.Rate);
        float lift = section == Section.Break ? 1.5f : 1f;
        Note(buf, barAt, Synth.NoteHz(chordRoot), step * 16, Synth.Wave.Triangle, 0.08f * lift, 900, -0.6f, ref noise);
        Note(buf, barAt, Synth.NoteHz(chordRoot + 7), step * 16, Synth.Wave.Triangle, 0.06f * lift, 900, 0.6f, ref noise);
    }

    /// <summary>The last bar: one hit of the home chord on its first beat that rings out before the bar ends.</summary>
    private static void Ending(TrackDesign d, float[] buf, int bar, double step, ref Synth.Noise noise)
    {
        int at = (int)(bar * 16 * step * Synth.Rate);
        double ring = step * 16 - 0.03; // the ring ends inside the bar
        int root = d.RootMidi;
        Kick(buf, at, Channels, 0f);
        Snare(buf, at, ref noise, Channels, 0f);
        Ring(buf, at, Synth.NoteHz(root - 12), ring, Synth.Wave.Saw, 0.3f, 420, 0f, ref noise);
        Ring(buf, at, Synth.NoteHz(root + 12), ring, d.LeadWave, 0.18f, 2600, 0f, ref noise);
        Ring(buf, at, Synth.NoteHz(root), ring, Synth.Wave.Triangle, 0.1f, 900, -0.6f, ref noise);
        Ring(buf, at, Synth.NoteHz(root + 7), ring, Synth.Wave.Triangle, 0.08f, 900, 0.6f, ref noise);
    }

    /// <summary>Frames [from, to) are final: the track's level, a soft knee under full scale, and the fades at its two ends.</summary>
    private static void Finish(TrackDesign d, float[] buf, int from, int to, int frames)
    {
        int fadeIn = Synth.SamplesFor(0.006);
        // The last notes fade over a sixteenth's worth (at most 50 ms): the next track starts from
        // silence without a click (a track that follows itself only dips).
        int fadeOut = Synth.SamplesFor(Math.Min(0.05, 60.0 / d.Bpm / 4));
        for (int f = from; f < to; f++)
        {
            float k = 1f;
            if (f < fadeIn) k = (float)f / fadeIn;
            int left = frames - 1 - f;
            if (left < fadeOut) k *= (float)left / fadeOut;
            for (int c = 0; c < Channels; c++)
            {
                int i = f * Channels + c;
                buf[i] = Knee(buf[i] * d.Gain) * k;
            }
        }
    }

    /// <summary>Passes a level up to 0.8 unchanged and bends what is above it so that nothing reaches 0.89.</summary>
    internal static float Knee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float bent = 0.8f + 0.089f * MathF.Tanh((a - 0.8f) / 0.089f);
        return x < 0 ? -bent : bent;
    }

    private static int Degree(int[] scale, int degree)
    {
        int octave = Math.DivRem(degree, scale.Length, out int r);
        if (r < 0) { r += scale.Length; octave--; }
        return octave * 12 + scale[r];
    }

    private static void Note(float[] buf, int at, double hz, double hold, Synth.Wave wave, float level, double cutoff, float pan, ref Synth.Noise noise)
    {
        double release = 0.08;
        int n = Synth.SamplesFor(hold + release);
        var lp = new Synth.LowPass(cutoff);
        var (gl, gr) = Pan(pan);
        double phase = 0, inc = hz / Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            float env = Synth.Adsr(t, hold, 0.005, 0.08, 0.7f, release);
            phase += inc;
            // A second oscillator a few cents up makes the synth sound wide.
            float v = Synth.Osc(wave, phase, inc, ref noise) * 0.7f + Synth.Osc(wave, phase * 1.004, inc * 1.004, ref noise) * 0.3f;
            Add(buf, at + i, lp.Process(v) * env * level, Channels, gl, gr);
        }
    }

    /// <summary>A struck note that dies away over <paramref name="length"/> seconds and is at silence by its end.</summary>
    private static void Ring(float[] buf, int at, double hz, double length, Synth.Wave wave, float level, double cutoff, float pan, ref Synth.Noise noise)
    {
        int n = Synth.SamplesFor(length);
        var lp = new Synth.LowPass(cutoff);
        var (gl, gr) = Pan(pan);
        double phase = 0, inc = hz / Synth.Rate;
        double decay = 1, decayStep = Math.Exp(-2.6 / Synth.Rate);
        int tail = Synth.SamplesFor(0.08);
        for (int i = 0; i < n; i++)
        {
            float env = (float)(decay * Math.Min(1.0, i / (0.005 * Synth.Rate)) * Math.Min(1.0, (double)(n - 1 - i) / tail));
            phase += inc;
            float v = Synth.Osc(wave, phase, inc, ref noise) * 0.7f + Synth.Osc(wave, phase * 1.004, inc * 1.004, ref noise) * 0.3f;
            Add(buf, at + i, lp.Process(v) * env * level, Channels, gl, gr);
            decay *= decayStep;
        }
    }

    /// <summary>The constant-power pan law with the middle at full level on both sides (as the mixer's).</summary>
    private static (float Left, float Right) Pan(float pan)
    {
        double angle = (Math.Clamp(pan, -1f, 1f) + 1.0) * Math.PI / 4;
        return ((float)(Math.Sqrt(2) * Math.Cos(angle)), (float)(Math.Sqrt(2) * Math.Sin(angle)));
    }

    // The drums' decays exp(-k t) are kept as running products (one multiply a sample instead of
    // an Exp): the music renders at start-up, so its inner loops are kept lean. Each drum writes into
    // a mono buffer, or a stereo one at a place between the sides.

    internal static void Kick(float[] buf, int at, int channels = 1, float pan = 0f)
    {
        int n = Synth.SamplesFor(0.32);
        var (gl, gr) = Pan(pan);
        double phase = 0;
        double sweep = 1, sweepStep = Math.Exp(-30.0 / Synth.Rate);
        double decay = 1, decayStep = Math.Exp(-12.0 / Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            phase += (50 + 110 * sweep) / Synth.Rate;
            Add(buf, at + i, (float)(Math.Sin(phase * 2 * Math.PI) * decay) * 0.7f * Synth.Tail(i, n, 0.05), channels, gl, gr);
            sweep *= sweepStep;
            decay *= decayStep;
        }
    }

    internal static void Snare(float[] buf, int at, ref Synth.Noise noise, int channels = 1, float pan = 0f)
    {
        int n = Synth.SamplesFor(0.22);
        var (gl, gr) = Pan(pan);
        var lp = new Synth.LowPass(6000);
        // Its noise stops short of the top octave, like the hats'.
        var top = new Synth.LowPass2(10000);
        double decay = 1, decayStep = Math.Exp(-20.0 / Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate;
            float tone = (float)Math.Sin(2 * Math.PI * 190 * t) * 0.3f;
            Add(buf, at + i, (top.Process(lp.Process(noise.Next())) * 0.8f + tone) * (float)decay * 0.45f * Synth.Tail(i, n, 0.04), channels, gl, gr);
            decay *= decayStep;
        }
    }

    internal static void Hat(float[] buf, int at, ref Synth.Noise noise, float level, int channels = 1, float pan = 0f)
    {
        int n = Synth.SamplesFor(0.05);
        var (gl, gr) = Pan(pan);
        float prev = 0;
        float decay = level, decayStep = (float)Math.Exp(-70.0 / Synth.Rate);
        // Sizzle up to about 12 kHz, not to the top of the rate: a hat on every other sixteenth for an hour.
        var top = new Synth.LowPass2(12000);
        for (int i = 0; i < n; i++)
        {
            float x = noise.Next();
            float high = x - prev; // a crude high-pass: hats are all sizzle
            prev = x;
            Add(buf, at + i, top.Process(high) * 1.3f * decay * Synth.Tail(i, n, 0.02), channels, gl, gr);
            decay *= decayStep;
        }
    }

    // What rings past the end is dropped (see the class summary).
    private static void Add(float[] buf, int frame, float v, int channels, float left, float right)
    {
        if (channels == 1)
        {
            if ((uint)frame < (uint)buf.Length) buf[frame] += v;
            return;
        }

        int i = frame * 2;
        if ((uint)(i + 1) >= (uint)buf.Length) return;
        buf[i] += v * left;
        buf[i + 1] += v * right;
    }
}
