using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>Fresh launches of the game without a window.</summary>
internal static class GameLaunch
{
    /// <summary>
    /// A fresh launch with the game's screens registered. <paramref name="mode"/> plays the part of
    /// the build switch; it is set before any screen is loaded.
    /// </summary>
    public static HeadlessRuntime Start(ISettingsStore? store = null, GameMode? mode = null, int width = 720, int height = 1280, IAudioBackend? audio = null)
    {
        var h = HeadlessRuntime.Launch(store, width: width, height: height, audio: audio);
        Statics.ViewOverride = mode;
        GameScreens.Register(h.Runtime);
        return h;
    }

    /// <summary>Launches at the start-up screen and steps until the game screen is up and has run a frame.</summary>
    public static HeadlessRuntime ToGameScreen(ISettingsStore? store = null, GameMode? mode = null, IAudioBackend? audio = null)
    {
        var h = Start(store, mode, audio: audio);
        h.Load(GameScreens.StartUp);
        StepToGameScreen(h);
        return h;
    }

    public static void StepToGameScreen(HeadlessRuntime h)
    {
        Assert.True(h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10), "the game screen never loaded");
        h.Step();
    }

    public static T Find<T>() where T : class =>
        GameObject.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} on the screen");
}
