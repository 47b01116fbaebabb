/*
 * Checks the way from a mixer level in decibels to the gain that a source reports and the device
 * receives. The constructor exposes the master group's volume under one name, and the tests set
 * that level, hang groups below the master and route sources through them. A rig step carries
 * changed gains to the recording device.
 */
using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private const string Level = "MasterMixerVolume";
    private readonly RecordingAudioBackend _device = new();
    private readonly AudioRig _rig;
    private readonly AudioMixer _mixer = new("Main");

    public AudioMixerTests()
    {
        // Without the exposed name SetFloat would refuse Level just as it refuses MusicVolume
        // below.
        _rig = new AudioRig(_device);
        _mixer.ExposeVolume(Level, _mixer.Master);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gain is 10^(dB / 20), so -20 dB gives 0.1. The floor is an exception: -80 dB would be 0.0001
    /// but counts as 0. A level of 40 is held at 20 dB, which gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]          // sound on
    [InlineData(-6.0206f, 0.5f, -6.0206f)]
    [InlineData(-20f, 0.1f, -20f)]
    [InlineData(-80f, 0f, -80f)]      // sound off
    [InlineData(-200f, 0f, -80f)]     // below the floor: silent, kept at the floor
    [InlineData(40f, 10f, 20f)]       // above the ceiling: kept at +20 dB
    public void Exposed_level_in_decibels_sets_the_gain_of_every_source_below_it(float decibels, float gain, float stored)
    {
        var effects = _mixer.AddGroup("Effects");
        var s = _rig.Source(clip: AudioRig.Clip("tone", 5f));
        s.OutputGroup = effects;
        s.Volume = 0.8f;
        s.Play();
        // The voice is started at the old level first, so the new level has to reach a voice that
        // is already sounding.
        _rig.Step();

        Assert.True(_mixer.SetFloat(Level, decibels));
        _rig.Step();

        Assert.True(_mixer.GetFloat(Level, out float read));
        Assert.Equal(stored, read, 4);
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 4);
        // At the ceiling this is 0.8 × 10 = 8: the mixer may lift a source above full volume.
        Assert.Equal(0.8f * gain, s.EffectiveGain, 4);
        Assert.Equal(0.8f * gain, _device.Voices[1].Gain, 4);
        // Silence is a level, not a stop: the soundtrack goes on keeping time.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Unknown_parameter_or_a_level_that_is_no_number_is_refused()
    {
        // A level other than the default, so that the read at the end shows that the refused calls
        // left it alone.
        Assert.True(_mixer.SetFloat(Level, -80f));
        Assert.False(_mixer.SetFloat("MusicVolume", 0f));
        Assert.False(_mixer.SetFloat("MusicVolume", 0f));
        Assert.False(_mixer.GetFloat("MusicVolume", out _));
        Assert.False(_mixer.SetFloat(Level, float.NaN));

        Assert.True(_mixer.GetFloat(Level, out float level));
        Assert.Equal(-80f, level);
        // The unknown name was used three times but is logged once.
        Assert.Single(_rig.Log, l => l.Contains("no exposed parameter named MusicVolume", StringComparison.Ordinal));
        Assert.Single(_rig.Log, l => l.Contains("NaN", StringComparison.Ordinal));
    }

    [Fact]
    public void Groups_multiply_down_the_tree_and_a_source_without_a_group_ignores_the_mixer()
    {
        var music = _mixer.AddGroup("Music");
        var quiet = _mixer.AddGroup("Quiet", music);
        music.VolumeDecibels = -6.0206f;
        quiet.VolumeDecibels = -6.0206f;
        _mixer.SetFloat(Level, -20f);
        // Quiet, Music and the master multiply: 0.5 × 0.5 × 0.1 = 0.025.
        Assert.Equal(0.025f, quiet.Gain, 4);
        Assert.Same(quiet, _mixer.FindGroup("Quiet"));
        Assert.Same(_mixer.Master, quiet.Parent!.Parent);

        var direct = _rig.Source(clip: null);
        // The master stands at -20 dB here, yet a source without an output group keeps its full
        // gain.
        Assert.Equal(1f, direct.EffectiveGain);

        var other = new AudioMixer("Other");
        var stray = other.AddGroup("Stray", music); // a parent from another mixer
        // A foreign parent is replaced by the mixer's own master, so the group still has somewhere
        // to feed.
        Assert.Same(other.Master, stray.Parent);
        Assert.Single(_rig.Log, l => l.Contains("cannot feed", StringComparison.Ordinal));
    }
}
