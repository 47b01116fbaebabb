using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Audio;

/// <summary>
/// A sound made by our own code: interleaved float samples in −1..1 at a sample rate.
/// The clip keeps the array it is given instead of copying it (a soundtrack is megabytes), so do
/// not change the array afterwards; the window prepares a clip once, on its first play.
/// A clip can also be made pending (<see cref="CreatePending"/>): its length is known at once and
/// its samples arrive later from any thread, so long music can be made off the frame thread.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private float[] _data;
    private bool _ready;
    private int _readyFrames;

    private AudioClip(string name, float[] data, int samples, int channels, int sampleRate, bool streaming, bool ready)
    {
        Name = name;
        _data = data;
        _ready = ready;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples;
        _readyFrames = ready ? samples : 0;
        Length = (float)((double)Samples / sampleRate);
        Streaming = streaming;
    }

    public string Name { get; }
    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one value per channel each); a trailing partial frame is ignored.</summary>
    public int Samples { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    /// <summary>
    /// Long music: a device that uploads its sounds may feed this one in chunks instead. (Our own
    /// mixer reads every clip's samples where they are, so for it this changes nothing.) Set it
    /// before the first play.
    /// </summary>
    public bool Streaming { get; set; }
    /// <summary>The interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> values; empty while the clip is pending.</summary>
    public ReadOnlyMemory<float> Data => IsReady ? Volatile.Read(ref _data).AsMemory(0, Samples * Channels) : ReadOnlyMemory<float>.Empty;

    /// <summary>The samples are there (always, except for a pending clip not yet filled).</summary>
    public bool IsReady => Volatile.Read(ref _ready);

    /// <summary>
    /// Sample frames from the start that are final: all of them, except for a pending clip that is
    /// being filled in parts (<see cref="Publish"/>), which plays silence past this point.
    /// </summary>
    public int ReadyFrames => Volatile.Read(ref _readyFrames);

    /// <summary>
    /// Makes a clip of <paramref name="samples"/> (interleaved, −1..1; the clip takes the array over).
    /// Odd input is logged once and repaired rather than refused: a bad channel count is taken as
    /// mono, a bad rate as <see cref="DefaultSampleRate"/>, and samples outside −1..1 (or NaN) are clipped.
    /// </summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate, bool streaming = false)
    {
        name ??= "clip";
        samples ??= [];
        if (channels < 1)
        {
            DevLog.Write($"Sound {name}: {channels} channels is not a channel count; taken as mono");
            channels = 1;
        }

        if (sampleRate < 1)
        {
            DevLog.Write($"Sound {name}: {sampleRate} samples per second is not a rate; taken as {DefaultSampleRate}");
            sampleRate = DefaultSampleRate;
        }

        Repair(name, samples);
        return new AudioClip(name, samples, samples.Length / channels, channels, sampleRate, streaming, ready: true);
    }

    /// <summary>
    /// Makes a clip of <paramref name="samples"/> sample frames whose samples come later through
    /// <see cref="Fill"/>. A source on a sound device holds its start until then, so that the
    /// sound and its clock begin together; a silent source plays it by its length at once.
    /// </summary>
    public static AudioClip CreatePending(string name, int samples, int channels, int sampleRate, bool streaming = false)
    {
        name ??= "clip";
        if (channels < 1)
        {
            DevLog.Write($"Sound {name}: {channels} channels is not a channel count; taken as mono");
            channels = 1;
        }

        if (sampleRate < 1)
        {
            DevLog.Write($"Sound {name}: {sampleRate} samples per second is not a rate; taken as {DefaultSampleRate}");
            sampleRate = DefaultSampleRate;
        }

        return new AudioClip(name, [], Math.Max(0, samples), channels, sampleRate, streaming, ready: false);
    }

    /// <summary>
    /// Gives a pending clip its samples (interleaved, −1..1; the clip takes the array over). Any
    /// thread, once. Samples of the wrong count are cut or padded with silence to the length the
    /// clip was made with, and out-of-range ones clipped, each with a log line.
    /// </summary>
    public void Fill(float[] samples)
    {
        samples ??= [];
        if (IsReady)
        {
            DevLog.Write($"Sound {Name} already has its samples; the new ones are dropped");
            return;
        }

        int count = Samples * Channels;
        if (samples.Length != count)
        {
            DevLog.Write($"Sound {Name}: {samples.Length} samples given for {count}; cut or padded to fit");
            var fitted = new float[count];
            Array.Copy(samples, fitted, Math.Min(count, samples.Length));
            samples = fitted;
        }

        Repair(Name, samples);
        Volatile.Write(ref _data, samples);
        Volatile.Write(ref _readyFrames, Samples);
        Volatile.Write(ref _ready, true);
    }

    /// <summary>
    /// Gives a pending clip its samples in parts, so that it can start before the whole is made:
    /// <paramref name="samples"/> is the clip's whole array (the clip takes it over at the first
    /// call), of which the first <paramref name="readyFrames"/> frames are now final and must not
    /// change again. Later calls pass the same array with more frames. Any thread.
    /// </summary>
    public void Publish(float[] samples, int readyFrames)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int count = Samples * Channels;
        int done = ReadyFrames;
        if (samples.Length != count || (IsReady && !ReferenceEquals(samples, Volatile.Read(ref _data))))
        {
            DevLog.Write($"Sound {Name}: a part of {samples.Length} samples does not belong to this clip of {count}; it is dropped");
            return;
        }

        readyFrames = Math.Clamp(readyFrames, 0, Samples);
        if (readyFrames <= done && IsReady) return;
        Repair(Name, samples.AsSpan(done * Channels, (readyFrames - done) * Channels));
        Volatile.Write(ref _data, samples);
        Volatile.Write(ref _readyFrames, readyFrames);
        Volatile.Write(ref _ready, true);
    }

    private static void Repair(string name, Span<float> samples)
    {
        int clipped = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (v is >= -1f and <= 1f) continue;
            // NaN fails both comparisons above and becomes silence here.
            samples[i] = v > 1f ? 1f : v < -1f ? -1f : 0f;
            clipped++;
        }

        if (clipped > 0) DevLog.Write($"Sound {name}: {clipped} samples outside -1..1 were clipped");
    }

    /// <summary>
    /// Other takes of the same sound, heard in its place at random on a sound device so that a
    /// sound played often does not sound like one sample repeated. They last exactly as long as
    /// this clip (the source's time is this clip's), and a take of a take is not used.
    /// </summary>
    public IReadOnlyList<AudioClip> Takes { get; private set; } = [];

    /// <summary>
    /// Gives the clip its other takes (see <see cref="Takes"/>); a take of another length or
    /// channel count, or one still pending, is left out with a log line. Returns this clip.
    /// </summary>
    public AudioClip WithTakes(params AudioClip[] takes)
    {
        var kept = new List<AudioClip>(takes?.Length ?? 0);
        foreach (var take in takes ?? [])
        {
            if (take == null || ReferenceEquals(take, this)) continue;
            if (take.Samples != Samples || take.Channels != Channels || take.SampleRate != SampleRate || !take.IsReady)
            {
                DevLog.Write($"Sound {Name}: the take {take.Name} does not match it (length, channels, rate or samples); it is left out");
                continue;
            }

            kept.Add(take);
        }

        Takes = kept.ToArray();
        return this;
    }

    public override string ToString() => Name;
}
