/*
 * Plays the game headless under an autopilot and prints statistics of the sound it makes. Run puts
 * Listened between the game and a VoiceMixer: the game starts voices through the wrapper, which
 * counts them by clip name and passes the calls on. The loop then alternates one game step with
 * one rendered block, so game time and audio time advance together on a single thread. Sums
 * gathered per sample and per block become decibels and ratios only after the last frame.
 */
using System.Globalization;
using Blockfire.Game;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Input;

namespace Blockfire.Bench;

/// <summary>
/// The whole mix of autopilot play at the busiest level, headless, through the mixer behind the
/// window's device, read block by block at the frame rate as the device's thread reads it: peak, RMS,
/// loudest 100 ms, samples at full scale, the limiter's share, the stereo width, and how often each
/// sound was started. The same run every time (seeded), so a change of sound shows as a change here.
/// </summary>
internal static class MixHarness
{
    private const int Rate = VoiceMixer.DefaultRate;

    /// <summary>
    /// Forwards to the mixer and tallies starts on the way. Both shorter StartVoice overloads end
    /// in the longest one, so a start is counted once whichever overload the game calls.
    /// </summary>
    private sealed class Listened(VoiceMixer mixer) : IAudioBackend
    {
        public readonly Dictionary<string, int> Starts = new();
        public object? CreateClip(AudioClip clip) => mixer.CreateClip(clip);
        public void ReleaseClip(object clip) => mixer.ReleaseClip(clip);
        public int StartVoice(object clip, float gain, float pitch, bool loop) => StartVoice(clip, gain, pitch, loop, 0f, 0f);
        public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds) => StartVoice(clip, gain, pitch, loop, delaySeconds, 0f);

        public int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan)
        {
            string name = ((AudioClip)clip).Name;
            // Takes of one clip share a tally: "step_take_2" is counted as "step". A name without
            // the marker, or beginning with it, stays whole.
            int cut = name.IndexOf("_take_", StringComparison.Ordinal);
            if (cut > 0) name = name[..cut];
            Starts[name] = Starts.GetValueOrDefault(name) + 1;
            return mixer.StartVoice(clip, gain, pitch, loop, delaySeconds, pan);
        }

        public void SetVoice(int voice, float gain, float pitch) => mixer.SetVoice(voice, gain, pitch);
        public void SetVoicePan(int voice, float pan) => mixer.SetVoicePan(voice, pan);
        public void PauseVoice(int voice, bool paused) => mixer.PauseVoice(voice, paused);
        public void StopVoice(int voice) => mixer.StopVoice(voice);
        /// <summary>
        /// Nothing to pump here, because Run pulls the audio itself with Render.
        /// </summary>
        public void Update() { }
    }

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        // Fractions are accepted: 0.5 gives 1800 frames. Missing, unreadable, zero or negative
        // input falls back to 10 minutes.
        float minutes = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, inv, out float m) && m > 0f ? m : 10f;
        var mixer = new VoiceMixer();
        var device = new Listened(mixer);
        using var h = HeadlessRuntime.Launch(GameBenchHarness.BusiestProgress(), seed: 7, audio: device);
        GameScreens.Register(h.Runtime);
        h.FrameTime = 1f / 60f;
        var pilot = new Autopilot((IInputSource)h);
        h.Runtime.InputSource = pilot;
        h.Load(GameScreens.StartUp);
        // Waits for the soundtrack task to finish before the first measured frame, so its timing
        // cannot vary the result.
        GameSounds.RenderSoundtrack().Wait();

        // Interleaved left and right for one game frame: at 48000 Hz that would be 800 frames, or
        // 1600 floats.
        var block = new float[Rate / 60 * 2];
        double sum = 0, mid = 0, side = 0, peak = 0, loudest = 0, window = 0;
        long full = 0, frames = 0;
        var powers = new Queue<double>();
        int total = (int)(minutes * 60 * 60);
        for (int i = 0; i < total; i++)
        {
            // Step comes before Render so that voices started in this game frame can sound in this
            // block.
            h.Step();
            mixer.Render(block);
            double blockPower = 0;
            for (int k = 0; k < block.Length; k += 2)
            {
                double l = block[k], r = block[k + 1];
                peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
                if (Math.Abs(l) >= 0.999) full++;
                if (Math.Abs(r) >= 0.999) full++;
                blockPower += (l * l + r * r) / 2;
                mid += (l + r) * (l + r);
                side += (l - r) * (l - r);
            }

            sum += blockPower;
            frames += block.Length / 2;
            // Six blocks of 1/60 s: the loudest 100 ms.
            powers.Enqueue(blockPower);
            window += blockPower;
            // The seventh block pushes out the oldest, so window holds the power of at most six.
            if (powers.Count > 6) window -= powers.Dequeue();
            if (powers.Count == 6) loudest = Math.Max(loudest, window);
        }

        // The floor keeps silence finite, at -240 dB; an amplitude of 0.5 gives about -6.02 dB.
        static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));
        Console.WriteLine(string.Format(inv, "{0} min of autopilot play at the busiest level, headless, {1} runs lost", minutes, pilot.RunsLost));
        Console.WriteLine(string.Format(inv, "peak {0:F2} dBFS, RMS {1:F2} dBFS, loudest 100 ms {2:F2} dBFS, samples at full scale {3}",
            Db(peak), Db(Math.Sqrt(sum / frames)), Db(Math.Sqrt(loudest / (Rate / 10))), full));
        Console.WriteLine(string.Format(inv, "limiter: turned down {0:F2} % of the time, by more than 1 dB {1:F2} %",
            100.0 * mixer.LimitedFrames / mixer.RenderedFrames, 100.0 * mixer.LimitedOver1DbFrames / mixer.RenderedFrames));
        // Identical channels give 0, and wider stereo gives a larger ratio.
        Console.WriteLine(string.Format(inv, "stereo width RMS(L-R)/RMS(L+R) {0:F3}", Math.Sqrt(side / mid)));
        Console.WriteLine("voices started (a clip's takes counted with it; copies of a step merged into at most four):");
        foreach (var (name, count) in device.Starts.OrderByDescending(p => p.Value))
            Console.WriteLine(string.Format(inv, "  {0,-20} {1,8}", name, count));
        return 0;
    }
}
