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
    /// <summary>Prepares a clip for playing (upload, or open a stream when <see cref="AudioClip.Streaming"/>); null when it cannot, and the clip plays silently.</summary>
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

    /// <summary>Once per frame after the sources have been driven (streams refill here).</summary>
    void Update();
}

/// <summary>
/// Keeps time for every sounding source and drives the device from them once per frame, after
/// LateUpdate, with the unscaled frame time: sound goes on while the game is paused (time scale 0),
/// which is what players expect of music. A null device means silence with the same timing.
/// Only sources with something to play are visited, so idle sources cost nothing.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _active = new(32);
    private readonly Dictionary<AudioClip, object?> _clips = new();
    private bool _shutDown;

    internal AudioSystem(Runtime runtime, IAudioBackend? backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    internal Runtime Runtime => _runtime;

    /// <summary>The device, or null when silent (none given, or it failed and was dropped).</summary>
    public IAudioBackend? Backend { get; private set; }

    public bool IsSilent => Backend == null;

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

    internal void Step(float unscaledDt)
    {
        if (_shutDown) return;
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
        _shutDown = true;
    }

    // The device calls, each guarded: a failing device never stops the game.

    internal int StartVoice(AudioClip clip, float gain, float pitch, bool loop)
    {
        var backend = Backend;
        if (backend == null) return 0;
        try
        {
            if (!_clips.TryGetValue(clip, out var handle))
            {
                handle = backend.CreateClip(clip);
                _clips[clip] = handle;
                if (handle == null) DevLog.Write($"Sound {clip.Name} could not be prepared for the device; it plays silently");
            }

            return handle == null ? 0 : Math.Max(0, backend.StartVoice(handle, gain, pitch, loop));
        }
        catch (Exception ex)
        {
            Fail("start " + clip.Name, ex);
            return 0;
        }
    }

    internal void SetVoice(int voice, float gain, float pitch)
    {
        if (voice == 0 || Backend is not { } backend) return;
        try { backend.SetVoice(voice, gain, pitch); }
        catch (Exception ex) { Fail("change a voice", ex); }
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
        try { backend.StopVoice(voice); }
        catch (Exception ex) { Fail("stop a voice", ex); }
    }

    private void Fail(string what, Exception ex)
    {
        // Voice ids the sources still hold become meaningless; with no device they are never used.
        Backend = null;
        _clips.Clear();
        DevLog.Write($"The sound device failed to {what} ({ex.GetType().Name}: {ex.Message}); the game goes on without sound");
    }
}
