namespace Blockfire.Platform.Particles;

/// <summary>Every live emitter of one runtime; simulates particles and their hits each frame.</summary>
public sealed class ParticleWorld
{
    private readonly Runtime _runtime;

    internal ParticleWorld(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    internal void Step(float dt) { }
}
