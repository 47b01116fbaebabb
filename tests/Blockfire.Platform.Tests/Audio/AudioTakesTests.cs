using Blockfire.Platform.Audio;

namespace Blockfire.Platform.Tests.Audio;

/// <summary>A clip's other takes, heard in its place on a device.</summary>
public sealed class AudioTakesTests : IDisposable
{
    private readonly RecordingAudioBackend _device = new();
    private readonly AudioRig _rig;

    public AudioTakesTests() => _rig = new AudioRig(_device);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Every_take_is_heard_now_and_then_and_the_source_keeps_the_clip()
    {
        var clip = AudioRig.Clip("burst", 0.1f).WithTakes(AudioRig.Clip("burst_2", 0.1f), AudioRig.Clip("burst_3", 0.1f));
        var s = _rig.Source();
        for (int i = 0; i < 30; i++)
        {
            s.PlayOneShot(clip);
            _rig.Step(8); // one at a time: none merges with another
        }

        var heard = _device.Voices.Values.GroupBy(v => v.Clip).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new[] { "burst", "burst_2", "burst_3" }, heard.Keys.Order());
        Assert.All(heard.Values, n => Assert.InRange(n, 4, 20));
    }

    [Fact]
    public void A_take_that_does_not_match_is_left_out_and_said()
    {
        var clip = AudioRig.Clip("burst", 0.1f).WithTakes(AudioRig.Clip("long", 0.2f), AudioRig.Clip("stereo", 0.1f, channels: 2), AudioRig.Clip("fine", 0.1f));
        Assert.Equal(new[] { "fine" }, clip.Takes.Select(t => t.Name));
        Assert.Equal(2, _rig.Log.Count(l => l.Contains("does not match")));
    }

    [Theory]
    // Copies of one sound in one step: at most four voices, together about as loud as one grown by a
    // quarter for every doubling of the count (each at that over the square root of the voices).
    [InlineData(1, 1, 1.0)]
    [InlineData(2, 2, 0.883883)]
    [InlineData(4, 4, 0.75)]
    [InlineData(16, 4, 1.0)]
    [InlineData(64, 4, 1.125)] // a source keeps 32 shots: counted as 32
    public void Copies_in_one_step_share_a_level_that_grows_slowly_with_their_number(int copies, int voices, double each)
    {
        var clip = AudioRig.Clip("burst", 0.5f);
        var s = _rig.Source();
        for (int i = 0; i < copies; i++) s.PlayOneShot(clip);
        _rig.Step();

        var heard = _device.Of("burst");
        Assert.Equal(voices, heard.Count);
        Assert.All(heard, v => Assert.Equal(each, v.Gain, 4));
    }
}
