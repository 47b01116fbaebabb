using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Desktop.Input;

/// <summary>
/// Keys for looking at the game while developing it, live only with <c>--dev</c>. I switches the
/// overview camera of the field; that toggle forces a perspective lens when it goes off, so only the
/// perspective build binds it. (While the overview is on, lines it still sees at the recycler are
/// lost for the run: it is a developer's view, not a player's.)
/// </summary>
internal sealed class DeveloperKeys
{
    public DeveloperKeys(bool devMode, GameMode buildMode)
    {
        OverviewBound = devMode && buildMode == GameMode.ThreeDimensional;
        if (devMode && !OverviewBound)
            DevLog.Write("dev: the overview toggle (I) belongs to the perspective view; this flat build leaves I unbound");
        else if (OverviewBound)
            DevLog.Write("dev: I switches the overview camera of the field");
    }

    /// <summary>True when I reaches the overview toggle.</summary>
    public bool OverviewBound { get; }

    /// <summary>Called once per frame with whether I went down since the last frame.</summary>
    public void Update(bool overviewPressed, Runtime runtime)
    {
        if (!OverviewBound || !overviewPressed) return;
        // Looked up on the press only: the toggle lives on the game screen, which is rebuilt on every reload.
        if (runtime.FindObjectOfType<CameraIsometricToggle>(includeInactive: true) is { } toggle) toggle.ChangePrio();
    }
}
