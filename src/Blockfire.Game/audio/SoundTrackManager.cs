using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Game;

/// <summary>
/// The background music: the tracks in a shuffled order, one after another, round and round. The
/// very first launch opens with the first track of the list. A track counts as over only when its
/// player has stopped, which the platform decides by the clip's length whether or not a device
/// sounds it. Built on the audio manager's object, it lives as long as that does, so the music runs
/// on across the reload after each run.
/// </summary>
public sealed class SoundTrackManager : Behaviour
{
    public List<AudioClip> SoundTracks = new();
    public AudioSource? _audioSource;
    public int CurrentSoundIndex = -1;

    public override void Awake()
    {
        // The first player on the object: the screen adds the music's before the audio manager
        // adds the effects' own.
        _audioSource = GetComponent<AudioSource>();
        var store = GameObject.Runtime.Store;
        if (store.HasKey(SavedProgress.FirstPlay))
        {
            Shuffle(SoundTracks);
        }
        else
        {
            store.SetInt(SavedProgress.FirstPlay, 1);
            if (SoundTracks.Count > 0)
            {
                var opening = SoundTracks[0];
                Shuffle(SoundTracks);
                SoundTracks.RemoveAt(SoundTracks.IndexOf(opening));
                SoundTracks.Insert(0, opening);
            }
        }

        if (_audioSource == null) DevLog.Write($"The soundtrack on {GameObject.Name} has no sound player; no music plays");
        else if (SoundTracks.Count == 0) DevLog.Write($"The soundtrack on {GameObject.Name} has no tracks; no music plays");

        CurrentSoundIndex = -1;
        // A start afresh inside the program (the demo, and its end) hands the music that plays over
        // to the new soundtrack, which goes on with it rather than cutting in with another mid-bar.
        var held = _audioSource?.HeldClip;
        int carried = held == null ? -1 : SoundTracks.IndexOf(held);
        if (carried >= 0 && _audioSource!.TakeOver())
        {
            CurrentSoundIndex = carried;
            return;
        }

        PlayNextTrack();
    }

    /// <summary>Lets the music that plays sound on for the soundtrack of the next start afresh to take over.</summary>
    public void HandOverMusic() => _audioSource?.HandOver();

    public override void Update()
    {
        if (_audioSource != null && !_audioSource.IsPlaying) PlayNextTrack();
    }

    /// <summary>Every order equally likely: each place takes a track drawn from itself to the end.</summary>
    public static void Shuffle(List<AudioClip> tracks)
    {
        int size = tracks.Count;
        for (int i = 0; i < size; i++)
        {
            int j = GameRandom.Range(i, size);
            (tracks[i], tracks[j]) = (tracks[j], tracks[i]);
        }
    }

    private void PlayNextTrack()
    {
        // With no player or no tracks there is nothing to play (said once, when created).
        if (_audioSource == null || SoundTracks.Count == 0) return;
        CurrentSoundIndex = CurrentSoundIndex >= SoundTracks.Count - 1 ? 0 : CurrentSoundIndex + 1;
        _audioSource.Clip = SoundTracks[CurrentSoundIndex];
        _audioSource.Play();
    }
}
