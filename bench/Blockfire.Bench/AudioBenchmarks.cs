using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Blockfire.Game;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Rendering;

namespace Blockfire.Bench;

/// <summary>
/// What the game's sound costs before the first frame. Start-up work happens once per process, so
/// it is measured cold: a fresh process per launch, one call, code not yet compiled. The budget is
/// 150 ms on the development machine. The soundtrack's rendering is not part of it (it runs on
/// worker threads); <see cref="MusicRenderBenchmarks"/> measures that.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class AudioStartupBenchmarks
{
    /// <summary>The effects (every take of the bursts), the engine, the two switch pictures and the soundtrack's pending clips, made from nothing.</summary>
    [Benchmark]
    public int StartupSynthesis()
    {
        int n = SoundEffects.Button().Length + SoundEffects.ShipBlast().Length + SoundEffects.Engine().Length;
        for (int take = 0; take < SoundEffects.BurstTakes; take++)
            n += SoundEffects.BoxExplode(1, take).Length + SoundEffects.BoxExplode(2, take).Length;
        n += SoundSwitchPictures.Draw(on: true).Width + SoundSwitchPictures.Draw(on: false).Width;
        foreach (var t in Music.Tracks) n += AudioClip.CreatePending(t.Name, Music.SampleCount(t), Music.Channels, Synth.Rate).Samples;
        return n;
    }

    private Runtime? _runtime;

    [IterationSetup(Target = nameof(AudioManagerToFirstFrame))]
    public void StartRuntime()
    {
        _runtime = new Runtime(new RuntimeOptions { AudioBackend = new NullDevice() });
    }

    [IterationCleanup(Target = nameof(AudioManagerToFirstFrame))]
    public void StopRuntime() => _runtime?.Dispose();

    /// <summary>
    /// The sound manager's object built on a runtime with a sound device, up to the end of its first
    /// frame (an upper bound: that frame also compiles the platform's frame loop).
    /// </summary>
    [Benchmark]
    public int AudioManagerToFirstFrame()
    {
        var runtime = _runtime!;
        runtime.Build(_ =>
        {
            AudioObjects.Build();
            AudioObjects.BuildMusicSwitchStandIn();
        });
        runtime.Frame(1f / 60f);
        return runtime.Audio.ActiveSourceCount;
    }

    private sealed class NullDevice : IAudioBackend
    {
        private int _voices;
        public object? CreateClip(AudioClip clip) => clip;
        public void ReleaseClip(object clip) { }
        public int StartVoice(object clip, float gain, float pitch, bool loop) => ++_voices;
        public void SetVoice(int voice, float gain, float pitch) { }
        public void PauseVoice(int voice, bool paused) { }
        public void StopVoice(int voice) { }
        public void Update() { }
    }
}

/// <summary>One soundtrack track, rendered whole (on a worker thread in the game).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MusicRenderBenchmarks
{
    [Params(0, 1, 2)]
    public int Track { get; set; }

    [Benchmark]
    public float[] Render() => Music.Render(Music.Tracks[Track]);
}
