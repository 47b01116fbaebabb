using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The real game screen with a ship chosen for a run, and the few things the tests put on the
/// track beside it: numbered boxes built by the obstacle field's own builder, and a "Stage" volume.
/// </summary>
internal static class ShipTestKit
{
    /// <summary>A fresh launch at the game screen; a store with the given power level and attack-speed value.</summary>
    public static HeadlessRuntime Launch(GameMode mode = GameMode.ThreeDimensional, int power = 1, int speed = 4)
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", power);
        store.SetInt("SpeedUpgrade", speed);
        return GameLaunch.ToGameScreen(store, mode);
    }

    public static SelectSpaceship Hangar => GameLaunch.Find<SelectSpaceship>();

    public static GameObject Ship(string name) =>
        Hangar.Spaceships.Find(s => s.Name == name) ?? throw new InvalidOperationException($"no ship {name}");

    /// <summary>Puts the named ship in the middle of the hangar and presses Play, then runs one frame (the ship's set-up).</summary>
    public static GameObject Choose(HeadlessRuntime h, string name)
    {
        var hangar = Hangar;
        int index = hangar.Spaceships.FindIndex(s => s.Name == name);
        Assert.True(index >= 0, $"the hangar has no {name}");
        hangar.CurrentIndex = index;
        hangar.middle_Ship = hangar.Spaceships[index];
        hangar.ChooseSpaceship();
        h.Step();
        return hangar.Spaceships[index];
    }

    /// <summary>The first touch of the run: one frame of a finger down and back up, away from the UI.</summary>
    public static void FirstTouch(HeadlessRuntime h)
    {
        h.Tap(new Vector2(360f, 900f));
        Assert.True(GameManager.GameOn, "the first touch did not start the action");
    }

    /// <summary>A numbered box at a world position, built and shown as a launch shows it.</summary>
    public static ObstacleValue Box(HeadlessRuntime h, Vector3 position, int number)
    {
        ObstacleValue? box = null;
        h.Build(_ =>
        {
            var holder = new GameObject("TestLine");
            holder.Transform.Position = position;
            var builder = new ObstacleField.LineBuilder(GameLaunch.Find<ObstaclePooling>(), GameLaunch.Find<ScoreManager>(),
                ObstacleArt.BoxMaterial(), Statics.GameMode);
            box = builder.Box(holder.Transform, Vector3.Zero);
        });
        box!.setNewValue(number);
        return box;
    }

    /// <summary>A volume named "Stage" around the ship, like the take-off area's.</summary>
    public static GameObject Stage(HeadlessRuntime h, Vector3 around, int layer = 0)
    {
        GameObject? stage = null;
        h.Build(_ =>
        {
            stage = new GameObject(SwipeControlls.StageName) { Layer = layer };
            stage.Transform.Position = around;
            stage.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 2f, 6f) });
        });
        return stage!;
    }

    /// <summary>The gun children the weapons' table names (the side-gunner booster adds guns of its own).</summary>
    public static readonly string[] OwnGunNames = ["Bullets", "Left_Bullets", "Right_Bullets", "Bullets_2", "LeftBomber", "RightBomber"];

    public static GameObject[] OwnGuns(GameObject ship) =>
        ship.GetComponent<ShipBlast>()!.Bullets.Where(g => OwnGunNames.Contains(g.Name)).ToArray();

    public static T On<T>(GameObject ship) where T : class =>
        ship.GetComponent<T>() ?? throw new InvalidOperationException($"{ship.Name} has no {typeof(T).Name}");

    public static T OnChild<T>(GameObject ship, string child) where T : class =>
        ship.Transform.Find(child)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"{ship.Name} has no {child} with a {typeof(T).Name}");
}
