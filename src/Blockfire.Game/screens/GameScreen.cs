using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The game screen, part by part. Objects wake in the order they are made here, after the whole
/// screen is built, so every reference below is in place before any of them runs.
/// </summary>
public static class GameScreen
{
    public static void Build(Runtime runtime)
    {
        // The two objects that outlive the screen come first: they are established before anything else wakes.
        ProgressObjects.BuildTuning();
        var audio = AudioObjects.Build();

        var runFlow = ProgressObjects.BuildRunFlow();
        var cameras = CameraObjects.Build();
        var stage = StageObjects.Build(cameras);
        var pooler = ObstacleObjects.Build();
        var score = ScoreObjects.Build(stage.ColorManager);
        ObstacleField.Build(pooler, score, BoosterObjects.Build());
        var menus = MenuObjects.Build(runFlow, score);
        var hangar = ShipObjects.Build(menus.UIManager, menus.Touch, audio.Hum);
        MenuObjects.WireHangar(menus, hangar);
        BoosterShipParts.AddToShips(hangar.Spaceships);
        foreach (var ship in hangar.Spaceships)
            if (ship.GetComponent<ShipBlast>() is { } blast) cameras.Fit.AddFollowing(blast.BlastCamera);
        StageObjects.Connect(stage, pooler, hangar.Spaceships);
        StageObjects.BuildFrameRateChoice(stage, menus.Main.Menu.Transform);
        MenuCornerObjects.Build(menus.Main.Menu.Transform, hangar.Spaceships);
        new GameObject("RunTally").AddComponent(new RunTally());

        runFlow.Pooler = pooler;
        runFlow.Touch = menus.Touch;
        runFlow.MenuCamera = cameras.Menu;
        runFlow.ThreeDimensionalCamera = cameras.ThreeDimensional;
        runFlow.TwoDimensionalCamera = cameras.TwoDimensional;
        runFlow.scoreManager = score;
        runFlow.colorManager = stage.ColorManager;
        runFlow.ShipSelector = hangar;
        runFlow.StartingEnvParent = stage.StartingEnv;
        runFlow.StartingEnvBeforeTouchParent = stage.StartingEnvBeforeTouch;
        runFlow._twoDmanager = stage.TwoD;
        runFlow._threeDmanager = stage.ThreeD;
    }
}
