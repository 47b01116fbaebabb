using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Switches an orthographic overview of the field on and off, for looking at the field from above
/// while developing. Off forces the main camera back to a perspective lens, so it belongs to the
/// perspective view only; and while the overview is on, lines it still sees at the "Deactivator"
/// do not return to their queues (they are lost for the run).
/// </summary>
public sealed class CameraIsometricToggle : Behaviour
{
    public const int OffPriority = -20;
    public const int OnPriority = 1000;
    public const float OverviewSize = 6.5f;

    public VirtualCamera isoCamera = null!;

    /// <summary>Any priority but −20, including the one the camera starts with, counts as on.</summary>
    public void ChangePrio()
    {
        var main = Camera.Main;
        if (isoCamera.Priority != OffPriority)
        {
            isoCamera.Priority = OffPriority;
            if (main != null) main.Orthographic = false;
        }
        else
        {
            isoCamera.Priority = OnPriority;
            if (main != null) main.Orthographic = true;
            isoCamera.OrthographicSize = OverviewSize;
        }
    }
}
