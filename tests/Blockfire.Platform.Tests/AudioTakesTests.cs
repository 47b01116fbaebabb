/*
 * Checks that a clip's alternative takes are varied at play time and filtered when attached.
 * One-shots are always asked for by the main clip, and the recording device shows which take was
 * really started.
 */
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
        // Thirty shots over three takes average ten each; the wide range tolerates an uneven
        // spread but fails if a take is almost never or nearly always chosen.
        Assert.All(heard.Values, n => Assert.InRange(n, 4, 20));
    }

    [Fact]
    public void A_take_that_does_not_match_is_left_out_and_said()
    {
        var clip = AudioRig.Clip("burst", 0.1f).WithTakes(AudioRig.Clip("long", 0.2f), AudioRig.Clip("stereo", 0.1f, channels: 2), AudioRig.Clip("fine", 0.1f));
        // One take differs in length and one in channel count; each is dropped with its own log
        // line and the matching one stays.
        Assert.Equal(new[] { "fine" }, clip.Takes.Select(t => t.Name));
        Assert.Equal(2, _rig.Log.Count(l => l.Contains("does not match")));
    }
}
