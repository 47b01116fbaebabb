using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The start-up screen: only the loader, which opens the game screen a frame later.</summary>
public static class StartUpScreen
{
    public static void Build(Runtime runtime)
    {
        new GameObject("Loader").AddComponent(new Loader());
    }
}
