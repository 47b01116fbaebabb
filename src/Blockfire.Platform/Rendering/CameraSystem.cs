namespace Blockfire.Platform.Rendering;

/// <summary>The main camera and the virtual cameras that steer it.</summary>
public sealed class CameraSystem
{
    private readonly Runtime _runtime;

    internal CameraSystem(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    /// <summary>After LateUpdate: picks the live virtual camera and blends the main camera towards it.</summary>
    internal void LateStep(float unscaledDt) { }
}
