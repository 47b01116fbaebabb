using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Timing;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// Paces frames to the rate picked in the settings dropdown: at the end of every frame it sleeps
/// until 10 ms before the frame's deadline, then reads the clock until the deadline has passed.
/// The deadline moves on by exactly one frame each time, so a frame that overran is made up by the
/// frames after it, which then do not wait. Only a deadline more than <see cref="MaxMakeUp"/> behind is
/// put back to the clock: after a stall (a suspended laptop, a stopped process) the game would
/// otherwise run unpaced for as long as the stall lasted.
///
/// The choice outlives the screen: it is kept in <see cref="DisplayState.PreferredFrameRate"/>,
/// which the host saves with its own settings and hands back at the next launch.
/// </summary>
public sealed class ForceRenderRate : Behaviour
{
    public const string WaitForNextFrameName = nameof(WaitForNextFrame);
    public const float DefaultRate = 60f;
    /// <summary>The platform's own cap is lifted: the pacing is this component's alone.</summary>
    public const int UncappedFrameRate = 9999;
    /// <summary>How long before the deadline the sleep ends; the rest is spent reading the clock.</summary>
    public const double SleepMargin = 0.01;
    public const int Choices = 4;
    /// <summary>The most time that the frames after an overrun make up, in seconds.</summary>
    public const double MaxMakeUp = 0.25;

    public float Rate = DefaultRate;
    /// <summary>
    /// Real time since start-up at which the current frame is due to end. Kept in double precision:
    /// in single precision one frame of 1/60 s is rounded to a whole step of the clock's value, and
    /// after a few hours of play that rounding alone moves the rate by more than 5 %.
    /// </summary>
    public double currentFrameTime;
    public Dropdown? frameRateDropDown;

    private bool _reportedBadRate;

    /// <summary>Frames per second for a dropdown index; 0 for an index that is not one of the four.</summary>
    public static float RateFor(int index) => index switch
    {
        0 => 60f,
        1 => 50f,
        2 => 30f,
        3 => 100f,
        _ => 0f,
    };

    /// <summary>The dropdown index of a rate, or −1.</summary>
    public static int IndexOf(float rate)
    {
        for (int i = 0; i < Choices; i++)
            if (RateFor(i) == rate) return i;
        return -1;
    }

    public override void Start()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = UncappedFrameRate;
        RestoreChoice();
        currentFrameTime = Time.RealtimeSinceStartupAsDouble;
        StartCoroutine(WaitForNextFrameName);
    }

    /// <summary>Bound to the dropdown's value-changed event: the dropdown's index picks the rate.</summary>
    public void ChangeFrameRate(int value)
    {
        int index = frameRateDropDown != null ? frameRateDropDown.Value : value;
        float rate = RateFor(index);
        if (rate <= 0f) return;
        Rate = rate;
        GameObject.Runtime.Display.PreferredFrameRate = rate;
    }

    public IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            currentFrameTime += 1.0 / UsableRate();
            double t = Time.RealtimeSinceStartupAsDouble;
            if (t - currentFrameTime > MaxMakeUp) currentFrameTime = t;
            double sleep = currentFrameTime - t - SleepMargin;
            if (sleep > 0) Time.SleepFrameThread((int)(sleep * 1000));
            while (t < currentFrameTime) t = Time.RealtimeSinceStartupAsDouble;
        }
    }

    // A rate of 0 or less would put the deadline out of reach and hang the frame thread.
    private float UsableRate()
    {
        if (Rate > 0f && float.IsFinite(Rate)) return Rate;
        if (!_reportedBadRate) DevLog.Write($"ForceRenderRate: a rate of {Rate} frames per second cannot be kept; {DefaultRate} is used");
        _reportedBadRate = true;
        return DefaultRate;
    }

    private void RestoreChoice()
    {
        float remembered = GameObject.Runtime.Display.PreferredFrameRate;
        if (remembered == 0f) return;
        int index = IndexOf(remembered);
        if (index < 0)
        {
            DevLog.Write($"ForceRenderRate: the remembered rate {remembered} is not one of the choices; {Rate} is kept");
            return;
        }

        Rate = remembered;
        frameRateDropDown?.SetValueWithoutNotify(index);
    }
}
