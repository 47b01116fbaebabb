using Blockfire.Platform.Diagnostics;

namespace Blockfire.Platform.Audio;

/// <summary>
/// A sound device (the window's). The platform keeps every source's time itself and only tells
/// the device what to start, change and stop, so play behaves the same with or without one.
/// All calls come from the frame thread. A call that throws makes the platform drop the device
/// and go on silently.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Prepares a clip for playing (the clip itself for a mixer that reads it in place); null when it cannot, and the clip plays silently.</summary>
    object? CreateClip(AudioClip clip);

    /// <summary>Lets go of a prepared clip (at shut-down).</summary>
    void ReleaseClip(object clip);

    /// <summary>Starts a voice of a prepared clip from its beginning; returns its id (above 0), or 0 when no voice could be had.</summary>
    int StartVoice(object clip, float gain, float pitch, bool loop);

    /// <summary>Changes a sounding voice: linear gain 0..(mixer boost), pitch ≥ 0 (0 holds it).</summary>
    void SetVoice(int voice, float gain, float pitch);

    /// <summary>Holds (true) or resumes (false) a voice where it is.</summary>
    void PauseVoice(int voice, bool paused);

    /// <summary>Stops a voice; harmless for a voice that has already ended.</summary>
    void StopVoice(int voice);

    /// <summary>
    /// Starts a voice that stays silent for <paramref name="delaySeconds"/> first (a few
    /// milliseconds, to spread copies of one clip apart). A device that cannot delay starts it at once.
    /// </summary>
    int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds) => StartVoice(clip, gain, pitch, loop);

    /// <summary>
    /// As the delayed start, at a place between the speakers: <paramref name="pan"/> −1 left, 0 centre,
    /// 1 right. A device without a stereo picture starts it in the middle.
    /// </summary>
    int StartVoice(object clip, float gain, float pitch, bool loop, float delaySeconds, float pan) => StartVoice(clip, gain, pitch, loop, delaySeconds);

    /// <summary>Moves a sounding voice to another place between the speakers (−1 … 1).</summary>
    void SetVoicePan(int voice, float pan) { }

    /// <summary>Once per frame after the sources have been driven (a device that feeds streams from the frame thread refills them here).</summary>
    void Update();
}

