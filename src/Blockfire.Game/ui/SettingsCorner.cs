using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The settings corner of the upgrade menu: the two level resets, kept behind a small button and
/// a confirmation, since each one throws away levels the player paid for. A reset that goes
/// through also re-evaluates the shop's buttons: a level taken back from its cap is buyable again.
/// The music and effects volumes are set here too, in steps of 10 %; the window keeps them.
/// </summary>
public sealed class SettingsCorner : Behaviour
{
    public enum PendingReset { None, Power, AttackSpeed }

    public const string PowerQuestion = "Reset POWER to level 1?\nThe levels you bought are lost;\nthe next price stays as it is.";
    public const string SpeedQuestion = "Reset ATTACK SPEED to level 1?\nThe levels you bought are lost;\nthe next price stays as it is.";

    public UIManager uiManager = null!;
    public UpgradePanel upgradePanel = null!;
    /// <summary>The panel with the reset buttons.</summary>
    public GameObject SettingsPanel = null!;
    /// <summary>The question asked before a reset acts.</summary>
    public GameObject ConfirmPanel = null!;
    public Text ConfirmText = null!;
    /// <summary>The caption of the screen-shake switch (full, reduced, off).</summary>
    public Text? ScreenShakeText;
    /// <summary>The caption of the graphics switch (auto, high, low).</summary>
    public Text? GraphicsText;
    /// <summary>The captions of the two volumes ("MUSIC 80%").</summary>
    public Text? MusicVolumeText;
    public Text? EffectsVolumeText;

    public PendingReset Pending { get; private set; }

    public void Open()
    {
        ShowScreenShake();
        ShowGraphics();
        ShowVolumes();
        Pending = PendingReset.None;
        ConfirmPanel.SetActive(false);
        SettingsPanel.SetActive(true);
    }

    public void Close()
    {
        Pending = PendingReset.None;
        ConfirmPanel.SetActive(false);
        SettingsPanel.SetActive(false);
    }

    public void AskResetPow() => Ask(PendingReset.Power, PowerQuestion);

    public void AskResetAs() => Ask(PendingReset.AttackSpeed, SpeedQuestion);

    /// <summary>The player said yes: the asked reset acts, and the corner closes.</summary>
    public void Confirm()
    {
        var pending = Pending;
        Close();
        if (pending == PendingReset.None) return;
        if (pending == PendingReset.Power) uiManager.ResetPow();
        else uiManager.ResetAs();
        upgradePanel.ControlUpgradeButtons();
    }

    /// <summary>The player said no: back to the reset buttons, nothing changed.</summary>
    public void Cancel()
    {
        Pending = PendingReset.None;
        ConfirmPanel.SetActive(false);
    }

    /// <summary>The screen-shake switch: full, reduced, off, and round again. The window keeps the choice.</summary>
    public void CycleScreenShake()
    {
        var shake = GameObject.Runtime.Cameras.Shake;
        shake.Level = shake.Level switch
        {
            ScreenShakeLevel.Full => ScreenShakeLevel.Reduced,
            ScreenShakeLevel.Reduced => ScreenShakeLevel.Off,
            _ => ScreenShakeLevel.Full,
        };
        if (shake.Level == ScreenShakeLevel.Off) shake.Clear();
        ShowScreenShake();
    }

    public void ShowScreenShake()
    {
        if (ScreenShakeText == null) return;
        ScreenShakeText.Value = GameObject.Runtime.Cameras.Shake.Level switch
        {
            ScreenShakeLevel.Full => ShakeFull,
            ScreenShakeLevel.Reduced => ShakeReduced,
            _ => ShakeOff,
        };
    }

    /// <summary>The graphics switch: auto, high, low, and round again. The window keeps the choice and draws by it.</summary>
    public void CycleGraphics()
    {
        var display = GameObject.Runtime.Display;
        display.Quality = display.Quality switch
        {
            GraphicsQuality.Auto => GraphicsQuality.High,
            GraphicsQuality.High => GraphicsQuality.Low,
            _ => GraphicsQuality.Auto,
        };
        ShowGraphics();
    }

    public void ShowGraphics()
    {
        if (GraphicsText == null) return;
        GraphicsText.Value = GameObject.Runtime.Display.Quality switch
        {
            GraphicsQuality.High => GraphicsHigh,
            GraphicsQuality.Low => GraphicsLow,
            // Auto says what it draws once it has stepped down, so that the player knows why the glow went.
            _ => GameObject.Runtime.Display.AutoDrawsLow ? GraphicsAutoLow : GraphicsAuto,
        };
    }

    public void MusicDown() => StepMusic(-1);

    public void MusicUp() => StepMusic(1);

    public void EffectsDown() => StepEffects(-1);

    public void EffectsUp() => StepEffects(1);

    private void StepMusic(int direction)
    {
        var audio = GameObject.Runtime.Audio;
        audio.MusicVolume += direction * AudioSystem.VolumeStep;
        ShowVolumes();
    }

    private void StepEffects(int direction)
    {
        var audio = GameObject.Runtime.Audio;
        audio.EffectsVolume += direction * AudioSystem.VolumeStep;
        ShowVolumes();
        // A sample at the new level, so the player hears what was chosen.
        GameVoices.Purchase();
    }

    public void ShowVolumes()
    {
        var audio = GameObject.Runtime.Audio;
        if (MusicVolumeText != null) MusicVolumeText.Value = VolumeCaption(MusicCaption, audio.MusicVolume);
        if (EffectsVolumeText != null) EffectsVolumeText.Value = VolumeCaption(EffectsCaption, audio.EffectsVolume);
    }

    public const string MusicCaption = "MUSIC";
    public const string EffectsCaption = "EFFECTS";

    // Eleven steps each: the texts are made once, not at every press.
    private static readonly string[] MusicCaptions = Captions(MusicCaption);
    private static readonly string[] EffectsCaptions = Captions(EffectsCaption);

    /// <summary>"MUSIC 80%": the caption of a volume.</summary>
    public static string VolumeCaption(string what, int percent)
    {
        int step = AudioSystem.StepVolume(percent) / AudioSystem.VolumeStep;
        return (what == MusicCaption ? MusicCaptions : what == EffectsCaption ? EffectsCaptions : Captions(what))[step];
    }

    private static string[] Captions(string what)
    {
        var texts = new string[100 / AudioSystem.VolumeStep + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = what + " " + (i * AudioSystem.VolumeStep).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    public const string GraphicsAuto = "GRAPHICS: AUTO";
    public const string GraphicsAutoLow = "GRAPHICS: AUTO (LOW)";
    public const string GraphicsHigh = "GRAPHICS: HIGH";
    public const string GraphicsLow = "GRAPHICS: LOW";

    public const string ShakeFull = "SCREEN SHAKE: FULL";
    public const string ShakeReduced = "SCREEN SHAKE: REDUCED";
    public const string ShakeOff = "SCREEN SHAKE: OFF";

    private void Ask(PendingReset reset, string question)
    {
        Pending = reset;
        ConfirmText.Value = question;
        ConfirmPanel.SetActive(true);
    }
}
