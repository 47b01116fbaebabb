using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Input;

/// <summary>
/// Which on-screen button a key stands for, found by the button object's name. The names are the
/// screen's own ("Music" is the sound switch the game looks up by name); a screen that names its
/// buttons otherwise adds them here.
/// </summary>
internal static class KeyBindings
{
    private static readonly string[] Play = ["PlayBtn", "PlayButton", "UpgradePlayBtn", "PlayAgainBtn", "PlayAgainButton", "WatchRunBtn"];
    private static readonly string[] PauseOrResume = ["PauseBtn", "PauseButton", "ResumeBtn", "ResumeButton"];
    private static readonly string[] SoundSwitch = ["Music", "MusicBtn", "MusicButton", "SoundButton"];
    private static readonly string[] Runs = ["RunsBtn"];
    // The list of runs' arrows move through it as the hangar's move through the ships.
    private static readonly string[] HangarLeft = ["LeftArrow", "ArrowLeft", "LeftArrowBtn", "PrevRunBtn"];
    private static readonly string[] HangarRight = ["RightArrow", "ArrowRight", "RightArrowBtn", "NextRunBtn"];
    // The way out of what is open: a confirmation's cancel, the settings corner's close, the upgrade menu's back arrow,
    // the list of runs' close, the statistics' close, the quit question's no; on the main menu itself, the quit
    // button (which asks first).
    private static readonly string[] Back = ["CancelResetBtn", "CloseSettingsBtn", "BackBtn", "BackButton", "CloseRunsBtn", "CloseStatsBtn", "QuitNoBtn", "QuitBtn"];

    public static ButtonRole RoleOf(Button button)
    {
        string name = button.GameObject.Name;
        if (Has(Play, name)) return ButtonRole.Play;
        if (Has(PauseOrResume, name)) return ButtonRole.PauseOrResume;
        if (Has(SoundSwitch, name)) return ButtonRole.SoundSwitch;
        if (Has(HangarLeft, name)) return ButtonRole.HangarLeft;
        if (Has(HangarRight, name)) return ButtonRole.HangarRight;
        if (Has(Back, name)) return ButtonRole.Back;
        if (Has(Runs, name)) return ButtonRole.Runs;
        return ButtonRole.None;
    }

    private static bool Has(string[] names, string name)
    {
        foreach (string n in names)
            if (string.Equals(n, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
