/*
 * Prints a table of levels taken from rendered samples, and judges nothing: the exit code is 0
 * whatever the figures. Run first measures the music, because the rows subtract its RMS from their
 * own loudest 100 ms. Each row hands a callback to Measure, which builds a new runtime and mixer,
 * fires the callback, then steps frames and collects the mixed blocks for Loudest and Db.
 * ShareBelow skips the mixer and analyses the blast clip's own samples. The lazily rendered music
 * track is the only state the measurements share.
 */
using System.Globalization;
using Blockfire.Game;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;

namespace Blockfire.Bench;

/// <summary>
/// Every sound of the game at the level it plays in the mix: each event played alone through the
/// game's own objects and the mixer behind the window's device, its peak and its loudest 100 ms
/// (RMS of both sides) in dBFS, beside the music's level. Also the ship's destruction's share of
/// energy below 100 and 150 Hz.
/// </summary>
internal static class SoundLevelsHarness
{
    private const int Rate = VoiceMixer.DefaultRate;

    public static int Run(string[] args)
    {
        _ = args;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("sound                      peak dBFS   loudest 100 ms dBFS   vs music   loudest 1 s dBFS");
        // The empty callback adds no event, so these twelve seconds hold the music alone; its peak
        // is dropped.
        var (_, music, musicSecond) = Measure(m => { }, musicSeconds: 12);
        double musicRms = MusicRms();
        void Row(string name, Action<AudioManager> play)
        {
            var (peak, loudest, second) = Measure(play);
            Console.WriteLine(string.Format(inv, "{0,-26} {1,9:F1} {2,21:F1} {3,10:+0.0;-0.0} {4,18:F1}", name, peak, loudest, loudest - musicRms, second));
        }

        Console.WriteLine(string.Format(inv, "{0,-26} {1,9} {2,21:F1} {3,10} {4,18:F1}   (RMS over 12 s: {5:F1})", "music (first track)", "", music, "", musicSecond, musicRms));
        Row("box burst", m => m.PlayRandomBoxSFX());
        // All 64 calls run inside one callback, with no frame or render between them, so the mixer
        // meets them together in the next block.
        Row("64 box bursts in a step", m => { for (int i = 0; i < 64; i++) m.PlayRandomBoxSFX(); });
        Row("ship's destruction", m => m.Play("ShipBlast"));
        Row("button", m => m.PlayOneShot("Button"));
        Row("gun tick", _ => GameVoices.Shot(default));
        Row("hit, 8+ to go", _ => GameVoices.Hit(default, 8));
        Row("hit, 1 to go", _ => GameVoices.Hit(default, 1));
        Row("star over 1 box", m => { GameVoices.StarBurst(default, 1); m.PlayRandomBoxSFX(); });
        Row("star over 64 boxes", m => { GameVoices.StarBurst(default, 64); for (int i = 0; i < 64; i++) m.PlayRandomBoxSFX(); });
        Row("star sound alone, 64", _ => GameVoices.StarBurst(default, 64));
        Row("bomb launch", _ => GameVoices.Bomb(default));
        for (int k = 0; k < 3; k++)
        {
            // The lambdas capture this copy, so each keeps its own kind; k itself is one variable
            // shared by all turns of the loop.
            int kind = k;
            Row($"pick-up {new[] { "power", "speed", "side guns" }[k]}", _ => GameVoices.PickUp(kind));
            Row($"warning {new[] { "power", "speed", "side guns" }[k]}", _ => GameVoices.BoosterEnding(kind));
        }

        Row("new best", _ => GameVoices.NewBest());
        Row("purchase", _ => GameVoices.Purchase());
        Row("unlock", _ => GameVoices.Unlock());
        Row("carousel whoosh", _ => GameVoices.Carousel(true));

        var blast = GameSounds.ShipBlast.Data.Span;
        Console.WriteLine(string.Format(inv, "ship's destruction: {0:P0} of its energy below 100 Hz, {1:P0} below 150 Hz",
            ShareBelow(blast, 100), ShareBelow(blast, 150)));
        return 0;
    }

