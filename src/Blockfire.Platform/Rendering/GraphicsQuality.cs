namespace Blockfire.Platform.Rendering;

/// <summary>
/// How much the window spends on the look: the player's choice, kept by the host. High draws the glow,
/// Low only the vignette; Auto starts at High and steps down for good when frames keep overrunning.
/// </summary>
public enum GraphicsQuality
{
    Auto,
    High,
    Low,
}
