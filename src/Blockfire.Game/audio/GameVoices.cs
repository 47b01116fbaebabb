using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The voices of what happens in a run beyond the named effects table: shots, hits, pick-ups and
/// their last seconds, a star's burst, bombs, a new best, purchases, unlocks, the carousel and
/// pause. It lives on the sound manager's object, so the one of the first screen serves them all.
///
/// Each event calls one of the static entry points where it happens (as the view shake does); what
/// a sound varies from play to play comes from the audio system's own random numbers, never the
/// game's, so a run plays the same with sound, without it, or muted. Sounds from the field sit
/// between the speakers where they happen on the screen. Pause ducks the music and silences the
/// engine's hum; the player's music and effects volumes are applied here too, glided by the mixer.
/// </summary>
public sealed class GameVoices : Behaviour
{
    /// <summary>Least time between two ticks of one gun: a 15-shots-a-second stream ticks every other shot.</summary>
    public const float GunTickInterval = 0.1f;
    /// <summary>How far to a side a sound at the very edge of the screen sits (1 would be one speaker only).</summary>
    public const float PanWidth = 0.8f;
    public const float PauseDuckDecibels = -10f;
    /// <summary>The booster warning begins this long before an effect ends.</summary>
    public const float WarningSeconds = (float)SoundEffects.WarningSeconds;

    public AudioMixerGroup? Effects;
    public AudioMixerGroup? Music;
    /// <summary>The engines' group: silent while paused.</summary>
    public AudioMixerGroup? Hum;
    /// <summary>The music group's own level, before the player's volume and the pause's duck.</summary>
    public float MusicDecibels;
    /// <summary>Asks for the rest of the soundtrack after this object's first frame (set when the screen is built with a sound device).</summary>
    public bool RenderMusicAfterFirstFrame;

    private AudioSource _shots = null!, _hits = null!, _field = null!, _cues = null!, _pickUps = null!;
    private readonly AudioSource[] _warnings = new AudioSource[SoundEffects.BoosterKinds];
    private bool _paused;
    private int _appliedMusic = -1, _appliedEffects = -1;
    private bool _appliedPaused;

    /// <summary>The voices of the live sound manager, or null (headless tests without one, or before the first screen).</summary>
    public static GameVoices? Live => AudioManager.instance is { IsDestroyed: false, Voices: { IsDestroyed: false } v } ? v : null;

    // Without a sound device nothing of these is heard and no rule reads them: the events skip them
    // (headless tools and replays run faster, and never make the clips).
    private static GameVoices? Audible => Live is { } v && !v.GameObject.Runtime.Audio.IsSilent ? v : null;

    public override void Awake()
    {
        // Quiet, busy sounds first: shots and hits come many times a second and must stay under the music.
        _shots = Source(0.18f);
        _hits = Source(0.2f);
        _field = Source(0.9f);
        _cues = Source(0.7f);
        _pickUps = Source(0.75f);
        for (int i = 0; i < _warnings.Length; i++) _warnings[i] = Source(0.55f);
    }

    public override void Update()
    {
        if (RenderMusicAfterFirstFrame)
        {
            RenderMusicAfterFirstFrame = false;
            _ = GameSounds.RenderSoundtrack();
        }

        bool paused = GameObject.Runtime.TimeState.TimeScale == 0f;
        if (paused != _paused)
        {
            _paused = paused;
            if (!GameObject.Runtime.Audio.IsSilent) _cues.PlayOneShot(paused ? GameSounds.PauseCue : GameSounds.ResumeCue, 1f, 0f);
            // A warning counts the effect's game time down: it holds with it.
            for (int i = 0; i < _warnings.Length; i++)
            {
                if (paused) _warnings[i].Pause();
                else _warnings[i].UnPause();
            }
        }

        var audio = GameObject.Runtime.Audio;
        int music = audio.MusicVolume, effects = audio.EffectsVolume;
        if (music == _appliedMusic && effects == _appliedEffects && paused == _appliedPaused) return;
        _appliedMusic = music;
        _appliedEffects = effects;
        _appliedPaused = paused;
        if (Music != null) Music.VolumeDecibels = MusicDecibels + VolumeDecibels(music) + (paused ? PauseDuckDecibels : 0f);
        if (Effects != null) Effects.VolumeDecibels = VolumeDecibels(effects);
        if (Hum != null) Hum.VolumeDecibels = paused ? AudioMixer.SilentDecibels : 0f;
    }

