using Blockfire.Platform;

namespace Blockfire.Desktop.Screens;

/// <summary>The screens the program can start on: the game's own, and the showcase.</summary>
internal static class ScreenCatalog
{
    public const int ShowcaseIndex = 100;
    public const string ShowcaseName = "showcase";
    public const int ShowcaseOrthoIndex = 101;
    /// <summary>The showcase seen from the top-down orthographic camera from its first frame.</summary>
    public const string ShowcaseOrthoName = "showcase-ortho";

    /// <summary>
    /// Registers every screen and returns the index to start on: the named one, else the game's start-up
    /// screen (index 0), else the showcase. Null (with <paramref name="error"/>) for an unknown name.
    /// </summary>
    public static int? Register(Runtime runtime, string? name, out string error)
    {
        error = "";
        Blockfire.Game.GameScreens.Register(runtime);
        runtime.Screens.Register(ShowcaseIndex, ShowcaseName, ShowcaseScreen.Build);
        runtime.Screens.Register(ShowcaseOrthoIndex, ShowcaseOrthoName, ShowcaseScreen.BuildOrthographic);

        if (name != null)
        {
            if (runtime.Screens.TryFind(name, out int index)) return index;
            error = $"there is no screen '{name}'; the screens are: {string.Join(", ", runtime.Screens.Names)}";
            return null;
        }
        return runtime.Screens.Has(Blockfire.Game.GameScreens.StartUp) ? Blockfire.Game.GameScreens.StartUp : ShowcaseIndex;
    }

    /// <summary>
    /// Runs <paramref name="beforeBuild"/> ahead of every screen's builder, so that the window's aspect
    /// is fixed when a screen loads and stays put while it runs.
    /// </summary>
    public static void BeforeEveryLoad(Runtime runtime, Action<Runtime> beforeBuild)
    {
        foreach (string name in runtime.Screens.Names.ToArray())
        {
            if (!runtime.Screens.TryFind(name, out int index)) continue;
            var build = runtime.Screens.Builder(index);
            if (build == null) continue;
            runtime.Screens.Register(index, name, r =>
            {
                beforeBuild(r);
                build(r);
            });
        }
    }
}
