using Blockfire.Game.Content;
using Blockfire.Platform.Audio;

namespace Blockfire.Game.Tests;

/// <summary>The synthesized sounds and the drawn switch pictures.</summary>
public sealed class SoundContentTests
{
    public static TheoryData<string> Effects() => new() { "Button", "ShipBlast", "Box_Explode_1", "Box_Explode_2", "Engine" };

    private static AudioClip Effect(string name) => name switch
    {
        "Button" => GameSounds.Button,
        "ShipBlast" => GameSounds.ShipBlast,
        "Box_Explode_1" => GameSounds.BoxExplode1,
        "Box_Explode_2" => GameSounds.BoxExplode2,
        _ => GameSounds.Engine,
    };

    /// <summary>Peak and root-mean-square level.</summary>
    private static (float Peak, double Rms) Levels(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        double sum = 0;
        foreach (float v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += (double)v * v;
        }

        return (peak, Math.Sqrt(sum / samples.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_is_heard_and_never_clipped(string name)
    {
        var clip = Effect(name);
        Assert.Equal(name, clip.Name);
        var (peak, rms) = Levels(clip.Data.Span);
        Assert.InRange(peak, 0.15f, 0.95f);
        Assert.True(rms > 0.02, $"{name} is too quiet: rms {rms}");
        Assert.InRange(clip.Length, 0.05f, 2f);
    }

    [Fact]
    public void The_two_box_bursts_are_different_sounds()
    {
        var one = GameSounds.BoxExplode1.Data.Span;
        var two = GameSounds.BoxExplode2.Data.Span;
        Assert.NotEqual(one.Length, two.Length);
        int n = Math.Min(one.Length, two.Length);
        double dot = 0, a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            dot += one[i] * two[i];
            a += one[i] * one[i];
            b += two[i] * two[i];
        }

        Assert.True(dot / Math.Sqrt(a * b) < 0.5, "the bursts are nearly the same waveform");
    }

    [Fact]
    public void The_engine_loops_without_a_jump()
    {
        var s = GameSounds.Engine.Data.Span;
        // Across the seam the wave moves no more than it does between neighbouring samples inside.
        float biggestStep = 0f;
        for (int i = 1; i < s.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep);
    }

    [Fact]
    public void Every_track_lasts_a_minute_or_more_in_whole_bars()
    {
        Assert.True(Music.Tracks.Length >= 3);
        Assert.Equal(Music.Tracks.Length, Music.Tracks.Select(t => t.Name).Distinct().Count());
        for (int i = 0; i < Music.Tracks.Length; i++)
        {
            var t = Music.Tracks[i];
            Assert.True(Music.LengthSeconds(t) >= 60.0, $"{t.Name} lasts {Music.LengthSeconds(t)} s");
            Assert.Equal(0, t.Bars % 4);
            Assert.Equal(Music.SampleCount(t), GameSounds.Soundtrack[i].Samples);
            Assert.Equal(t.Name, GameSounds.Soundtrack[i].Name);
        }
    }

    public static TheoryData<int> TrackIndexes() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(TrackIndexes))]
    public void A_track_has_bass_lead_and_drums_and_is_never_clipped(int index)
    {
        // Twelve bars hold every part (the lead comes in at bar 5; the last bar is the ending): enough
        // to hear a track's sound without rendering a minute of it.
        var design = Music.Tracks[index] with { Bars = 12 };
        var samples = Music.Render(design);
        Assert.Equal(Music.SampleCount(design) * Music.Channels, samples.Length);
        var (peak, rms) = Levels(samples);
        Assert.InRange(peak, 0.5f, 0.9f);
        Assert.True(rms > 0.05, $"rms {rms}");

        // The lead section is louder than the opening bars of drums and bass alone.
        int bar = samples.Length / 12;
        var (_, intro) = Levels(samples.AsSpan(bar, bar * 3));
        var (_, full) = Levels(samples.AsSpan(bar * 4, bar * 4));
        Assert.True(intro > 0.03, "drums and bass sound from the start");
        Assert.True(full > intro, "the lead joins in");

        // The cut to the next track starts and ends in near silence: no click.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f);
    }

    // What every sound must be on its own, whatever plays beside it.
    private const float Ceiling = 0.891f; // -1 dBFS
    private const float ClickBound = 0.02f;

    private static readonly Lazy<float[][]> FullTracks = new(() => Music.Tracks.AsParallel().AsOrdered().Select(Music.Render).ToArray());

    public static TheoryData<string> EverySound()
    {
        var names = new TheoryData<string> { "Button", "ShipBlast", "Box_Explode_1", "Box_Explode_2", "Engine" };
        for (int v = 1; v <= 2; v++)
            for (int t = 1; t < SoundEffects.BurstTakes; t++) names.Add($"Box_Explode_{v}_take_{t + 1}");
        foreach (var t in Music.Tracks) names.Add(t.Name);
        foreach (var clip in EventSounds()) names.Add(clip.Name);
        return names;
    }

