/*
 * Checks VoiceMixer with no AudioSource or runtime in between: a test starts a voice on a mixer of
 * its own, pulls interleaved stereo blocks through Render and measures the two channels. Tone
 * supplies a sine, Rms gives a channel's level, and StrayDecibels uses Fft to compare a tone with
 * the rest of its spectrum. The output lags the clip by the mixer's look-ahead, so comparisons by
 * sample index shift by that delay, and measurements of a steady level skip the first tenth of a
 * second.
 */
using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

/// <summary>
/// Where a voice sits between the speakers, and what reading a clip off its own sample grid adds
/// to it: the mixer rendered block by block, as the device's thread reads it.
/// </summary>
public sealed class VoicePlaceAndRateTests
{
    private const int Rate = VoiceMixer.DefaultRate;

    [Theory]
    [InlineData(-1f, 1.41421f, 0f)]
    [InlineData(-0.8f, 1.39680f, 0.22123f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.54120f, 1.30656f)]
    [InlineData(1f, 0f, 1.41421f)]
    [InlineData(7f, 0f, 1.41421f)] // kept to the right edge
    [InlineData(float.NaN, 1f, 1f)]
    public void The_pan_keeps_the_power_and_puts_the_middle_at_full_level_on_both_sides(float pan, float left, float right)
    {
        // The expected gains are √2 times the cosine and sine of (pan + 1) × 45°: a pan of 0.5
        // gives 67.5°, hence 0.5412 and 1.30656, whose squares add up to 2.
        var (l, r) = VoiceMixer.PanGains(pan);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
        Assert.Equal(2f, l * l + r * r, 4);
    }

    private static AudioClip Tone(double hz, int rate, float level = 0.5f, double seconds = 1)
    {
        var s = new float[(int)(seconds * rate)];
        // The level rises over the first 200 samples, so the tone starts without a jump that would
        // spread over the spectrum.
        for (int i = 0; i < s.Length; i++) s[i] = (float)(level * Math.Sin(2 * Math.PI * hz * i / rate) * Math.Min(1, i / 200.0));
        return AudioClip.Create("tone", s, 1, rate);
    }

