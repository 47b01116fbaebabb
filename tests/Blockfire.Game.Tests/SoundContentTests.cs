/*
 * Measures the generated sounds and pictures by their numbers, since no one listens or looks
 * during a test run. Levels gives the peak and the average loudness that the effect and track
 * tests hold against fixed limits. Other tests compare two waveforms, inspect the seam of a loop,
 * match the track designs in Music with the clips in GameSounds.Soundtrack, and count differing
 * pixels. Tracks are rendered from a shortened copy of their design to keep the tests quick.
 */
using Blockfire.Game.Content;
using Blockfire.Platform.Audio;

namespace Blockfire.Game.Tests;

/// <summary>The synthesized sounds and the drawn switch pictures.</summary>
public sealed class SoundContentTests
{
    public static TheoryData<string> Effects() => new() { "Button", "ShipBlast", "Box_Explode_1", "Box_Explode_2", "Engine" };

    /// <summary>
    /// Unlisted names fall through to the engine sound; the name check in the effect test then
    /// catches a misspelt one.
    /// </summary>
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
        // Peak is the largest distance from zero, and the level is the root of the mean square.
        // Samples 0.6 and 0 give a peak of 0.6 and a level of about 0.42. The span must not be
        // empty: 0 / 0 would make the level NaN.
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
        // The upper limit leaves headroom below full scale at 1; the lower one rejects a sound
        // that is barely there.
        Assert.InRange(peak, 0.3f, 0.95f);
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
        // Normalised correlation over the shared length: 1 means the same shape whatever the
        // loudness, and values near 0 mean unrelated shapes. Dividing by the root of both energies
        // keeps a mere change of volume from passing as a different sound.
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
        // The largest step between neighbours sets the limit for the step from the last sample
        // back to the first.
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
            // Designs and finished clips are matched by index, so both lists must keep the same
            // order.
            Assert.Equal(Music.SampleCount(t), GameSounds.Soundtrack[i].Samples);
            Assert.Equal(t.Name, GameSounds.Soundtrack[i].Name);
        }
    }

    /// <summary>
    /// These fixed indexes rely on there being at least three tracks, which the test above asserts.
    /// A fourth track would need its index added here to be rendered.
    /// </summary>
    public static TheoryData<int> TrackIndexes() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(TrackIndexes))]
    public void A_track_has_bass_lead_and_drums_and_is_never_clipped(int index)
    {
        // Eight bars hold every part (the lead comes in at bar 5): enough to hear a track's sound
        // without rendering a minute of it.
        var design = Music.Tracks[index] with { Bars = 8 };
        var samples = Music.Render(design);
        Assert.Equal(Music.SampleCount(design), samples.Length);
        var (peak, rms) = Levels(samples);
        Assert.InRange(peak, 0.5f, 0.9f);
        Assert.True(rms > 0.05, $"rms {rms}");

        // The lead section is louder than the opening bars of drums and bass alone.
        int bar = samples.Length / 8;
        // With 800 samples a bar is 100: the intro is samples 100 to 399, bars 2 to 4, and the
        // full part is 400 to 799, bars 5 to 8. The first bar is left out of the intro.
        var (_, intro) = Levels(samples.AsSpan(bar, bar * 3));
        var (_, full) = Levels(samples.AsSpan(bar * 4, bar * 4));
        Assert.True(intro > 0.03, "drums and bass sound from the start");
        Assert.True(full > intro, "the lead joins in");

        // The cut to the next track starts and ends in near silence: no click.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f);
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
        // Compares pixels by index, which works because both pictures were just shown to have the
        // same size.
        for (int i = 0; i < on.Texture.Pixels.Length; i++)
            if (on.Texture.Pixels[i] != off.Texture.Pixels[i]) differing++;
        Assert.True(differing > 1000, "the on and off pictures look alike");
    }
}
