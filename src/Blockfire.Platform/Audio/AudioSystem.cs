namespace Blockfire.Platform.Audio;

/// <summary>Plays sounds through a backend (the window's device) or silently, keeping time either way.</summary>
public interface IAudioBackend
{
}

public sealed class AudioSystem
{
    private readonly Runtime _runtime;

    internal AudioSystem(Runtime runtime, IAudioBackend? backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    internal Runtime Runtime => _runtime;
    public IAudioBackend? Backend { get; }

    internal void Step(float unscaledDt) { }

    internal void Shutdown() { }
}
