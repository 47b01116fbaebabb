using Blockfire.Platform.Audio;

namespace Blockfire.Game;

/// <summary>
/// One entry of the effects table. Everything but <see cref="Source"/> and
/// <see cref="soundLength"/> is set when the screen is built; those two are filled when the audio
/// manager is created.
/// </summary>
public sealed class Sound
{
    /// <summary>The key the game plays the entry by (matched exactly).</summary>
    public string name = "";
    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>The player made for this entry on the audio manager's object.</summary>
    public AudioSource? Source;
    public bool PlayOnAwake;
    public bool loop;
    /// <summary>Seconds of <see cref="Clip"/>.</summary>
    public float soundLength;
    public AudioMixerGroup? MixerOutput;

    public override string ToString() => name;
}
