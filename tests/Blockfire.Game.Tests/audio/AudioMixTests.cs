using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;

namespace Blockfire.Game.Tests;

/// <summary>
/// What a player hears: the game's own sound objects, sounds and levels played through the mixer
/// that sits behind the sound device, read block by block as the device's thread reads it.
/// </summary>
public sealed class AudioMixTests
{
    private const int Rate = VoiceMixer.DefaultRate;

    private static readonly Lazy<AudioClip> FirstTrack = new(() => AudioClip.Create("music", Music.Render(Music.Tracks[0]), Music.Channels, Synth.Rate));

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(64)]
    public void A_star_bursting_a_field_of_boxes_stands_above_the_music_and_never_reaches_full_scale(int boxes)
    {
        var mixer = new VoiceMixer();
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = mixer });
        AudioManager manager = null!;
        // The soundtrack's own clips are made once per process, so the music here is a copy of the
        // first track on the soundtrack's player, at the level the screen gives it.
        runtime.Build(_ => manager = AudioObjects.Build(renderSoundtrack: false).AudioManager);
        var music = manager.GetComponent<SoundTrackManager>()!._audioSource!;
        music.Clip = FirstTrack.Value;
        music.Play();

        var block = new float[Rate / 60 * 2];
        var heard = new List<float>();
        void Frame()
        {
            runtime.Frame(1f / 60f);
            mixer.Render(block);
            for (int f = 0; f < block.Length; f += 2) heard.Add(block[f]);
        }

        for (int i = 0; i < 60; i++) Frame(); // a second of music alone
        int burstAt = heard.Count;
        for (int i = 0; i < boxes; i++) manager.PlayRandomBoxSFX();
        for (int i = 0; i < 12; i++) Frame();

        float peak = heard.Max(MathF.Abs);
        Assert.True(peak <= VoiceMixer.Ceiling, $"peak {peak}");
        static double Rms(IEnumerable<float> x) => Math.Sqrt(x.Average(v => (double)v * v));
        double background = Rms(heard.Take(burstAt));
        double burst = Rms(heard.Skip(burstAt).Take(Rate / 10));
        double rise = 20 * Math.Log10(burst / background);
        Assert.True(background > 0.01, "the music plays");
        // One burst stands clearly above the music; a crowd is louder, but only a little: 64 in
        // step would be 36 dB over one (and flattened against the ceiling).
        Assert.InRange(rise, 8, 14);
    }
}
