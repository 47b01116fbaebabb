using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

/// <summary>
/// What reaches the speakers: the platform's sources driving our own mixer, whose output is read
/// here block by block as the device's thread would read it.
/// </summary>
public sealed class VoiceMixerTests : IDisposable
{
    private const int Rate = VoiceMixer.DefaultRate;
    private const int FramesPerStep = Rate / 64; // the rig steps 1/64 s
    /// <summary>A sample-to-sample step larger than this in a smooth signal is heard as a click.</summary>
    private const float ClickBound = 0.01f;

    private readonly VoiceMixer _mixer = new();
    private readonly AudioRig _rig;

    public VoiceMixerTests() => _rig = new AudioRig(_mixer);

    public void Dispose() => _rig.Dispose();

    /// <summary>Steps the rig and renders what the device would play meanwhile (left channel).</summary>
    private float[] Play(int steps)
    {
        var left = new float[steps * FramesPerStep];
        var block = new float[FramesPerStep * 2];
        for (int s = 0; s < steps; s++)
        {
            _rig.Step();
            _mixer.Render(block);
            for (int f = 0; f < FramesPerStep; f++) left[s * FramesPerStep + f] = block[f * 2];
        }

        return left;
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    private static float LargestStep(ReadOnlySpan<float> x)
    {
        float big = 0f;
        for (int i = 1; i < x.Length; i++) big = MathF.Max(big, MathF.Abs(x[i] - x[i - 1]));
        return big;
    }

    /// <summary>A burst as loud as our effects are made: a falling tone at 0.9 that dies away, at 22 050 Hz.</summary>
    private static AudioClip Burst()
    {
        const int rate = 22050;
        var s = new float[rate / 4];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            phase += (300 - 600 * t) / rate;
            s[i] = (float)(0.9 * Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 8) * Math.Min(1, i / 40.0));
        }

