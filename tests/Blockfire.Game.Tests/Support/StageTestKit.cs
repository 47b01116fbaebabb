using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>The real game screen for the stage's tests: launches at a screen size, with a ship chosen or not.</summary>
internal static class StageTestKit
{
    /// <summary>A fresh launch at the game screen, before its first frame has run (so a test can still set the camera).</summary>
    public static HeadlessRuntime LoadedNotStarted(GameMode mode, int width = 720, int height = 1280, ISettingsStore? store = null)
    {
        var h = GameLaunch.Start(store, mode, width, height);
        h.Load(GameScreens.StartUp);
        Assert.True(h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game, 10), "the game screen never loaded");
        return h;
    }

    public static HeadlessRuntime AtGameScreen(GameMode mode, int width = 720, int height = 1280, ISettingsStore? store = null)
    {
        var h = LoadedNotStarted(mode, width, height, store);
        h.Step();
        return h;
    }

    public static StartEnvMove Stage => GameLaunch.Find<StartEnvMove>();
    public static TwoDManager TwoD => GameLaunch.Find<TwoDManager>();
    public static ThreeDManager ThreeD => GameLaunch.Find<ThreeDManager>();
    public static ColorManager Colors => GameLaunch.Find<ColorManager>();
    public static ForceRenderRate Pacer => GameLaunch.Find<ForceRenderRate>();

    public static VirtualCamera Cam(string name) =>
        GameObject.FindObjectsOfType<VirtualCamera>(includeInactive: true).Single(c => c.Name == name);

    public static Camera Main => Camera.Main ?? throw new InvalidOperationException("no main camera");

    /// <summary>Runs frames until the starting stage's z is at or below <paramref name="z"/>.</summary>
    public static void StepStageTo(HeadlessRuntime h, float z) =>
        Assert.True(h.StepUntil(() => Stage.Transform.Position.Z <= z, 60 * 120), $"the starting stage never reached z {z}");

    public static Vector3 Round(Vector3 v, int digits = 4) =>
        new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
