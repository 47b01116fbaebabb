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
        // The crack's air stops short of the top octave: heard a thousand times an hour, hiss up there tires.
        var top = new Synth.LowPass2(9000);
        // The body's edges rounded off: at a high rate a square's jump is sharp enough to read as a click.
        var bodyLp = new Synth.LowPass2(3500);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double k = t / length;
            double inc = (startHz + (endHz - startHz) * Math.Sqrt(k)) / Synth.Rate;
            phase += inc;
            lp.SetCutoff(cutoff * (1 - 0.8 * k));
            float crack = top.Process(lp.Process(noise.Next())) * (float)Math.Exp(-t * (variant == 1 ? 16 : 11));
            float body = bodyLp.Process(Synth.Osc(variant == 1 ? Synth.Wave.Square : Synth.Wave.Triangle, phase, inc, ref noise)) * (float)Math.Exp(-t * 9) * 0.55f;
            buf[i] = crack + body;
        }
        return Synth.Normalize(Synth.FadeEdges(buf), 0.8f);
    }

    /// <summary>
    /// The ship going up: a crack, a torn mid-range roar and falling debris. Its weight is kept
    /// between 150 Hz and 3 kHz, where small speakers play it; only a short thump goes lower.
    /// </summary>
    public static float[] ShipBlast()
    {
        const double length = 1.6;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(99);
        var body = new Synth.LowPass2(2600);
        var low = new Synth.LowPass(180);
        var debrisTone = new Synth.LowPass2(4000);
        double phase = 0, growl = 0;
        int nextCrackle = Synth.SamplesFor(0.12);
        double crackle = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float n = noise.Next();
            // The roar: noise with its lows taken out, torn by a soft clip.
            float band = body.Process(n);
            band -= low.Process(band);
            float roar = (float)Math.Tanh(band * 3.2) * (float)(Math.Exp(-t * 2.4) * Math.Min(1, t / 0.004));
            // A growl that falls from 220 to 70 Hz, clipped so its harmonics carry it on small speakers.
            growl += (70 + 150 * Math.Exp(-t * 3)) / Synth.Rate;
            float g = (float)Math.Tanh(Math.Sin(growl * 2 * Math.PI) * 2.5) * (float)Math.Exp(-t * 3.2) * 0.45f;
            // The thump: a short low sine, a small part of the whole.
            phase += (90 * Math.Exp(-t * 6) + 45) / Synth.Rate;
            float thump = (float)Math.Sin(phase * 2 * Math.PI) * (float)Math.Exp(-t * 9) * 0.35f;
            // Debris: sparse cracks that thin out.
            if (i == nextCrackle)
            {
                crackle = 0.6 * Math.Exp(-t * 1.5);
                nextCrackle = i + Synth.SamplesFor(0.02 + 0.09 * (0.5 + 0.5 * noise.Next()) * (1 + t));
            }

            crackle *= 0.9985;
            float debris = debrisTone.Process(n) * (float)crackle;
            buf[i] = roar + g + thump + debris;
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

    /// <summary>Takes of each short sound played many times a second (gun ticks).</summary>
    public const int TickTakes = 3;

    /// <summary>A gun's shot: a soft, short tick, mostly air, so that a stream of them is a texture.</summary>
    public static float[] GunTick(int take)
    {
        var buf = new float[Synth.SamplesFor(0.03)];
        var noise = new Synth.Noise(401u + 17u * (uint)take);
        var lp = new Synth.LowPass2(6500 + 600 * take);
        var hp = new Synth.LowPass(1800);
        double phase = 0, hz = 2300 + 180 * take;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float env = (float)(Math.Min(1, t / 0.0008) * Math.Exp(-t * 190));
            float n = lp.Process(noise.Next());
            n -= hp.Process(n);
            phase += hz / Synth.Rate;
            buf[i] = (n * 0.8f + (float)Math.Sin(phase * 2 * Math.PI) * 0.35f) * env;
        }

        return Synth.Normalize(Synth.FadeEdges(buf, 0.002), 0.5f);
    }

    /// <summary>Pitches of a hit: how close the box is to bursting, from far (0) to one hit left (the last).</summary>
    public const int HitSteps = 8;
    // A major pentatonic climb from E5: every step sounds well against the next.
    private static readonly int[] HitNotes = { 76, 78, 80, 83, 85, 88, 90, 92 };

    /// <summary>A hit that lowers a number: a short pitched tick, higher the fewer hits the box has left.</summary>
    public static float[] HitTick(int step)
    {
        step = Math.Clamp(step, 0, HitSteps - 1);
        var buf = new float[Synth.SamplesFor(0.05)];
        var noise = new Synth.Noise(3);
        double hz = Synth.NoteHz(HitNotes[step]), phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float env = (float)(Math.Min(1, t / 0.001) * Math.Exp(-t * 75));
            phase += hz / Synth.Rate;
            float tone = Synth.Osc(Synth.Wave.Triangle, phase, hz / Synth.Rate, ref noise) * 0.8f + (float)Math.Sin(phase * 4 * Math.PI) * 0.2f;
            buf[i] = tone * env;
        }

        return Synth.Normalize(Synth.FadeEdges(buf, 0.002), 0.55f);
    }

    /// <summary>The booster kinds, in the order of their sounds: power, speed, side guns.</summary>
    public const int BoosterKinds = 3;

    /// <summary>
    /// Picking up a booster, one sound per kind: power a rising major arpeggio, speed a quick upward
    /// sweep that trills, side guns two bright blips.
    /// </summary>
    public static float[] PickUp(int kind)
    {
        var buf = new float[Synth.SamplesFor(0.4)];
        var noise = new Synth.Noise(11);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double hz;
            float env;
            Synth.Wave wave;
            switch (kind)
            {
                case 0:
                {
                    int note = Math.Min(3, (int)(t / 0.06));
                    hz = Synth.NoteHz(72 + new[] { 0, 4, 7, 12 }[note]);
                    env = Synth.Adsr(t, 0.26, 0.003, 0.05, 0.7f, 0.12);
                    wave = Synth.Wave.Square;
                    break;
                }
                case 1:
                    hz = 500 + 1700 * Math.Min(1, t / 0.22);
                    hz *= 1 + 0.04 * Math.Sin(2 * Math.PI * 28 * t);
                    env = Synth.Adsr(t, 0.24, 0.004, 0.05, 0.75f, 0.14);
                    wave = Synth.Wave.Saw;
                    break;
                default:
                    hz = t < 0.1 ? Synth.NoteHz(84) : Synth.NoteHz(91);
                    env = Synth.Adsr(t < 0.1 ? t : t - 0.1, 0.05, 0.002, 0.03, 0.6f, 0.1) * (t < 0.1 || t >= 0.1 ? 1f : 0f);
                    wave = Synth.Wave.Triangle;
                    break;
            }

            double inc = hz / Synth.Rate;
            phase += inc;
            buf[i] = (Synth.Osc(wave, phase, inc, ref noise) * 0.7f + (float)Math.Sin(phase * 2 * Math.PI) * 0.3f) * env;
        }

        // The power's square arpeggio is the densest of the three: kept under the others' peak to sound as loud.
        return Synth.Normalize(Synth.FadeEdges(buf), kind == 0 ? 0.4f : 0.6f);
    }

    /// <summary>Seconds of a booster's warning: it begins this long before the effect ends and ends with it.</summary>
    public const double WarningSeconds = 1.5;

    /// <summary>A booster running out: three soft beeps, quickening, then a falling tone as it ends. Pitched per kind.</summary>
    public static float[] BoosterWarning(int kind)
    {
        var buf = new float[Synth.SamplesFor(WarningSeconds)];
        var noise = new Synth.Noise(13);
        double baseHz = Synth.NoteHz(new[] { 79, 83, 86 }[Math.Clamp(kind, 0, 2)]);
        double[] beeps = { 0.0, 0.45, 0.8 };
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float env = 0f;
            double hz = baseHz;
            foreach (double b in beeps) env += Synth.Adsr(t - b, 0.06, 0.003, 0.03, 0.6f, 0.06);
            if (t >= 1.15)
            {
                double k = (t - 1.15) / (WarningSeconds - 1.15);
                hz = baseHz * (1 - 0.5 * k);
                env = (float)(Math.Min(1, (t - 1.15) / 0.005) * (1 - k)) * 0.8f;
            }

            double inc = hz / Synth.Rate;
            phase += inc;
            buf[i] = Synth.Osc(Synth.Wave.Triangle, phase, inc, ref noise) * env;
        }

        return Synth.Normalize(Synth.FadeEdges(buf), 0.45f);
    }

    /// <summary>
    /// A star setting off the field: an impact, a sweep up through the band and a shimmering tail.
    /// Mostly mid and high, so it reads on any speaker and sits apart from the boxes' pops.
    /// </summary>
    public static float[] StarBurst()
    {
        const double length = 1.5;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(77);
        var impactLp = new Synth.LowPass2(3000);
        var hp = new Synth.LowPass(160);
        var sweepLp = new Synth.LowPass(400);
        double thump = 0, sweepPhase = 0;
        double[] shimmer = { Synth.NoteHz(84), Synth.NoteHz(88), Synth.NoteHz(91), Synth.NoteHz(96) };
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            float n = noise.Next();
            float impact = impactLp.Process(n);
            impact -= hp.Process(impact);
            impact = (float)Math.Tanh(impact * 2.5) * (float)Math.Exp(-t * 14);
            thump += (180 * Math.Exp(-t * 10) + 80) / Synth.Rate;
            float body = (float)Math.Sin(thump * 2 * Math.PI) * (float)Math.Exp(-t * 12) * 0.5f;
            // The sweep: noise through a low-pass rising from 400 Hz to 6 kHz, with a rising tone.
            double k = Math.Min(1, t / 0.45);
            sweepLp.SetCutoff(400 + 5600 * k * k);
            sweepPhase += (300 + 1500 * k) / Synth.Rate;
            float sweepEnv = (float)(Math.Sin(Math.PI * Math.Min(1, t / 0.6)) * 0.5);
            float sweep = (sweepLp.Process(n) * 0.8f + (float)Math.Sin(sweepPhase * 2 * Math.PI) * 0.25f) * sweepEnv;
            // The tail: a bright chord of sines that fades.
            float tail = 0f;
            if (t > 0.2)
            {
                float tailEnv = (float)(Math.Min(1, (t - 0.2) / 0.15) * Math.Exp(-(t - 0.2) * 2.8)) * 0.16f;
                for (int s = 0; s < shimmer.Length; s++)
                    tail += (float)Math.Sin(2 * Math.PI * shimmer[s] * t * (1 + 0.002 * s)) * (float)(0.6 + 0.4 * Math.Sin(2 * Math.PI * (5 + s) * t));
                tail *= tailEnv;
            }

            buf[i] = impact + body + sweep + tail;
        }

        return Synth.Normalize(Synth.FadeEdges(buf, 0.01), 0.85f);
    }

    /// <summary>A bomb leaving the ship: a short falling thoomp with a puff of air.</summary>
    public static float[] BombLaunch()
    {
        var buf = new float[Synth.SamplesFor(0.28)];
        var noise = new Synth.Noise(31);
        var lp = new Synth.LowPass2(1800);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            phase += (480 * Math.Exp(-t * 9) + 150) / Synth.Rate;
            float tone = (float)Math.Tanh(Math.Sin(phase * 2 * Math.PI) * 1.8) * (float)(Math.Min(1, t / 0.002) * Math.Exp(-t * 13));
            float air = lp.Process(noise.Next()) * (float)Math.Exp(-t * 22) * 0.5f;
            buf[i] = tone * 0.8f + air;
        }

        return Synth.Normalize(Synth.FadeEdges(buf, 0.003), 0.6f);
    }

    /// <summary>A new best score in the run: three bright rising notes with a ringing last one.</summary>
    public static float[] NewBest() => Notes(new[] { (79, 0.0, 0.09), (84, 0.09, 0.09), (88, 0.18, 0.45) }, 0.75, Synth.Wave.Square, 0.6f);

    /// <summary>An upgrade bought: a coin-like pair of notes.</summary>
    public static float[] Purchase() => Notes(new[] { (83, 0.0, 0.06), (88, 0.06, 0.2) }, 0.35, Synth.Wave.Square, 0.55f);

    /// <summary>A ship unlocked: a rising run into a held major chord.</summary>
    public static float[] Unlock() => Notes(new[] { (72, 0.0, 0.07), (76, 0.07, 0.07), (79, 0.14, 0.07), (84, 0.21, 0.5), (88, 0.21, 0.5), (91, 0.21, 0.5) }, 0.9, Synth.Wave.Triangle, 0.6f);

    /// <summary>The game paused: two soft notes falling.</summary>
    public static float[] PauseCue() => Notes(new[] { (76, 0.0, 0.06), (69, 0.07, 0.1) }, 0.25, Synth.Wave.Triangle, 0.45f);

    /// <summary>The game resumed: two soft notes rising.</summary>
    public static float[] ResumeCue() => Notes(new[] { (69, 0.0, 0.06), (76, 0.07, 0.1) }, 0.25, Synth.Wave.Triangle, 0.45f);

    /// <summary>The carousel turning: a short whoosh of air swelling through the band.</summary>
    public static float[] Whoosh()
    {
        const double length = 0.32;
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(53);
        var lp = new Synth.LowPass2(800);
        var lp2 = new Synth.LowPass(3000);
        var hp = new Synth.LowPass(300);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / Synth.Rate;
            double k = t / length;
            lp2.SetCutoff(600 + 3400 * Math.Sin(Math.PI * Math.Min(1, k * 1.2)));
            float n = lp2.Process(lp.Process(noise.Next()) * 0.3f + noise.Next() * 0.7f);
            n -= hp.Process(n);
            buf[i] = n * (float)Math.Pow(Math.Sin(Math.PI * k), 2);
        }

        return Synth.Normalize(Synth.FadeEdges(buf), 0.5f);
    }

    /// <summary>A few notes (MIDI note, start, held seconds) over <paramref name="length"/> seconds, with a soft echo.</summary>
    private static float[] Notes((int Midi, double At, double Hold)[] notes, double length, Synth.Wave wave, float peak)
    {
        var buf = new float[Synth.SamplesFor(length)];
        var noise = new Synth.Noise(5);
        foreach (var (midi, at, hold) in notes)
        {
            double hz = Synth.NoteHz(midi), inc = hz / Synth.Rate, phase = 0;
            int from = Synth.SamplesFor(at);
            for (int i = from; i < buf.Length; i++)
            {
                double t = (double)(i - from) / Synth.Rate;
                float env = Synth.Adsr(t, hold, 0.003, 0.04, 0.6f, Math.Min(0.15, length - at - hold));
                if (env <= 0f && t > hold) break;
                phase += inc;
                buf[i] += (Synth.Osc(wave, phase, inc, ref noise) * 0.6f + (float)Math.Sin(phase * 2 * Math.PI) * 0.4f) * env;
            }
        }

        // A quiet echo 90 ms later gives the cue a little room.
        int lag = Synth.SamplesFor(0.09);
        for (int i = buf.Length - 1; i >= lag; i--) buf[i] += buf[i - lag] * 0.25f;
        return Synth.Normalize(Synth.FadeEdges(buf), peak);
    }
}
