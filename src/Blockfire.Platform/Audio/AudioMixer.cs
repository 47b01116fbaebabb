using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Audio;

/// <summary>
/// A tree of groups, each with a level in decibels, that sources feed. Some levels are exposed
/// under a name ("MasterMixerVolume") so that code can set them without holding the group.
/// The effective gain of a group is the product of its own and its ancestors' linear gains.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new(4);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup("Master", this, null);
        _groups.Add(Master);
    }

    public string Name { get; }
    /// <summary>The root group; every other group feeds it.</summary>
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this)
        {
            DevLog.Write($"Mixer {Name}: group {name} cannot feed {parent.Name} of mixer {parent.Mixer.Name}; it feeds {Master.Name}");
            parent = null;
        }

        var group = new AudioMixerGroup(name, this, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    /// <summary>The first group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (string.Equals(_groups[i].Name, name, StringComparison.Ordinal)) return _groups[i];
        return null;
    }

    /// <summary>Exposes the level of <paramref name="group"/> (in decibels) as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            DevLog.Write($"Mixer {Name}: cannot expose {parameter} on group {group.Name} of mixer {group.Mixer.Name}");
            return;
        }

        _exposed[parameter] = group;
        _reportedUnknown.Remove(parameter);
    }

    /// <summary>
    /// Sets an exposed level in decibels, kept within −80 (silent) … +20. False (and one log line
    /// per name) for a name that is not exposed; false for a value that is not a number.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!Exposed(name, out var group)) return false;
        if (float.IsNaN(value))
        {
            DevLog.Write($"Mixer {Name}: {name} cannot be set to NaN; it stays at {group.VolumeDecibels} dB");
            return false;
        }

        group.VolumeDecibels = value;
        return true;
    }

    /// <summary>Reads an exposed level in decibels; false for a name that is not exposed.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!Exposed(name, out var group))
        {
            value = 0f;
            return false;
        }

        value = group.VolumeDecibels;
        return true;
    }

    /// <summary>10^(dB/20); −80 dB or below is silence (0).</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= SilentDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, MathF.Min(decibels, MaxDecibels) / 20f);

    private bool Exposed(string name, out AudioMixerGroup group)
    {
        if (name != null && _exposed.TryGetValue(name, out group!)) return true;
        if (_reportedUnknown.Add(name ?? "")) DevLog.Write($"Mixer {Name} has no exposed parameter named {name}");
        group = null!;
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>One group of a mixer: a level in decibels that its sources and child groups pass through.</summary>
public sealed class AudioMixerGroup
{
    private float _decibels;
    private float _gain = 1f;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        Name = name;
        Mixer = mixer;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own level, −80 (silent) … +20 dB; 0 passes sound unchanged.</summary>
    public float VolumeDecibels
    {
        get => _decibels;
        set
        {
            if (float.IsNaN(value)) return;
            _decibels = Math.Clamp(value, AudioMixer.SilentDecibels, AudioMixer.MaxDecibels);
            _gain = AudioMixer.DecibelsToGain(_decibels);
        }
    }

    /// <summary>The linear gain a source in this group gets: this level times every ancestor's.</summary>
    public float Gain
    {
        get
        {
            float g = _gain;
            for (var p = Parent; p != null; p = p.Parent) g *= p._gain;
            return g;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}
