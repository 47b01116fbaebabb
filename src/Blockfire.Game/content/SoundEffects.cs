namespace Blockfire.Game.Content;

/// <summary>The game's sound effects, synthesized: each is a few hundred milliseconds of samples.</summary>
public static class SoundEffects
{
    /// <summary>A bright two-step blip for menu buttons.</summary>
    public static float[] Button()
    {
        var buf = new float[Synth.SamplesFor(0.12)];
        var noise = new Synth.Noise(1);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double hz = t < 0.045 ? 880 : 1320;
            phase += hz / Synth.Rate;
            float env = Synth.Adsr(t, 0.07, 0.003, 0.03, 0.6f, 0.05);
            double inc = hz / Synth.Rate;
            buf[i] = (Synth.Osc(Synth.Wave.Triangle, phase, inc, ref noise) * 0.8f + Synth.Osc(Synth.Wave.Square, phase * 2, inc * 2, ref noise) * 0.12f) * env;
        }
        return Synth.Normalize(Synth.FadeEdges(buf), 0.6f);
    }

    /// <summary>Takes of each box burst: the same sound, each with its own grain and a slightly different pitch.</summary>
    public const int BurstTakes = 3;

    /// <summary>
    /// A box bursting: a noise crack over a falling tone. The two variants differ in pitch and
    /// grain so a field of bursts sounds like a crackle, not one sample repeated; each comes in
    /// <see cref="BurstTakes"/> takes of the same length (take 0 is the variant as first made).
    /// </summary>
    public static float[] BoxExplode(int variant, int take = 0)
    {
        double length = variant == 1 ? 0.28 : 0.34;
        double tune = 1 + 0.06 * (take % BurstTakes == 1 ? 1 : take % BurstTakes == 2 ? -1 : 0);
        double startHz = (variant == 1 ? 420 : 300) * tune;
        double endHz = (variant == 1 ? 90 : 60) * tune;
        double cutoff = (variant == 1 ? 5200 : 3400) * (1 + 0.1 * (take % BurstTakes));
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise((variant == 1 ? 7u : 23u) + 101u * (uint)(take % BurstTakes));
        var lp = new Synth.LowPass(cutoff);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double k = t / length;
            double inc = (startHz + (endHz - startHz) * Math.Sqrt(k)) / Synth.Rate;
            phase += inc;
            lp.SetCutoff(cutoff * (1 - 0.8 * k));
            float crack = lp.Process(noise.Next()) * (float)Math.Exp(-t * (variant == 1 ? 16 : 11));
            float body = Synth.Osc(variant == 1 ? Synth.Wave.Square : Synth.Wave.Triangle, phase, inc, ref noise) * (float)Math.Exp(-t * 9) * 0.55f;
            buf[i] = crack + body;
        }
        return Synth.Normalize(Synth.FadeEdges(buf), 0.8f);
    }

    /// <summary>The ship going up: a long rumbling blast with a low thump.</summary>
    public static float[] ShipBlast()
    {
        const double length = 1.6;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(99);
        var lp = new Synth.LowPass(2500);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            lp.SetCutoff(2500 * Math.Exp(-t * 1.8) + 120);
            float rumble = lp.Process(noise.Next()) * (float)Math.Exp(-t * 2.2) * 1.6f;
            phase += (70 * Math.Exp(-t * 1.5) + 30) / Synth.Rate;
            float thump = (float)Math.Sin(phase * 2 * Math.PI) * (float)Math.Exp(-t * 3.5);
            buf[i] = rumble + thump;
        }
        return Synth.Normalize(Synth.FadeEdges(buf, 0.01), 0.85f);
    }

    /// <summary>
    /// The ship's engine: a light, busy whir rather than a drone: a row of harmonics of 110 Hz up to
    /// 1.3 kHz with little weight at the bottom, over noise kept between about 300 Hz and 2 kHz, so
    /// it is heard on small speakers and sits under the music. It loops without a seam: every
    /// partial and the wobble complete whole cycles in the second, and the noise is filtered round
    /// the loop (a second pass starts from the state the first one ended in).
    /// </summary>
    public static float[] Engine()
    {
        const double length = 1.0;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(5);
        var raw = new float[buf.Length];
        for (int i = 0; i < raw.Length; i++) raw[i] = noise.Next();
        var low = new Synth.LowPass(300);
        var top1 = new Synth.LowPass2(1700);
        var top2 = new Synth.LowPass2(1700);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < raw.Length; i++)
            {
                float x = raw[i];
                float band = top2.Process(top1.Process(x - low.Process(x)));
                if (pass == 1) buf[i] = band * 0.9f;
            }
        }

        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double tone = 0;
            for (int h = 1; h <= 12; h++)
            {
                // The fundamental is kept low in the mix; the middle harmonics carry the sound.
                double level = h == 1 ? 0.25 : 0.9 / Math.Pow(h, 0.9);
                tone += level * Math.Sin(2 * Math.PI * (110 * h * t + 0.13 * h * h));
            }

            float wobble = 1f + 0.12f * (float)Math.Sin(2 * Math.PI * 3 * t) + 0.05f * (float)Math.Sin(2 * Math.PI * 7 * t);
            buf[i] = (float)(tone * 0.22 + buf[i]) * wobble;
        }

        return Synth.Normalize(buf, 0.19f);
    }
}