    /// <summary>The voices of the run's events, every clip and take of them.</summary>
    private static IEnumerable<AudioClip> EventSounds()
    {
        yield return GameSounds.GunTick;
        foreach (var take in GameSounds.GunTick.Takes) yield return take;
        foreach (var c in GameSounds.HitTicks) yield return c;
        foreach (var c in GameSounds.PickUps) yield return c;
        foreach (var c in GameSounds.BoosterWarnings) yield return c;
        yield return GameSounds.StarBurst;
        yield return GameSounds.BombLaunch;
        yield return GameSounds.NewBest;
        yield return GameSounds.Purchase;
        yield return GameSounds.Unlock;
        yield return GameSounds.PauseCue;
        yield return GameSounds.ResumeCue;
        yield return GameSounds.Whoosh;
    }

    private static float[] Samples(string name)
    {
        int track = Array.FindIndex(Music.Tracks, t => t.Name == name);
        if (track >= 0) return FullTracks.Value[track];
        foreach (var clip in EventSounds())
            if (clip.Name == name) return clip.Data.ToArray();
        if (name.Contains("_take_"))
        {
            var clip = name.StartsWith("Box_Explode_1") ? GameSounds.BoxExplode1 : GameSounds.BoxExplode2;
            var take = Assert.Single(clip.Takes, c => c.Name == name);
            Assert.Equal(clip.Samples, take.Samples);
            return take.Data.ToArray();
        }

        return Effect(name).Data.ToArray();
    }

    /// <summary>
    /// The largest step between neighbouring samples that is more than twice every other step
    /// within 256 samples (5 ms at 48 kHz) either side: a click, not the edge of a wave or grain of noise.
    /// </summary>
    private static float LargestIsolatedStep(ReadOnlySpan<float> s)
    {
        float big = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            float d = MathF.Abs(s[i] - s[i - 1]);
            if (d <= big) continue;
            bool isolated = true;
            for (int j = Math.Max(1, i - 256); j < Math.Min(s.Length, i + 257) && isolated; j++)
                if (j != i && 2 * MathF.Abs(s[j] - s[j - 1]) >= d) isolated = false;
            if (isolated) big = d;
        }