/// <summary>
/// Keeps time for every sounding source and drives the device from them once per frame, after
/// LateUpdate, with the unscaled frame time: sound goes on while the game is paused (time scale 0),
/// which is what players expect of music. A null device means silence with the same timing.
/// Only sources with something to play are visited, so idle sources cost nothing.
///
/// Copies of one clip started in the same step (a star bursting a whole field of boxes) would
/// sound as one sample played louder and louder, in step, until it distorts. They are merged here
/// instead: the first <see cref="MaxStackedVoices"/> get a voice each, a few milliseconds apart and
/// slightly detuned, so they sound as a crackle, and their level grows slowly with the count. The
/// sources still keep one shot each, with its own time, so play is the same with or without a
/// device. The spread comes from this system's own seeded random numbers, never the game's.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices one clip gets in one step; later copies in that step only make those louder.</summary>
    public const int MaxStackedVoices = 4;
    /// <summary>The copies after the first start up to this much later, at random.</summary>
    public const float StackSpreadSeconds = 0.012f;
    /// <summary>And up to this fraction higher or lower in pitch.</summary>
    public const float StackDetune = 0.03f;
    private const int StackedClips = 8;

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _active = new(32);
    private readonly Dictionary<AudioClip, object?> _clips = new();
    private bool _shutDown;

    // This step's stacks: a clip, how often it was started, and the voices it got.
    private readonly AudioClip?[] _stackClips = new AudioClip?[StackedClips];
    private readonly int[] _stackCounts = new int[StackedClips];
    private readonly int[] _stackVoiceCounts = new int[StackedClips];
    private readonly int[] _stackVoices = new int[StackedClips * MaxStackedVoices];
    private int _stackCount;
    // What a stacked voice was asked for and what the stack makes of it, for as long as it sounds.
    private readonly Dictionary<int, Shape> _shaped = new(StackedClips * MaxStackedVoices);
    private uint _spread = 0x2545F491u;

    private struct Shape
    {
        public float Gain, Pitch, GainFactor, PitchFactor;
    }

    internal AudioSystem(Runtime runtime, IAudioBackend? backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    internal Runtime Runtime => _runtime;

    /// <summary>The device, or null when silent (none given, or it failed and was dropped).</summary>
    public IAudioBackend? Backend { get; private set; }

    public bool IsSilent => Backend == null;

    /// <summary>Silent because the player asked for it (the desktop's --mute), not for want of a device.</summary>
    public bool MutedByChoice { get; set; }

    /// <summary>Steps of the player's volumes: 0, 10, … 100 percent.</summary>
    public const int VolumeStep = 10;

    private int _musicVolume = 100, _effectsVolume = 100;

    /// <summary>The player's music volume in percent (0–100, whole steps of <see cref="VolumeStep"/>); the game applies it to its music.</summary>
    public int MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = StepVolume(value);
    }

    /// <summary>The player's effects volume in percent (0–100, whole steps of <see cref="VolumeStep"/>).</summary>
    public int EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = StepVolume(value);
    }

    /// <summary>A volume kept within 0–100 and rounded to the nearest step.</summary>
    public static int StepVolume(int percent) => (int)Math.Round(Math.Clamp(percent, 0, 100) / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;

    /// <summary>Sources with a voice playing or paused (for diagnostics).</summary>
    public int ActiveSourceCount => _active.Count;

    internal void Activate(AudioSource source)
    {
        if (source.ActiveSlot >= 0 || _shutDown) return;
        source.ActiveSlot = _active.Count;
        _active.Add(source);
    }

    internal void Deactivate(AudioSource source)
    {
        int slot = source.ActiveSlot;
        if (slot < 0) return;
        int last = _active.Count - 1;
        if (slot != last)
        {
            var moved = _active[last];
            _active[slot] = moved;
            moved.ActiveSlot = slot;
        }

        _active.RemoveAt(last);
        source.ActiveSlot = -1;
    }

    /// <summary>Steps a held voice waits for a source to take it over before it fades out.</summary>
    public const int HeldSteps = 10;

    private HeldVoice? _held;
    private int _heldFor;

    /// <summary>The voice handed over by a source and not yet taken, if any.</summary>
    internal HeldVoice? Held => _held;

    internal void Hold(HeldVoice voice)
    {
        if (_held != null) StopVoice(_held.Voice);
        _held = voice;
        _heldFor = 0;
    }

    internal HeldVoice? TakeHeld()
    {
        var held = _held;
        _held = null;
        return held;
    }

    internal void Step(float unscaledDt)
    {
        if (_shutDown) return;
        if (_held is { } held)
        {
            // Its time runs on as it sounds; a voice nobody takes fades out as a stopped one does.
            if (!held.StartPending) held.Time += unscaledDt * held.Pitch;
            if (held.Loop && held.Clip.Length > 0) held.Time %= held.Clip.Length;
            if (++_heldFor > HeldSteps || held.Time >= held.Clip.Length)
            {
                StopVoice(held.Voice);
                _held = null;
            }
        }

        for (int i = 0; i < _stackCount; i++) _stackClips[i] = null;
        _stackCount = 0;
        double dt = unscaledDt;
        for (int i = 0; i < _active.Count;)
        {
            var source = _active[i];
            if (source.Step(dt, this)) i++;
            else Deactivate(source); // the last one moved into slot i: visit it next
        }

        if (Backend is { } backend)
        {
            try { backend.Update(); }
            catch (Exception ex) { Fail("update", ex); }
        }
    }

    /// <summary>Stops every voice and lets go of the prepared clips; the device itself is the window's to close.</summary>
    internal void Shutdown()
    {
        if (_shutDown) return;
        if (_held != null) StopVoice(_held.Voice);
        _held = null;
        for (int i = _active.Count - 1; i >= 0; i--) _active[i].StopAll();
        _active.Clear();
        if (Backend is { } backend)
        {
            foreach (var handle in _clips.Values)
            {
                if (handle == null) continue;
                try { backend.ReleaseClip(handle); }
                catch (Exception ex)
                {
                    Fail("release a sound", ex);
                    break;
                }
            }
        }

        _clips.Clear();
        _shaped.Clear();
        _shutDown = true;
    }

    // The device calls, each guarded: a failing device never stops the game.

    internal int StartVoice(AudioClip clip, float gain, float pitch, bool loop, float pan = 0f)
    {
        var backend = Backend;
        if (backend == null) return 0;
        try
        {
            if (loop)
            {
                var handle = Prepared(backend, clip);
                return handle == null ? 0 : Math.Max(0, backend.StartVoice(handle, gain, pitch, loop, 0f, pan));
            }

            return StartStacked(backend, clip, gain, pitch, pan);
        }
        catch (Exception ex)
        {
            Fail("start " + clip.Name, ex);
            return 0;
        }
    }

    private object? Prepared(IAudioBackend backend, AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var handle))
        {
            handle = backend.CreateClip(clip);
            _clips[clip] = handle;
            if (handle == null) DevLog.Write($"Sound {clip.Name} could not be prepared for the device; it plays silently");
        }

        return handle;
    }

    /// <summary>The clip or one of its other takes, at random (this system's random numbers).</summary>
    private object? PreparedTake(IAudioBackend backend, AudioClip clip)
    {
        var takes = clip.Takes;
        int pick = takes.Count == 0 ? 0 : (int)(NextSpread() * (takes.Count + 1));
        return Prepared(backend, pick == 0 || pick > takes.Count ? clip : takes[pick - 1]);
    }

    private int StartStacked(IAudioBackend backend, AudioClip clip, float gain, float pitch, float pan)
    {
        int stack = 0;
        while (stack < _stackCount && !ReferenceEquals(_stackClips[stack], clip)) stack++;
        if (stack == _stackCount)
        {
            var handle = PreparedTake(backend, clip);
            if (handle == null) return 0;
            int first = Math.Max(0, backend.StartVoice(handle, gain, pitch, false, 0f, pan));
            if (stack < StackedClips && first != 0)
            {
                _stackClips[stack] = clip;
                _stackCounts[stack] = 1;
                _stackVoiceCounts[stack] = 1;
                _stackVoices[stack * MaxStackedVoices] = first;
                _stackCount++;
                _shaped[first] = new Shape { Gain = gain, Pitch = pitch, GainFactor = 1f, PitchFactor = 1f };
            }

            return first;
        }

        int count = ++_stackCounts[stack];
        int voices = _stackVoiceCounts[stack];
        int id = 0;
        if (voices < MaxStackedVoices)
        {
            float detune = 1f + StackDetune * (2f * NextSpread() - 1f);
            float delay = StackSpreadSeconds * (0.15f + 0.85f * NextSpread());
            var handle = PreparedTake(backend, clip);
            id = handle == null ? 0 : Math.Max(0, backend.StartVoice(handle, gain, pitch * detune, false, delay, pan));
            if (id != 0)
            {
                _stackVoices[stack * MaxStackedVoices + voices] = id;
                _shaped[id] = new Shape { Gain = gain, Pitch = pitch, GainFactor = 1f, PitchFactor = detune };
                _stackVoiceCounts[stack] = ++voices;
            }
        }

        // The copies sound about as loud as the square root of their number together (they are
        // apart in time and pitch); each is set so that the whole grows by a quarter for every
        // doubling of the count: 64 copies are 2.5 times one, not 64.
        float factor = (1f + 0.25f * MathF.Log2(count)) / MathF.Sqrt(voices);
        for (int i = 0; i < voices; i++)
        {
            int v = _stackVoices[stack * MaxStackedVoices + i];
            if (!_shaped.TryGetValue(v, out var shape)) continue;
            shape.GainFactor = factor;
            _shaped[v] = shape;
            backend.SetVoice(v, shape.Gain * factor, shape.Pitch * shape.PitchFactor);
        }

        return id;
    }

    /// <summary>
    /// A number in [0, 1) from this system's own seeded source, never the game's: for what a sound
    /// varies from one play to the next (which take, how loud, a little pitch), so that how a run
    /// sounds can never change how it plays.
    /// </summary>
    public float NextRandom() => NextSpread();

    private float NextSpread()
    {
        _spread ^= _spread << 13;
        _spread ^= _spread >> 17;
        _spread ^= _spread << 5;
        return (_spread >> 8) / 16777216f;
    }

    internal void SetVoice(int voice, float gain, float pitch)
    {
        if (voice == 0 || Backend is not { } backend) return;
        try
        {
            if (_shaped.TryGetValue(voice, out var shape))
            {
                shape.Gain = gain;
                shape.Pitch = pitch;
                _shaped[voice] = shape;
                backend.SetVoice(voice, gain * shape.GainFactor, pitch * shape.PitchFactor);
            }
            else
            {
                backend.SetVoice(voice, gain, pitch);
            }
        }
        catch (Exception ex) { Fail("change a voice", ex); }
    }

    internal void SetVoicePan(int voice, float pan)
    {
        if (voice == 0 || Backend is not { } backend) return;
        try { backend.SetVoicePan(voice, pan); }
        catch (Exception ex) { Fail("place a voice", ex); }
    }

    internal void PauseVoice(int voice, bool paused)
    {
        if (voice == 0 || Backend is not { } backend) return;
        try { backend.PauseVoice(voice, paused); }
        catch (Exception ex) { Fail("pause a voice", ex); }
    }

    internal void StopVoice(int voice)
    {
        if (voice == 0 || Backend is not { } backend) return;
        _shaped.Remove(voice);
        try { backend.StopVoice(voice); }
        catch (Exception ex) { Fail("stop a voice", ex); }
    }

    private void Fail(string what, Exception ex)
    {
        // Voice ids the sources still hold become meaningless; with no device they are never used.
        Backend = null;
        _clips.Clear();
        _shaped.Clear();
        DevLog.Write($"The sound device failed to {what} ({ex.GetType().Name}: {ex.Message}); the game goes on without sound");
    }
}

/// <summary>A main voice between two sources: what it plays, where it is, and what it was last given.</summary>
internal sealed class HeldVoice(AudioClip clip, double time, int voice, bool loop, float gain, float pitch, float pan, bool startPending)
{
    public AudioClip Clip { get; } = clip;
    public double Time { get; set; } = time;
    public int Voice { get; } = voice;
    public bool Loop { get; } = loop;
    public float Gain { get; } = gain;
    public float Pitch { get; } = pitch;
    public float Pan { get; } = pan;
    public bool StartPending { get; } = startPending;
}