        return AudioClip.Create("burst", s, 1, rate);
    }

    /// <summary>A steady level (the worst case for a step: any jump in gain shows whole).</summary>
    private static AudioClip Level(float level = 0.5f)
    {
        var s = new float[1000];
        Array.Fill(s, level);
        return AudioClip.Create("level", s, 1, 1000);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(64)]
    public void Bursts_of_one_step_stay_under_full_scale_and_grow_slowly_with_their_number(int count)
    {
        var burst = Burst();
        var source = _rig.Source("bursts");
        for (int i = 0; i < count; i++) source.PlayOneShot(burst, 1f);

        var heard = Play(1);
        Assert.Equal(Math.Min(count, AudioSystem.MaxStackedVoices), _mixer.SoundingVoices);
        // Every source keeps its own shot, device or not.
        Assert.Equal(Math.Min(count, AudioSource.MaxOneShots), source.OneShotCount);
        heard = [.. heard, .. Play(24)];

        Assert.True(Peak(heard) <= MinusOneDecibel, $"peak {Peak(heard)}");
        Assert.True(Peak(heard) > 0.8f, "a single burst is heard at its own level");

        double one = 0.9 * Math.Exp(-8 * 0.05) / Math.Sqrt(2); // about the level of one burst in its first 100 ms
        double rms = Rms(heard.AsSpan(0, Rate / 10));
        Assert.InRange(rms / one, 0.6, 3.0);
    }

    [Fact]
    public void The_copies_of_a_step_are_spread_in_time_and_pitch_without_touching_the_games_random_numbers()
    {
        GameRandom.Seed(7);
        float expected = GameRandom.Value;
        GameRandom.Seed(7);

        var burst = Burst();
        var source = _rig.Source("bursts");
        // Quiet enough that the limiter leaves the sum alone.
        for (int i = 0; i < 8; i++) source.PlayOneShot(burst, 0.1f);
        var heard = Play(2);

        Assert.Equal(expected, GameRandom.Value);
        // Four copies exactly in step would be the first one four times over; spread apart they
        // are not: the sum's shape differs from one copy's.
        var one = burst.Data.Span;
        int late = (int)(VoiceMixer.LookaheadSeconds * Rate);
        double dot = 0, a = 0, b = 0;
        for (int i = 0; i < Rate / 50; i++)
        {
            float x = one[i * 22050 / Rate], y = heard[i + late];
            dot += x * y;
            a += x * x;
            b += y * y;
        }

        Assert.True(dot / Math.Sqrt(a * b) < 0.95, "the copies play in step");
    }

    [Fact]
    public void A_clip_started_in_two_steps_gets_a_voice_in_each()
    {
        var burst = Burst();
        var source = _rig.Source("bursts");
        source.PlayOneShot(burst);
        Play(1);
        source.PlayOneShot(burst);
        Play(1);
        Assert.Equal(2, _mixer.SoundingVoices);
    }

    public enum Change { SourceVolume, GroupLevel, SoundSwitch, Stop, Pause }

    [Theory]
    [InlineData(Change.SourceVolume)]
    [InlineData(Change.GroupLevel)]
    [InlineData(Change.SoundSwitch)]
    [InlineData(Change.Stop)]
    [InlineData(Change.Pause)]
    public void A_change_of_level_or_a_stop_glides_instead_of_jumping(Change change)
    {
        var mixer = new AudioMixer("Main");
        var group = mixer.AddGroup("Effects");
        var source = _rig.Source("hum", Level());
        source.Loop = true;
        source.OutputGroup = group;
        source.Play();
        Play(4);

        switch (change)
        {
            case Change.SourceVolume: source.Volume = 0.1f; break;
            case Change.GroupLevel: group.VolumeDecibels = -20f; break;
            case Change.SoundSwitch: mixer.Master.VolumeDecibels = AudioMixer.SilentDecibels; break;
            case Change.Stop: source.Stop(); break;
            case Change.Pause: source.Pause(); break;
        }

        var heard = Play(4);
        float before = 0.5f, after = change is Change.SourceVolume or Change.GroupLevel ? 0.05f : 0f;

        Assert.True(LargestStep(heard) <= ClickBound, $"a step of {LargestStep(heard)}");
        // A glide of 10-30 ms, a fade-out of 10-20 ms: the new level is not there after 10 ms, and
        // is there after 30 ms (20 ms for a stop or a pause).
        float reached = change is Change.Stop or Change.Pause ? 0.020f : 0.030f;
        Assert.True(heard[(int)(0.010f * Rate)] > after + 0.1f * (before - after), "the change came at once");
        Assert.InRange(heard[(int)(reached * Rate) + 1], after - 0.001f, after + 0.001f);
        if (change == Change.Stop) Assert.Equal(0, _mixer.SoundingVoices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_fades_every_voice_out_instead_of_cutting_it(bool release)
    {
        var hum = _rig.Source("hum", Level());
        hum.Loop = true;
        hum.Play();
        var quiet = _rig.Source("quiet", Level(0.4f));
        quiet.Loop = true;
        quiet.Volume = 0f;
        quiet.Play();
        Play(2);

        if (release) _mixer.ReleaseClip(hum.Clip!);
        else _mixer.StopAll();
        var block = new float[Rate / 25 * 2];
        _mixer.Render(block);

        float big = 0f;
        for (int f = 1; f < block.Length / 2; f++) big = MathF.Max(big, MathF.Abs(block[f * 2] - block[f * 2 - 2]));
        Assert.True(big <= ClickBound, $"a step of {big}");
        Assert.Equal(0f, block[^2]);
        // Letting go of one clip leaves the other's (silent) voice alone.
        Assert.Equal(release ? 1 : 0, _mixer.SoundingVoices);
    }

    [Fact]
    public void A_resumed_voice_fades_back_in_where_it_was()
    {
        var source = _rig.Source("hum", Level());
        source.Loop = true;
        source.Play();
        Play(2);
        source.Pause();
        Play(4);
        source.UnPause();
        var heard = Play(4);

        Assert.True(LargestStep(heard) <= ClickBound, $"a step of {LargestStep(heard)}");
        Assert.Equal(0.5f, heard[^1], 3);
    }

    [Fact]
    public void The_limiter_turns_a_loud_sum_down_smoothly()
    {
        // Two slow waves that together reach 1.5: the limiter holds the ceiling with no step of its
        // own (the gain moves over milliseconds, far slower than the wave).
        const int rate = 1000;
        var s = new float[rate];
        for (int i = 0; i < s.Length; i++) s[i] = 0.75f * MathF.Sin(2 * MathF.PI * 5 * i / rate);
        var wave = AudioClip.Create("wave", s, 1, rate);
        var one = _rig.Source("one", wave);
        var two = _rig.Source("two", wave);
        one.Loop = two.Loop = true;
        one.Play();
        two.Play();

        var heard = Play(64);

        Assert.True(Peak(heard) <= MinusOneDecibel);
        Assert.True(Peak(heard) > 0.85f * MinusOneDecibel, "the limiter turns down far more than it needs");
        // The wave itself moves at most 1.5 × 2π × 5 / 48 000 a sample.
        Assert.True(LargestStep(heard) < 0.002f, $"a step of {LargestStep(heard)}");
    }

    [Fact]
    public void A_voice_follows_the_clip_at_its_rate_and_pitch_and_ends_with_it()
    {
        // 100 ms of clip at pitch 2 lasts 50 ms.
        var s = new float[100];
        Array.Fill(s, 0.3f);
        var shortClip = AudioClip.Create("short", s, 1, 1000);
        int voice = _mixer.StartVoice(shortClip, 1f, 2f, loop: false);
        Assert.NotEqual(0, voice);

        var block = new float[Rate / 10 * 2];
        _mixer.Render(block);
        int lastSound = 0;
        for (int f = 0; f < block.Length / 2; f++)
            if (block[f * 2] != 0f) lastSound = f;
        // (The limiter's look-ahead delays everything by a millisecond and a half.)
        Assert.InRange(lastSound - VoiceMixer.LookaheadSeconds * Rate, 0.049 * Rate, 0.051 * Rate);
        Assert.Equal(0, _mixer.SoundingVoices);
    }

    // −1 dBFS as a level: 10^(−1/20).
    private const float MinusOneDecibel = 0.891251f;

    [Fact]
    public void A_sum_far_past_full_scale_comes_out_at_one_decibel_under_it()
    {
        var mixer = new VoiceMixer(Rate);
        var loud = Level(0.9f);
        for (int i = 0; i < 12; i++) mixer.StartVoice(loud, 1f, 1f, loop: true);
        var block = new float[Rate / 10 * 2];
        mixer.Render(block);
        mixer.Render(block);

        // Past the limiter's first milliseconds the level stands at the ceiling.
        float peak = Peak(block);
        Assert.InRange(peak, MinusOneDecibel - 0.002f, MinusOneDecibel + 1e-6f);
        Assert.InRange(block[^2], MinusOneDecibel - 0.002f, MinusOneDecibel + 1e-6f);
    }

    [Fact]
    public void With_every_voice_taken_a_new_sound_takes_the_quietest_ones_place()
    {
        var mixer = new VoiceMixer(Rate);
        var silence = Level(0f);
        var hum = Level(0.5f);
        // One quiet hum among voices that play silence at full level: the hum is the quietest voice.
        int quiet = mixer.StartVoice(hum, 0.2f, 1f, loop: true);
        for (int i = 1; i < 64; i++) mixer.StartVoice(silence, 1f, 1f, loop: true);
        var block = new float[FramesPerStep * 2];
        mixer.Render(block);
        mixer.Render(block);
        Assert.InRange(block[^2], 0.099f, 0.101f);

        Assert.NotEqual(0, mixer.StartVoice(silence, 1f, 1f, loop: true));
        mixer.Render(block);
        mixer.Render(block);

        Assert.Equal(64, mixer.SoundingVoices);
        Assert.Equal(0f, Peak(block));
        // The voice that was stolen is not the one its old number reaches.
        mixer.SetVoice(quiet, 1f, 1f);
        mixer.Render(block);
        Assert.Equal(0f, Peak(block));
    }

    [Fact]
    public void A_paused_voice_holds_its_place_in_the_clip()
    {
        // A rising ramp: where the voice is in the clip shows in its level.
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = (float)i / s.Length * 0.5f;
        var ramp = AudioClip.Create("ramp", s, 1, Rate);
        var mixer = new VoiceMixer(Rate);
        int voice = mixer.StartVoice(ramp, 1f, 1f, loop: false);
        var block = new float[Rate / 10 * 2];
        mixer.Render(block); // 0.1 s in
        float before = block[^2];
        mixer.PauseVoice(voice, true);
        for (int i = 0; i < 5; i++) mixer.Render(block); // half a second held
        mixer.PauseVoice(voice, false);
        mixer.Render(block);

        // On from where it stopped: 0.1 s, the 15 ms of the fade and 0.1 s again make 0.215 s of the
        // ramp (0.1075), not the 0.715 s it would be had the held half second moved it on.
        Assert.InRange(before, 0.049f, 0.051f);
        Assert.InRange(block[^2], 0.106f, 0.109f);
    }
}