        return big;
    }

    [Theory]
    [MemberData(nameof(EverySound))]
    public void Every_sound_peaks_under_minus_1_dBFS_without_offset_or_click_and_starts_and_ends_at_zero(string name)
    {
        // The music is in stereo: each side on its own.
        foreach (var side in Sides(name)) IsClean(name, side);
    }

    /// <summary>The sound's channels, each on its own: one for an effect, left and right for a track.</summary>
    private static float[][] Sides(string name)
    {
        var s = Samples(name);
        if (!Array.Exists(Music.Tracks, t => t.Name == name)) return [s];
        return [Side(s, 0), Side(s, 1)];
    }

    private static float[] Side(float[] interleaved, int channel)
    {
        var side = new float[interleaved.Length / Music.Channels];
        for (int i = 0; i < side.Length; i++) side[i] = interleaved[i * Music.Channels + channel];
        return side;
    }

    private static void IsClean(string name, float[] s)
    {
        var (peak, _) = Levels(s);
        Assert.True(peak <= Ceiling, $"{name} peaks at {peak}");
        double mean = 0;
        foreach (float v in s) mean += v;
        mean /= s.Length;
        Assert.True(Math.Abs(mean) < 0.003, $"{name} sits {mean} off zero");
        float step = LargestIsolatedStep(s);
        Assert.True(step <= ClickBound, $"{name} clicks: an isolated step of {step}");
        if (name == "Engine") return; // a loop: its seam is checked on its own
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]}, ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(TrackIndexes))]
    public void A_track_never_falls_silent_and_begins_with_its_own_first_notes(int index)
    {
        var s = Side(FullTracks.Value[index], 0);
        int run = 0, longest = 0;
        for (int i = Synth.SamplesFor(0.01); i < s.Length - Synth.SamplesFor(0.06); i++)
        {
            run = s[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        Assert.True(longest < Synth.SamplesFor(0.002), $"{longest} samples of silence");

        // Four bars and eight bars of the same track begin alike: nothing from the end (where they
        // differ) rings into the start. The two are scaled differently, so compare their shapes.
        var four = Music.Render(Music.Tracks[index] with { Bars = 4 });
        var eight = Music.Render(Music.Tracks[index] with { Bars = 8 });
        int n = Synth.SamplesFor(0.1);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            ab += four[i] * eight[i];
            aa += four[i] * four[i];
            bb += eight[i] * eight[i];
        }

        Assert.True(ab / Math.Sqrt(aa * bb) > 0.9999, "the start carries a tail of the end");
    }

    [Theory]
    [InlineData("kick")]
    [InlineData("snare")]
    [InlineData("hat")]
    public void A_drum_hit_dies_away_before_it_ends(string drum)
    {
        var buf = new float[Synth.SamplesFor(0.5)];
        var noise = new Synth.Noise(3);
        switch (drum)
        {
            case "kick": Music.Kick(buf, 0); break;
            case "snare": Music.Snare(buf, 0, ref noise); break;
            default: Music.Hat(buf, 0, ref noise, 0.16f); break;
        }

        int end = Array.FindLastIndex(buf, v => v != 0f) + 1;
        var (peak, _) = Levels(buf);
        var (last, _) = Levels(buf.AsSpan(end - Synth.SamplesFor(0.005), Synth.SamplesFor(0.005)));
        Assert.True(last < peak / 100, $"the {drum} is cut at {last / peak:P1} of its peak");
    }

    [Theory]
    [InlineData(Synth.Wave.Saw)]
    [InlineData(Synth.Wave.Square)]
    public void The_square_and_the_saw_are_band_limited(Synth.Wave wave)
    {
        // 784 Hz for one second: every harmonic falls on a whole hertz, and whatever lies off them
        // folded back from above the rate's limit.
        const double hz = 784;
        int n = Synth.Rate;
        var x = new double[n];
        var noise = new Synth.Noise(1);
        double phase = 0, inc = hz / Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            phase += inc;
            x[i] = Synth.Osc(wave, phase, inc, ref noise);
        }

        double total = 0, harmonics = 0;
        foreach (double v in x) total += v * v;
        total /= n;
        for (int h = 1; h * hz < Synth.Rate / 2.0; h++)
        {
            double c = 2 * Math.Cos(2 * Math.PI * h * hz / Synth.Rate), s1 = 0, s2 = 0;
            foreach (double v in x) (s1, s2) = (v + c * s1 - s2, s1);
            harmonics += 2 * (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)n * n);
        }

        double folded = 10 * Math.Log10((total - harmonics) / total);
        Assert.True(folded < -25, $"{folded:F1} dB off the harmonics");
    }

    /// <summary>Share of a one-second loop's energy in 0..<paramref name="hz"/> Hz (its DFT bins are whole hertz).</summary>
    private static double ShareBelow(ReadOnlySpan<float> s, int hz)
    {
        double total = 0, below = 0;
        foreach (float v in s) total += (double)v * v;
        for (int k = 0; k <= hz; k++)
        {
            double c = 2 * Math.Cos(2 * Math.PI * k / s.Length), s1 = 0, s2 = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double s0 = s[i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }

            below += (k == 0 ? 1 : 2) * (s1 * s1 + s2 * s2 - c * s1 * s2) / s.Length;
        }

        return below / total;
    }

    [Fact]
    public void The_engine_is_a_light_whir_not_a_drone()
    {
        var s = GameSounds.Engine.Data.Span;
        Assert.Equal(Synth.Rate, s.Length);
        Assert.True(ShareBelow(s, 200) < 0.3, "most of the engine is below 200 Hz");
        Assert.True(ShareBelow(s, 2500) > 0.95, "the engine hisses above 2.5 kHz");
    }

    [Fact]
    public void In_the_mix_a_burst_stands_above_the_music_and_the_engine_sits_under_it()
    {
        using var h = GameLaunch.ToGameScreen(new Blockfire.Platform.Storage.MemorySettingsStore());
        var manager = AudioManager.instance!;
        var music = manager.GetComponent<SoundTrackManager>()!._audioSource!;
        var burst = manager.Box_Explode_1!.Source!;
        var effects = manager.Box_Explode_1.MixerOutput;

        // The music at its level in the mix, the loudest of the tracks.
        double musicRms = FullTracks.Value.Max(t => Levels(t).Rms) * music.EffectiveGain;
        // A burst: its first 100 ms.
        var b = GameSounds.BoxExplode1.Data.Span;
        double burstRms = Levels(b[..Synth.SamplesFor(0.1)]).Rms * burst.EffectiveGain;
        // The engine of the ship being flown, level (volume 0.4) and at its loudest (1).
        double engineRms = Levels(GameSounds.Engine.Data.Span).Rms * (effects?.Gain ?? 1f);

        static double Db(double x) => 20 * Math.Log10(x);
        Assert.True(Db(burstRms) - Db(musicRms) >= 6, $"burst {Db(burstRms):F1} dB, music {Db(musicRms):F1} dB");
        Assert.True(Db(engineRms * 0.4) <= Db(musicRms) - 9, $"engine {Db(engineRms * 0.4):F1} dB, music {Db(musicRms):F1} dB");
        Assert.True(Db(engineRms) <= Db(musicRms) - 3, $"engine at full {Db(engineRms):F1} dB, music {Db(musicRms):F1} dB");
    }

    [Fact]
    public void The_switch_pictures_are_two_round_buttons_that_differ()
    {
        var on = SoundSwitchPictures.Draw(on: true);
        var off = SoundSwitchPictures.Draw(on: false);
        foreach (var sprite in new[] { on, off })
        {
            Assert.Equal((160, 160), (sprite.Width, sprite.Height));
            Assert.Equal(0f, sprite.AlphaAt(0.01f, 0.01f)); // the corners are see-through
            Assert.True(sprite.AlphaAt(0.5f, 0.5f) > 0.8f); // the button itself is all but solid
        }

        int differing = 0;
        for (int i = 0; i < on.Texture.Pixels.Length; i++)
            if (on.Texture.Pixels[i] != off.Texture.Pixels[i]) differing++;
        Assert.True(differing > 1000, "the on and off pictures look alike");
    }
}