    /// <summary>A volume in percent as a level: 100 % passes, 50 % is −6 dB, 0 % is silence.</summary>
    public static float VolumeDecibels(int percent) =>
        percent <= 0 ? AudioMixer.SilentDecibels : 20f * MathF.Log10(Math.Min(percent, 100) / 100f);

    /// <summary>
    /// Where a point of the world sits between the speakers: its place across the main camera's
    /// view, −<see cref="PanWidth"/> at the left edge, 0 in the middle, <see cref="PanWidth"/> at the right.
    /// </summary>
    public static float PanAt(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null) return 0f;
        var v = camera.WorldToViewportPoint(world);
        if (!(v.Z > 0f) || float.IsNaN(v.X)) return 0f;
        return Math.Clamp(v.X * 2f - 1f, -1f, 1f) * PanWidth;
    }

    // The entry points. Each does nothing without a live sound manager.

    /// <summary>A gun fired; its listener keeps the rate down.</summary>
    public static void Shot(Vector3 where)
    {
        if (Audible is not { } v) return;
        v._shots.PlayOneShot(GameSounds.GunTick, v.Vary(0.75f), PanAt(where));
    }

    /// <summary>A bomb left the ship.</summary>
    public static void Bomb(Vector3 where)
    {
        if (Audible is not { } v) return;
        v._field.PlayOneShot(GameSounds.BombLaunch, v.Vary(0.55f), PanAt(where));
    }

    /// <summary>
    /// A hit lowered a box's number without bursting it; <paramref name="hitsLeft"/> more like it
    /// would. The fewer are left, the higher the tick.
    /// </summary>
    public static void Hit(Vector3 where, int hitsLeft)
    {
        if (Audible is not { } v) return;
        v._hits.PlayOneShot(GameSounds.HitTicks[HitStep(hitsLeft)], v.Vary(0.8f), PanAt(where));
    }

    /// <summary>The clip of a hit with that many hits left: the last step for one, the first for eight or more.</summary>
    public static int HitStep(int hitsLeft) => Math.Clamp(SoundEffects.HitSteps - Math.Max(1, hitsLeft), 0, SoundEffects.HitSteps - 1);

    /// <summary>A star burst <paramref name="boxes"/> boxes: one large sound, louder the more it took.</summary>
    public static void StarBurst(Vector3 where, int boxes)
    {
        if (Audible is not { } v) return;
        v._field.PlayOneShot(GameSounds.StarBurst, StarBurstVolume(boxes), PanAt(where) * 0.5f);
    }

    /// <summary>From under half for a star alone to full for a field of 64 boxes: +8.5 dB from one to 64.</summary>
    public static float StarBurstVolume(int boxes) => Math.Clamp(0.25f + 0.75f * MathF.Log2(1 + Math.Max(0, boxes)) / 6f, 0f, 1f);

    /// <summary>A booster of that kind (0 power, 1 speed, 2 side guns) was picked up; its warning, if sounding, stops.</summary>
    public static void PickUp(int kind)
    {
        if (Audible is not { } v || (uint)kind >= (uint)v._warnings.Length) return;
        v._warnings[kind].Stop();
        v._pickUps.PlayOneShot(GameSounds.PickUps[kind], 1f, 0f);
    }

    /// <summary>A booster of that kind has <see cref="WarningSeconds"/> left: its warning plays out to its end.</summary>
    public static void BoosterEnding(int kind)
    {
        if (Audible is not { } v || (uint)kind >= (uint)v._warnings.Length) return;
        var source = v._warnings[kind];
        source.Clip = GameSounds.BoosterWarnings[kind];
        source.Play();
    }

    public static void NewBest() => Audible?._cues.PlayOneShot(GameSounds.NewBest, 1f, 0f);

    public static void Purchase() => Audible?._cues.PlayOneShot(GameSounds.Purchase, 1f, 0f);

    public static void Unlock() => Audible?._cues.PlayOneShot(GameSounds.Unlock, 1f, 0f);

    /// <summary>The carousel moves; the whoosh leans the way the ships go.</summary>
    public static void Carousel(bool toTheRight) => Audible?._cues.PlayOneShot(GameSounds.Whoosh, 0.8f, toTheRight ? 0.3f : -0.3f);

    /// <summary>A little life in a sound played often: ±15 % in level around <paramref name="volume"/>.</summary>
    private float Vary(float volume) => volume * (0.85f + 0.3f * GameObject.Runtime.Audio.NextRandom());

    private AudioSource Source(float volume)
    {
        var source = GameObject.AddComponent(new AudioSource { Volume = volume, OutputGroup = Effects });
        source.ReserveOneShots();
        return source;
    }
}
