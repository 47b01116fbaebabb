using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The obstacle spawner, switched off until the first touch. Its lines come with the obstacle field.</summary>
public static class ObstacleObjects
{
    public static ObstaclePooling Build()
    {
        var pooler = new GameObject("ObstaclePooling").AddComponent(new ObstaclePooling());
        pooler.Enabled = false;
        return pooler;
    }
}
