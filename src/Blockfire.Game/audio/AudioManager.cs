using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The sound manager: the table of named effects, the two box bursts picked at random, and the
/// sound switch, which mutes the whole mix through the mixer and is remembered in "Sound". The
/// first one of a launch stays across every reload; the copy each later load brings removes itself
/// (and with it everything on its object, the soundtrack player included).
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MasterVolumeParameter = "MasterMixerVolume";
    public const string SwitchObjectName = "Music";
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    public static ref AudioManager? instance => ref GameState.Current.AudioManager.instance;

    public Sound[] soundsArray = [];
    public Sound? Box_Explode_1;
    public Sound? Box_Explode_2;
    public Sprite? MusicOn;
    public Sprite? MusicOff;
    public Image? MusicToggle;
    public AudioMixer? MainMixer;
    public int SoundON;
    /// <summary>The voices of the run's events, on the same object (set when the screen is built).</summary>
    public GameVoices? Voices;

    // Faults already said (sound names, and "(...)" for the others): one repeated at every burst
    // must not flood the log.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public override void Awake()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = this;
        RunAnalytics.Initialize(GameObject.Runtime);
        var audio = GameObject.Runtime.Audio;
        if (audio.IsSilent && !audio.MutedByChoice) DevLog.Write("No sound device: the game plays silently");

        for (int i = 0; i < soundsArray.Length; i++)
        {
            var s = soundsArray[i];
            if (s == null) continue;
            s.Source = GameObject.AddComponent(new AudioSource
            {
                Clip = s.Clip,
                Volume = s.Volume,
                Pitch = s.Pitch,
                PlayOnAwake = s.PlayOnAwake,
                Loop = s.loop,
                OutputGroup = s.MixerOutput,
            });
            // A star burst plays a burst sound per box in one frame: the room is made now, once a launch.
            s.Source.ReserveOneShots();
            s.soundLength = s.Clip?.Length ?? 0f;
        }

        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        MusicOn = Resources.Load<Sprite>("MusicBtnSprites/1");
        MusicOff = Resources.Load<Sprite>("MusicBtnSprites/0");
        Box_Explode_1 = Entry("Box_Explode_1");
        Box_Explode_2 = Entry("Box_Explode_2");
        MusicInit();
    }

    /// <summary>Starts the entry's player from the beginning (a sound already playing on it restarts).</summary>
    public void Play(string name)
    {
        var s = Playable(name);
        s?.Source!.Play();
    }

    /// <summary>Plays the entry's clip once over whatever its player is sounding.</summary>
    public void PlayOneShot(string name)
    {
        var s = Playable(name);
        s?.Source!.PlayOneShot(s.Clip);
    }

    /// <summary>Seconds of the clip on the entry's player; 0 for a name the table lacks.</summary>
    public float getLength(string name)
    {
        var s = Playable(name);
        return s?.Source!.Clip?.Length ?? 0f;
    }

    /// <summary>One of the two box bursts, even odds, as an overlapping shot.</summary>
    public void PlayRandomBoxSFX() => PlayRandomBoxSFX(0f);

    /// <summary>As <see cref="PlayRandomBoxSFX()"/>, at a place between the speakers (−1 left … 1 right).</summary>
    public void PlayRandomBoxSFX(float pan)
    {
        // A draw of exactly 0.5 picks the second.
        var s = GameRandom.Value < 0.5f ? Box_Explode_1 : Box_Explode_2;
        if (s?.Source == null)
        {
            Report("(box burst)", "The effects table has no playable box burst; the burst is silent");
            return;
        }

        s.Source.PlayOneShot(s.Clip, 1f, pan);
    }

    /// <summary>Binds the sound switch of the current screen and applies the stored setting.</summary>
    public void MusicInit()
    {
        MusicToggle = FindSwitch();
        var store = GameObject.Runtime.Store;
        if (store.HasKey(SavedProgress.Sound))
        {
            SoundON = ReadStoredSwitch(store);
        }
        else
        {
            store.SetInt(SavedProgress.Sound, 1);
            SoundON = 1;
        }

        Show();
    }

    /// <summary>
    /// What the switch shows: on only while the sound is on and not muted from the command line
    /// (a muted game showing "on" told the player a thing that was not so).
    /// </summary>
    public bool ShowsOn => SoundON == 1 && !(GameObject?.Runtime.Audio.MutedByChoice ?? false);

    /// <summary>Flips the sound switch and remembers the new state.</summary>
    public void ToggleMusic()
    {
        MusicToggle = FindSwitch();
        if (GameObject.Runtime.Audio.MutedByChoice)
        {
            // Muted from the command line: the switch stays off and the player's own choice stays as it was.
            Report("(muted)", "audio: muted from the command line; the sound switch stays off");
            Show();
            return;
        }

        int next = SoundON == 1 ? 0 : 1;
        GameObject.Runtime.Store.SetInt(SavedProgress.Sound, next);
        SoundON = next;
        Show();
    }

    /// <summary>The first entry of that name, or null.</summary>
    private Sound? Entry(string name)
    {
        var table = soundsArray;
        for (int i = 0; i < table.Length; i++)
        {
            var s = table[i];
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        }

        return null;
    }

    // Playing a name the table lacks is a fault of the screen's content, not of the player's play:
    // it is said once and the sound is skipped rather than stopping the caller.
    private Sound? Playable(string name)
    {
        var s = Entry(name);
        if (s?.Source != null) return s;
        if (_reported.Add(name ?? ""))
        {
            DevLog.Write(s == null
                ? $"The effects table has no sound named \"{name}\"; it is not played"
                : $"The sound \"{name}\" has no player (it was added after the audio manager was created); it is not played");
        }

        return null;
    }

    private Image? FindSwitch()
    {
        var image = GameObject.Find(SwitchObjectName)?.GetComponent<Image>();
        if (image == null) DevLog.Write($"No active object named \"{SwitchObjectName}\" with an image on this screen: the sound switch shows nothing");
        return image;
    }

    private static int ReadStoredSwitch(ISettingsStore store)
    {
        int value = SavedProgress.ReadInt(store, SavedProgress.Sound, report: true);
        if (value is 0 or 1) return value;
        // Only a damaged save holds another number; it means on, and the switch works on 1 and 0.
        DevLog.Write($"Saved {SavedProgress.Sound} {value} is neither 0 nor 1; taken as on (1)");
        return 1;
    }

    private void Show()
    {
        bool on = SoundON == 1;
        if (MusicToggle != null)
        {
            MusicToggle.Sprite = ShowsOn ? MusicOn : MusicOff;
            MusicToggle.SetNativeSize();
        }

        if (MainMixer == null) Report("(mixer)", "The audio manager has no mixer: the sound switch cannot mute the mix");
        else MainMixer.SetFloat(MasterVolumeParameter, on ? OnDecibels : OffDecibels);
    }

    private void Report(string key, string line)
    {
        if (_reported.Add(key)) DevLog.Write(line);
    }
}
