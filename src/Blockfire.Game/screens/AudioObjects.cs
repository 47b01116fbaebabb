using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The sound manager's object: the effects table, the mixer and the soundtrack player, all on one
/// object so that the music plays on across the reload after each run.
/// </summary>
public static class AudioObjects
{
    public const string EffectsGroup = "Effects";
    public const string MusicGroup = "Music";
    public const string HumGroup = "Hum";
    /// <summary>The music's own level under the effects.</summary>
    public const float MusicDecibels = -3f;

    /// <summary>What the rest of the screen routes its own sounds to (the ships' engines feed <see cref="Effects"/>).</summary>
    public sealed record Parts(AudioManager AudioManager, AudioMixerGroup Effects, AudioMixerGroup Music, AudioMixerGroup Hum);

    public static Parts Build() => Build(renderSoundtrack: true);

    /// <summary>
    /// As <see cref="Build()"/>; without <paramref name="renderSoundtrack"/> the soundtrack's samples
    /// are not asked for even with a sound device (they are made once per process: a test that
    /// brings its own music leaves them as they were).
    /// </summary>
    internal static Parts Build(bool renderSoundtrack)
    {
        SoundSwitchPictures.Register();

        // Every load builds a copy that removes itself when it wakes; what this screen routes to the
        // mixer must reach the mixer that stays, so a copy shares the live manager's.
        var live = AudioManager.instance;
        var mixer = live is { IsDestroyed: false, MainMixer: { } kept } ? kept : BuildMixer();
        var effects = mixer.FindGroup(EffectsGroup) ?? mixer.Master;
        var music = mixer.FindGroup(MusicGroup) ?? mixer.Master;
        var hum = mixer.FindGroup(HumGroup) ?? effects;

        var obj = new GameObject("AudioManager");
        var manager = obj.AddComponent(new AudioManager
        {
            soundsArray =
            [
                Effect("Button", GameSounds.Button, 0.7f, effects),
                Effect("ShipBlast", GameSounds.ShipBlast, 1f, effects),
                // A burst stands out over the music; a crowd of them (a star sets off the whole
                // field) is merged and limited by the platform, so one need not be kept quiet.
                Effect("Box_Explode_1", GameSounds.BoxExplode1, 0.9f, effects),
                Effect("Box_Explode_2", GameSounds.BoxExplode2, 0.9f, effects),
            ],
            MainMixer = mixer,
        });

        // The soundtrack's player comes before the soundtrack player and before the effects' players,
        // which the audio manager adds when it wakes: the soundtrack takes the first player it finds.
        obj.AddComponent(new AudioSource { OutputGroup = music, Volume = 0.75f });
        obj.AddComponent(new SoundTrackManager { SoundTracks = new List<AudioClip>(GameSounds.Soundtrack) });
        // After the soundtrack's player, which must stay the first on the object.
        manager.Voices = obj.AddComponent(new GameVoices { Effects = effects, Music = music, Hum = hum, MusicDecibels = MusicDecibels });

        // Only a sound device needs the music's samples; without one the clips play by their lengths.
        // Its opening first (begun while the window opened); the rest once the screen has run a frame.
        if (!obj.Runtime.Audio.IsSilent) GameSounds.PrepareEffects();
        if (renderSoundtrack && !obj.Runtime.Audio.IsSilent)
        {
            GameSounds.PrepareSoundtrack();
            manager.Voices.RenderMusicAfterFirstFrame = true;
        }

        return new Parts(manager, effects, music, hum);
    }

    /// <summary>
    /// Until the menus carry the sound switch: a round button named "Music" at the top right,
    /// on a canvas of its own, that flips the switch. After a reload nothing binds the switch
    /// again until the menus do, so it starts with the picture of the state the sound is in.
    /// </summary>
    public static Image BuildMusicSwitchStandIn()
    {
        var live = AudioManager.instance;
        var canvas = new GameObject("SoundSwitchCanvas");
        canvas.AddComponent(new Canvas { SortOrder = 10 });
        var music = new GameObject(AudioManager.SwitchObjectName, canvas.Transform);
        var image = music.AddComponent(new Image
        {
            Anchor = UiAnchor.TopRight,
            Pivot = new Vector2(1f, 1f),
            AnchoredPosition = new Vector2(-40f, -40f),
            SizeDelta = new Vector2(SoundSwitchPictures.Size, SoundSwitchPictures.Size),
            Sprite = live == null ? null : live.ShowsOn ? live.MusicOn : live.MusicOff,
        });
        music.AddComponent(new Button()).AddListener(static () => AudioManager.instance?.ToggleMusic());
        return image;
    }

    private static AudioMixer BuildMixer()
    {
        var mixer = new AudioMixer("MainMixer");
        mixer.ExposeVolume(AudioManager.MasterVolumeParameter, mixer.Master);
        var effects = mixer.AddGroup(EffectsGroup);
        mixer.AddGroup(MusicGroup).VolumeDecibels = MusicDecibels;
        mixer.AddGroup(HumGroup, effects);
        return mixer;
    }

    private static Sound Effect(string name, AudioClip clip, float volume, AudioMixerGroup output) => new()
    {
        name = name,
        Clip = clip,
        Volume = volume,
        Pitch = 1f,
        MixerOutput = output,
    };
}