    /// <summary>Plays one event alone after a fresh launch with the mixer as the device; peak and loudest 100 ms in dBFS.</summary>
    private static (double Peak, double Loudest, double LoudestSecond) Measure(Action<AudioManager> play, double musicSeconds = 0)
    {
        // A new mixer per event keeps the tail of one sound out of the next one's figures.
        var mixer = new VoiceMixer();
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = mixer });
        AudioManager manager = null!;
        runtime.Build(_ => manager = AudioObjects.Build(renderSoundtrack: false).AudioManager);
        var source = manager.GetComponent<SoundTrackManager>()!._audioSource!;
        if (musicSeconds > 0)
        {
            source.Clip = FirstTrack.Value;
            source.Play();
        }
        else source.Stop();

        // One frame's worth of sound: a sixtieth of a second, times two for the left and right
        // values.
        var block = new float[Rate / 60 * 2];
        var heard = new List<float>();
        // One frame is run and rendered before the event, and its block is not kept, so the
        // start-up stays out of the figures.
        runtime.Frame(1f / 60f);
        mixer.Render(block);
        play(manager);
        // At least 2.5 s are heard, which is 150 frames; the music's 12 s make 720.
        int frames = (int)(Math.Max(2.5, musicSeconds) * 60);
        for (int i = 0; i < frames; i++)
        {
            runtime.Frame(1f / 60f);
            if (musicSeconds <= 0) source.Stop(); // the soundtrack restarts itself: kept quiet
            mixer.Render(block);
            heard.AddRange(block);
        }

        double peak = 0;
        foreach (float v in heard) peak = Math.Max(peak, Math.Abs(v));
        // Windows count single values, not pairs, hence the doubling: a tenth of a second and a
        // whole second of both sides.
        return (Db(peak), Loudest(heard, Rate / 10 * 2), Loudest(heard, Rate * 2));
    }

    /// <summary>The RMS of the loudest <paramref name="window"/> values in a row, in dBFS.</summary>
    private static double Loudest(List<float> heard, int window)
    {
        // A running sum of squares: each step adds the newest value and drops the one that left
        // the window, so the cost doesn't depend on the window's length. With a window of 3, the
        // first full sum is at index 2, and index 3 drops value 0. Fewer values than the window
        // leave the result at the floor of Db.
        double loudest = 0, sum = 0;
        for (int i = 0; i < heard.Count; i++)
        {
            sum += heard[i] * (double)heard[i];
            if (i >= window) sum -= heard[i - window] * (double)heard[i - window];
            if (i >= window - 1) loudest = Math.Max(loudest, sum);
        }

        return Db(Math.Sqrt(loudest / window));
    }

    /// <summary>
    /// The average level over seconds 2 to 12: the first 120 of 720 frames are rendered but not
    /// summed. The track must still be rendered through them so that it advances.
    /// </summary>
    private static double MusicRms()
    {
        var mixer = new VoiceMixer();
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = mixer });
        AudioManager manager = null!;
        runtime.Build(_ => manager = AudioObjects.Build(renderSoundtrack: false).AudioManager);
        var source = manager.GetComponent<SoundTrackManager>()!._audioSource!;
        source.Clip = FirstTrack.Value;
        source.Play();
        var block = new float[Rate / 60 * 2];
        double sum = 0;
        long n = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            runtime.Frame(1f / 60f);
            mixer.Render(block);
            if (i < 60 * 2) continue; // past the intro's start
            foreach (float v in block) sum += v * (double)v;
            n += block.Length;
        }

        return Db(Math.Sqrt(sum / n));
    }

    /// <summary>
    /// Rendered on first use and then reused by both music measurements.
    /// </summary>
    private static readonly Lazy<AudioClip> FirstTrack = new(() => AudioClip.Create("music", Music.Render(Music.Tracks[0]), Music.Channels, Synth.Rate));

    /// <summary>
    /// Full scale (1.0) gives 0 dB and 0.5 about -6. The floor of 1e-9 turns silence into -180
    /// instead of minus infinity.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(Math.Max(1e-9, x));

    /// <summary>
    /// Sums the spectrum's energy from bin 0 up to the given frequency and divides by the energy of
    /// the samples. Bins lie Synth.Rate / length apart: a half-second sound has them every 2 Hz, so
    /// 100 Hz is bin 50. The sound must not be silent, as the total is the divisor.
    /// </summary>
    private static double ShareBelow(ReadOnlySpan<float> s, int hz)
    {
        double total = 0, below = 0;
        foreach (float v in s) total += (double)v * v;
        int bins = (int)(hz * (double)s.Length / Synth.Rate);
        for (int k = 0; k <= bins; k++)
        {
            // The Goertzel recurrence gets one bin's power from two running values, without a full
            // transform.
            double c = 2 * Math.Cos(2 * Math.PI * k / s.Length), s1 = 0, s2 = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double s0 = s[i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }

            // Bins above 0 count twice for their mirror image at negative frequencies; dividing by
            // the length puts the sum on the same scale as total (Parseval).
            below += (k == 0 ? 1 : 2) * (s1 * s1 + s2 * s2 - c * s1 * s2) / s.Length;
        }

        return below / total;
    }
}
