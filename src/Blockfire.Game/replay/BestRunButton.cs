using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The main menu's small "watch best run" button: on show only when the program keeps recorded
/// runs and has one; a click asks the program to play the best run (it starts between frames).
/// </summary>
public sealed class BestRunButton : Behaviour
{
    public const string Caption = "watch best run";

    public Button? button;

    public override void OnEnable() => Refresh();

    public override void Start() => Refresh();

    private void Refresh()
    {
        if (button == null || button.IsDestroyed) return;
        bool show = GameObject.Runtime.Replays?.HasBestRun == true;
        if (button.GameObject.ActiveSelf != show) button.GameObject.SetActive(show);
    }

    public void WatchBestRun() => GameObject.Runtime.Replays?.RequestBestRun();
}
