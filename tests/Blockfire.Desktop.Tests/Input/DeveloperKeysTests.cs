/*
 * Drives DeveloperKeys by hand against the headless game and reads the effect from the overview
 * camera. The constructor brings the runtime to the game screen, so a test starts there with a
 * fresh game. Tests pass the key state straight to Update, with no input source in between, and
 * step the game before checking which camera is live.
 */
using Blockfire.Desktop.Input;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>The --dev keys on the real game screen, without a window.</summary>
public sealed class DeveloperKeysTests : IDisposable
{
    private readonly HeadlessRuntime _game;

    public DeveloperKeysTests()
    {
        _game = HeadlessRuntime.Launch(width: 720, height: 1280);
        GameScreens.Register(_game.Runtime);
        _game.Load(GameScreens.StartUp);
        // StartUp leads on to the game screen by itself; setup fails here if that does not happen
        // within the limit of 10.
        Assert.True(_game.StepUntil(() => _game.Runtime.ActiveScreenIndex == GameScreens.Game, 10));
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private VirtualCamera Overview =>
        _game.Runtime.FindObjectOfType<CameraIsometricToggle>(includeInactive: true)!.isoCamera;

    [Fact]
    public void In_the_perspective_build_with_dev_I_switches_the_overview_on_and_off()
    {
        var keys = new DeveloperKeys(devMode: true, GameMode.ThreeDimensional);
        Assert.True(keys.OverviewBound);

        keys.Update(overviewPressed: false, _game.Runtime);
        Assert.Equal(CameraIsometricToggle.OffPriority, Overview.Priority);

        keys.Update(overviewPressed: true, _game.Runtime);
        _game.Step();
        Assert.Equal(CameraIsometricToggle.OnPriority, Overview.Priority);
        Assert.Same(Overview, _game.Runtime.Cameras.Live);

        // True again with no false between: Update takes the flag as a press, not as a held level,
        // so this toggles back.
        keys.Update(overviewPressed: true, _game.Runtime);
        _game.Step();
        Assert.Equal(CameraIsometricToggle.OffPriority, Overview.Priority);
        Assert.False(Camera.Main!.Orthographic);
    }

    /// <summary>
    /// Dev mode and the 3D build are both needed: these are the other three of the four
    /// combinations.
    /// </summary>
    [Theory]
    [InlineData(false, GameMode.ThreeDimensional)]
    [InlineData(false, GameMode.TwoDimensional)]
    [InlineData(true, GameMode.TwoDimensional)]
    public void Without_dev_or_in_the_flat_build_I_does_nothing(bool dev, GameMode build)
    {
        var keys = new DeveloperKeys(dev, build);
        Assert.False(keys.OverviewBound);
        keys.Update(overviewPressed: true, _game.Runtime);
        _game.Step();
        Assert.Equal(CameraIsometricToggle.OffPriority, Overview.Priority);
    }

    [Fact]
    public void The_flat_build_says_once_that_dev_leaves_I_unbound()
    {
        // The message comes from the constructor alone; Update is not called.
        _ = new DeveloperKeys(devMode: true, GameMode.TwoDimensional);
        Assert.Single(_game.Log, l => l.Contains("leaves I unbound", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--dev", "--mute" }, true)]
    public void Dev_is_read_from_the_command_line_and_listed_in_the_help(string[] args, bool dev)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out string error), error);
        Assert.Equal(dev, o.Dev);
        Assert.Contains("--dev", DesktopOptions.Usage);
    }
}
