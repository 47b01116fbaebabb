using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>The tuning object, the progress loader and the run flow.</summary>
public static class ProgressObjects
{
    /// <summary>Box colour by how full a box is: cool when nearly empty, hot when full.</summary>
    /// <summary>A tuning object on every build; only the first of a launch stays.</summary>
    public static Statics BuildTuning() =>
        new GameObject("Statics").AddComponent(new Statics { obsColor = ObstacleArt.BoxColourRamp() });

    /// <summary>The run flow and the progress loader; the run flow's references are set by the screen.</summary>
    public static GameManager BuildRunFlow()
    {
        var gameManager = new GameObject("GameManager").AddComponent(new GameManager());
        new GameObject("PlayerData").AddComponent(new PlayerData());
        return gameManager;
    }
}
