namespace Blockfire.Platform.UI;

/// <summary>The canvases, the event system and the animators of one runtime.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    internal Runtime Runtime => _runtime;

    /// <summary>Input phase: pointer presses and releases reach buttons (a click fires on release).</summary>
    internal void ProcessInput() { }

    /// <summary>After LateUpdate: animator tweens advance.</summary>
    internal void Step(float unscaledDt) { }
}
