using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Game.Content;

/// <summary>
/// The game's sounds as clips, each made once per process on first use: they are content, not
/// play state, so a fresh launch in the same process (tests, tools) finds them as they were.
///
/// The effects take a few milliseconds to make and are made on the frame thread. The soundtrack
/// takes far longer (a minute of music is over a hundred milliseconds of work a track), so its
/// clips are made pending, with their lengths known at once, and their samples are rendered on
/// worker threads only when a screen with a sound device asks (<see cref="PrepareSoundtrack"/> for
/// the opening bars, <see cref="RenderSoundtrack"/> for all). A run without one (tests, headless
/// tools) never pays for the music.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> ButtonClip = new(() => Effect("Button", SoundEffects.Button()));
    private static readonly Lazy<AudioClip> ShipBlastClip = new(() => Effect("ShipBlast", SoundEffects.ShipBlast()));
    private static readonly Lazy<AudioClip> BoxExplode1Clip = new(() => Burst("Box_Explode_1", 1));
    private static readonly Lazy<AudioClip> BoxExplode2Clip = new(() => Burst("Box_Explode_2", 2));
    private static readonly Lazy<AudioClip> EngineClip = new(() => Effect("Engine", SoundEffects.Engine()));
    private static readonly Lazy<AudioClip> GunTickClip = new(() =>
    {
        var takes = new AudioClip[SoundEffects.TickTakes - 1];
        for (int t = 1; t < SoundEffects.TickTakes; t++) takes[t - 1] = Effect($"GunTick_take_{t + 1}", SoundEffects.GunTick(t));
        return Effect("GunTick", SoundEffects.GunTick(0)).WithTakes(takes);
    });
    private static readonly Lazy<AudioClip[]> HitTickClips = new(() => Series("HitTick", SoundEffects.HitSteps, SoundEffects.HitTick));
    private static readonly Lazy<AudioClip[]> PickUpClips = new(() => Series("PickUp", SoundEffects.BoosterKinds, SoundEffects.PickUp));
    private static readonly Lazy<AudioClip[]> WarningClips = new(() => Series("BoosterWarning", SoundEffects.BoosterKinds, SoundEffects.BoosterWarning));
    private static readonly Lazy<AudioClip> StarBurstClip = new(() => Effect("StarBurst", SoundEffects.StarBurst()));
    private static readonly Lazy<AudioClip> BombLaunchClip = new(() => Effect("BombLaunch", SoundEffects.BombLaunch()));
    private static readonly Lazy<AudioClip> NewBestClip = new(() => Effect("NewBest", SoundEffects.NewBest()));
    private static readonly Lazy<AudioClip> PurchaseClip = new(() => Effect("Purchase", SoundEffects.Purchase()));
    private static readonly Lazy<AudioClip> UnlockClip = new(() => Effect("Unlock", SoundEffects.Unlock()));
    private static readonly Lazy<AudioClip> PauseClip = new(() => Effect("Pause", SoundEffects.PauseCue()));
    private static readonly Lazy<AudioClip> ResumeClip = new(() => Effect("Resume", SoundEffects.ResumeCue()));
    private static readonly Lazy<AudioClip> WhooshClip = new(() => Effect("Whoosh", SoundEffects.Whoosh()));
    private static readonly Lazy<AudioClip[]> SoundtrackClips = new(PendingTracks);
    private static readonly Lazy<Task> SoundtrackRendering = new(StartRendering);

    public static AudioClip Button => ButtonClip.Value;
    public static AudioClip ShipBlast => ShipBlastClip.Value;
    public static AudioClip BoxExplode1 => BoxExplode1Clip.Value;
    public static AudioClip BoxExplode2 => BoxExplode2Clip.Value;

    /// <summary>The ship's engine hum: one second that loops without a seam.</summary>
    public static AudioClip Engine => EngineClip.Value;

    /// <summary>A gun's shot, with its other takes.</summary>
    public static AudioClip GunTick => GunTickClip.Value;
    /// <summary>A hit, one clip per step of closeness to bursting (<see cref="SoundEffects.HitSteps"/>), lowest first.</summary>
    public static IReadOnlyList<AudioClip> HitTicks => HitTickClips.Value;
    /// <summary>Picking up a booster: power, speed, side guns.</summary>
    public static IReadOnlyList<AudioClip> PickUps => PickUpClips.Value;
    /// <summary>A booster's last 1.5 s: power, speed, side guns.</summary>
    public static IReadOnlyList<AudioClip> BoosterWarnings => WarningClips.Value;
    public static AudioClip StarBurst => StarBurstClip.Value;
    public static AudioClip BombLaunch => BombLaunchClip.Value;
    public static AudioClip NewBest => NewBestClip.Value;
    public static AudioClip Purchase => PurchaseClip.Value;
    public static AudioClip Unlock => UnlockClip.Value;
    public static AudioClip PauseCue => PauseClip.Value;
    public static AudioClip ResumeCue => ResumeClip.Value;
    public static AudioClip Whoosh => WhooshClip.Value;

    /// <summary>
    /// One clip per track of <see cref="Music.Tracks"/>, in that order. Their samples arrive once
    /// <see cref="RenderSoundtrack"/> has run; until then a source on a sound device holds them.
    /// </summary>
    public static IReadOnlyList<AudioClip> Soundtrack => SoundtrackClips.Value;

    /// <summary>
    /// Renders every track of the soundtrack on worker threads, once per process (later calls return
    /// the same work). The clips fill bar by bar as they are made; a track that fails to render is
    /// logged and what is missing stays silent.
    /// </summary>
    public static Task RenderSoundtrack()
    {
        Interlocked.Increment(ref RenderRequestCount.Value);
        RestOfTheMusic.Set();
        return SoundtrackRendering.Value;
    }

    /// <summary>
    /// Makes only the first bars of every track now, and the rest once <see cref="RenderSoundtrack"/> is
    /// asked for (or after a few seconds): the start of the music is ready with the game's first frame
    /// without the whole soundtrack's work competing with the window's opening.
    /// </summary>
    public static void PrepareSoundtrack() => _ = SoundtrackRendering.Value;

    /// <summary>
    /// Makes the voices of the run's events on a worker thread, once per process, so that neither the
    /// first frame nor the first shot of a run waits for them (a clip still being made when it is first
    /// played is waited for there, briefly).
    /// </summary>
    public static void PrepareEffects() => _ = EffectsMaking.Value;

    private static readonly Lazy<Task> EffectsMaking = new(() => Task.Run(() =>
    {
        _ = GunTick;
        _ = HitTicks;
        _ = PickUps;
        _ = BoosterWarnings;
        _ = StarBurst;
        _ = BombLaunch;
        _ = NewBest;
        _ = Purchase;
        _ = Unlock;
        _ = PauseCue;
        _ = ResumeCue;
        _ = Whoosh;
    }));

    /// <summary>Bars of every track made before the rest waits for <see cref="RenderSoundtrack"/>: about 4 s of music.</summary>
    public const int OpeningBars = 2;

    private static readonly ManualResetEventSlim RestOfTheMusic = new(false);
    // Content's bookkeeping, like the clips themselves: once a process, never a launch's play state.
    private static readonly System.Runtime.CompilerServices.StrongBox<int> RenderRequestCount = new();

    /// <summary>How often the whole soundtrack has been asked for in this process (its samples are made at the first).</summary>
    public static int RenderRequests => Volatile.Read(ref RenderRequestCount.Value);

    /// <summary>
    /// Makes <paramref name="source"/> a ship's engine: the looping hum, starting on its own as soon
    /// as the ship exists, at volume 0. Only the ship being flown is heard: its steering sets the
    /// volume from the ship's roll every physics step, and the ships waiting in the hangar stay at 0.
    /// </summary>
    public static AudioSource ConfigureShipEngine(AudioSource source, AudioMixerGroup? output)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Clip = Engine;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0f;
        source.OutputGroup = output;
        return source;
    }

    private static AudioClip Effect(string name, float[] samples) => AudioClip.Create(name, samples, 1, Synth.Rate);

    private static AudioClip[] Series(string name, int count, Func<int, float[]> make)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = Effect($"{name}_{i + 1}", make(i));
        return clips;
    }

    /// <summary>A box burst with its other takes, which a sound device plays in its place at random.</summary>
    private static AudioClip Burst(string name, int variant)
    {
        var takes = new AudioClip[SoundEffects.BurstTakes - 1];
        for (int t = 1; t < SoundEffects.BurstTakes; t++) takes[t - 1] = Effect($"{name}_take_{t + 1}", SoundEffects.BoxExplode(variant, t));
        return Effect(name, SoundEffects.BoxExplode(variant)).WithTakes(takes);
    }

    private static AudioClip[] PendingTracks()
    {
        var tracks = Music.Tracks;
        var clips = new AudioClip[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
            clips[i] = AudioClip.CreatePending(tracks[i].Name, Music.SampleCount(tracks[i]), Music.Channels, Synth.Rate, streaming: true);
        return clips;
    }

    private static Task StartRendering()
    {
        var clips = SoundtrackClips.Value;
        var work = new Task[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var design = Music.Tracks[i];
            var clip = clips[i];
            // Threads of their own: the opening's wait must not hold up the pool's.
            work[i] = Task.Factory.StartNew(() => RenderInto(design, clip), TaskCreationOptions.LongRunning);
        }

        return Task.WhenAll(work);
    }

    /// <summary>
    /// Renders a track bar by bar, handing each finished bar to the clip: the track can start as soon
    /// as its first bar is made (a few tens of milliseconds) while the rest follows far faster than it plays.
    /// </summary>
    private static void RenderInto(Music.TrackDesign design, AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        try
        {
            int bars = 0;
            Music.Render(design, samples, frames =>
            {
                clip.Publish(samples, frames);
                // The opening is there; the rest waits for the game to be up (never for ever).
                if (++bars == OpeningBars) RestOfTheMusic.Wait(TimeSpan.FromSeconds(3));
            });
        }
        catch (Exception ex)
        {
            // Never leave the clip pending: a source would wait for it for ever. What was made plays.
            DevLog.Write($"The track {design.Name} could not be rendered ({ex.GetType().Name}: {ex.Message}); the rest of it plays silently");
            if (!clip.IsReady) clip.Fill(new float[clip.Samples * clip.Channels]);
        }
    }
}
