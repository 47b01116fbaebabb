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
            buf[i] = (Synth.Osc(Synth.Wave.Triangle, phase, ref noise) * 0.8f + Synth.Osc(Synth.Wave.Square, phase * 2, ref noise) * 0.12f) * env;
        }
        return Synth.Normalize(Synth.FadeEdges(buf), 0.6f);
    }

    /// <summary>
    /// A box bursting: a noise crack over a falling tone. The two variants differ in pitch and
    /// grain so a field of bursts sounds like a crackle, not one sample repeated.
    /// </summary>
    public static float[] BoxExplode(int variant)
    {
        double length = variant == 1 ? 0.28 : 0.34;
        double startHz = variant == 1 ? 420 : 300;
        double endHz = variant == 1 ? 90 : 60;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(variant == 1 ? 7u : 23u);
        var lp = new Synth.LowPass(variant == 1 ? 5200 : 3400);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double k = t / length;
            phase += (startHz + (endHz - startHz) * Math.Sqrt(k)) / Synth.Rate;
            lp.SetCutoff((variant == 1 ? 5200 : 3400) * (1 - 0.8 * k));
            float crack = lp.Process(noise.Next()) * (float)Math.Exp(-t * (variant == 1 ? 16 : 11));
            float body = Synth.Osc(variant == 1 ? Synth.Wave.Square : Synth.Wave.Triangle, phase, ref noise) * (float)Math.Exp(-t * 9) * 0.55f;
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
    /// The ship's engine: a steady hum that loops seamlessly (every partial completes whole cycles
    /// in the loop's length).
    /// </summary>
    public static float[] Engine()
    {
        const double length = 1.0; // 1 s: 55, 110, 165 Hz and the 3 Hz wobble all fit exactly
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(5);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float wobble = 1f + 0.15f * (float)Math.Sin(2 * Math.PI * 3 * t);
            float hum = (float)(Math.Sin(2 * Math.PI * 55 * t) * 0.6 + Math.Sin(2 * Math.PI * 110 * t) * 0.3 + Math.Sin(2 * Math.PI * 165 * t) * 0.12);
            buf[i] = hum * wobble + noise.Next() * 0.03f;
        }
        return Synth.Normalize(buf, 0.5f);
    }
}