    private static (float[] Left, float[] Right) Render(VoiceMixer mixer, int frames)
    {
        var left = new float[frames];
        var right = new float[frames];
        var block = new float[512 * 2];
        // The mixer advances by whole blocks even when fewer frames are wanted: 24,000 frames take
        // 47 blocks, or 24,064 frames, and a second call on the same mixer resumes after the
        // dropped tail.
        for (int at = 0; at < frames; at += 512)
        {
            mixer.Render(block);
            for (int f = 0; f < 512 && at + f < frames; f++)
            {
                left[at + f] = block[f * 2];
                right[at + f] = block[f * 2 + 1];
            }
        }

        return (left, right);
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    [Theory]
    [InlineData(-1f, 0.0)]
    [InlineData(0f, 1.0)]
    [InlineData(0.8f, 6.31375)] // right over left: the tangent of (1.8 × 45°)
    public void A_voice_s_pan_sets_what_each_speaker_plays(float pan, double rightOverLeft)
    {
        var mixer = new VoiceMixer();
        mixer.StartVoice(Tone(440, Rate, 0.3f), 1f, 1f, false, 0f, pan);
        var (l, r) = Render(mixer, Rate / 2);
        double left = Rms(l.AsSpan(Rate / 10)), right = Rms(r.AsSpan(Rate / 10));
        if (rightOverLeft == 0) Assert.Equal(0.0, right, 6);
        else Assert.Equal(rightOverLeft, right / left, 3);
        // A sine of peak 0.3 has a mean square of 0.3²/2 = 0.045; the squared pan gains add up to
        // 2, so both sides together give 0.09.
        Assert.Equal(2 * 0.3 * 0.3 / 2, left * left + right * right, 3); // the same power wherever it sits
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        var stereo = new float[Rate * 2];
        for (int i = 0; i < Rate; i++)
        {
            stereo[i * 2] = (float)(0.4 * Math.Sin(2 * Math.PI * 300 * i / Rate));
            stereo[i * 2 + 1] = 0f;
        }

        var mixer = new VoiceMixer();
        mixer.StartVoice(AudioClip.Create("left only", stereo, 2, Rate), 1f, 1f, false);
        var (l, r) = Render(mixer, Rate / 2);
        Assert.True(Rms(l.AsSpan(Rate / 10)) > 0.25);
        Assert.Equal(0.0, Rms(r), 6);
    }

    [Fact]
    public void A_clip_at_the_output_rate_and_pitch_1_is_played_sample_for_sample()
    {
        var clip = Tone(1234, Rate, 0.4f, 0.2);
        var mixer = new VoiceMixer();
        mixer.StartVoice(clip, 1f, 1f, false);
        var (l, _) = Render(mixer, clip.Samples);
        int late = (int)(VoiceMixer.LookaheadSeconds * Rate);
        var samples = clip.Data.Span;
        // Exact equality needs a gain of 1 and a tone below the limiter's ceiling, which 0.4 is.
        // The loop stops short because the clip's last samples are still in the look-ahead when
        // rendering ends.
        for (int i = 0; i < clip.Samples - late; i++) Assert.Equal(samples[i], l[i + late]);
    }

    /// <summary>The loudest part of the spectrum away from <paramref name="hz"/>, in dB under the tone (Blackman–Harris window).</summary>
    private static double StrayDecibels(float[] x, int from, double hz)
    {
        // Fft needs a power of two, and x must hold at least from + n samples.
        const int n = 16384;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
        {
            double w = 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * i / (n - 1)) + 0.14128 * Math.Cos(4 * Math.PI * i / (n - 1)) - 0.01168 * Math.Cos(6 * Math.PI * i / (n - 1));
            re[i] = x[from + i] * w;
        }

        Fft(re, im);
        int toneBin = (int)Math.Round(hz * n / Rate);
        double tone = 0, stray = 0;
        // Bin 0 is the constant offset, and for real input the bins above n / 2 mirror those
        // below.
        for (int k = 1; k < n / 2; k++)
        {
            double m = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            // The window widens the tone's peak over several bins, so six on either side count as
            // the tone; otherwise its own skirts would pass for stray sound.
            if (Math.Abs(k - toneBin) <= 6) tone = Math.Max(tone, m);
            else stray = Math.Max(stray, m);
        }

        return 20 * Math.Log10(stray / tone);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the values in bit-reversed order, which the in-place merging below relies on. j
        // counts up in reversed binary: for n = 8 it runs 4, 2, 6, so index 1 swaps with 4. The
        // test i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(a * k), s = Math.Sin(a * k);
                    double xr = re[i + k + len / 2] * c - im[i + k + len / 2] * s;
                    double xi = re[i + k + len / 2] * s + im[i + k + len / 2] * c;
                    // The upper half is written first because it needs re[i + k] and im[i + k]
                    // before the sums overwrite them.
                    re[i + k + len / 2] = re[i + k] - xr;
                    im[i + k + len / 2] = im[i + k] - xi;
                    re[i + k] += xr;
                    im[i + k] += xi;
                }
            }
        }
    }

    [Theory]
    [InlineData(3000, 1.03f)]
    [InlineData(9000, 0.97f)]
    [InlineData(15000, 1.02f)]
    public void A_clip_played_off_its_grid_brings_no_mirrored_partials_above_minus_70_dB(double hz, float pitch)
    {
        var mixer = new VoiceMixer();
        // At pitch 1.03 the 1.2 s tone lasts about 1.165 s, longer than the second rendered, so
        // its end stays out of the spectrum.
        mixer.StartVoice(Tone(hz, Rate, 0.5f, 1.2), 1f, pitch, false);
        var (l, _) = Render(mixer, Rate);
        Assert.True(StrayDecibels(l, Rate / 10, hz * pitch) < -70, $"{StrayDecibels(l, Rate / 10, hz * pitch):F1} dB");
    }

    [Fact]
    public void A_clip_given_in_parts_plays_what_is_made_and_silence_past_it()
    {
        var clip = AudioClip.CreatePending("music", Rate, 1, Rate);
        var samples = new float[Rate];
        Array.Fill(samples, 0.25f);
        var mixer = new VoiceMixer();
        Assert.Equal(0, mixer.StartVoice(clip, 1f, 1f, false)); // nothing yet: no voice

        clip.Publish(samples, Rate / 4);
        Assert.True(clip.IsReady);
        Assert.Equal(Rate / 4, clip.ReadyFrames);
        Assert.NotEqual(0, mixer.StartVoice(clip, 1f, 1f, false));
        var (l, _) = Render(mixer, Rate / 2);
        int late = (int)(VoiceMixer.LookaheadSeconds * Rate);
        Assert.Equal(0.25f, l[Rate / 8 + late]);
        Assert.Equal(0f, l[Rate / 4 + late + 10]);

        clip.Publish(samples, Rate);
        var (more, _) = Render(mixer, Rate / 8);
        // Index 100 lies past the look-ahead, whose frames still carry the silence from before the
        // second Publish.
        Assert.Equal(0.25f, more[100]); // the rest arrived while it played: heard from where it is now
        Assert.Equal(Rate, clip.ReadyFrames);

        clip.Publish(new float[Rate], Rate); // another array: refused
        Assert.Equal(0.25f, clip.Data.Span[0]);
    }
}
