using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The game's two screens. Every launch (the desktop program, tests, tools) registers them here,
/// which also puts the game's class-wide values under the fresh-launch reset.
/// </summary>
public static class GameScreens
{
    public const int StartUp = 0;
    public const int Game = 1;

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ClassWide.Include(typeof(Statics).Assembly);
        runtime.Screens.Register(StartUp, "startup", StartUpScreen.Build);
        runtime.Screens.Register(Game, "game", GameScreen.Build);
    }
}
