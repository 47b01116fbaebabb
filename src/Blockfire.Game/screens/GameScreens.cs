using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The game's two screens. Every launch (the desktop program, tests, tools) registers them here.
/// </summary>
public static class GameScreens
{
    public const int StartUp = 0;
    public const int Game = 1;

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Screens.Register(StartUp, "startup", StartUpScreen.Build);
        runtime.Screens.Register(Game, "game", GameScreen.Build);
    }
}
