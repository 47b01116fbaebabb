using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The stage: colour themes, the two view-mode set-ups and the holders of the starting stage,
/// which stay switched off until 2 s after a run starts. The scenery itself comes with the stage.
/// </summary>
public static class StageObjects
{
    public sealed record Parts(ColorManager ColorManager, ThreeDManager ThreeD, TwoDManager TwoD, GameObject StartingEnv, GameObject StartingEnvBeforeTouch);

    public static Parts Build()
    {
        var colorManager = new GameObject("ColorManager").AddComponent(new ColorManager());
        var threeD = new GameObject("ThreeDManager").AddComponent(new ThreeDManager());
        var twoD = new GameObject("TwoDManager").AddComponent(new TwoDManager());
        var startingEnv = new GameObject("StartingEnv");
        startingEnv.SetActive(false);
        var beforeTouch = new GameObject("StartingEnvBeforeTouch");
        beforeTouch.SetActive(false);
        return new Parts(colorManager, threeD, twoD, startingEnv, beforeTouch);
    }
}
