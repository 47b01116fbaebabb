using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The tuning object: view mode, difficulty level, scroll speed, damage per hit, box-number range,
/// formations on offer, spawn timing and booster length. The first one created in a launch stays
/// for the whole launch; the copy that every later load of the game screen brings removes itself.
/// Every derived value is computed afresh from the saved upgrades at each run start.
/// </summary>
public sealed class Statics : Behaviour
{
    // The view mode is a build setting, not a player choice: `dotnet build -p:BlockfireFlatView=true`
    // builds the flat view; nothing at run time switches it.
#if BLOCKFIRE_FLAT_VIEW
    public const GameMode BuildGameMode = GameMode.TwoDimensional;
#else
    public const GameMode BuildGameMode = GameMode.ThreeDimensional;
#endif

    public const int TopLevel = 51;

    // The class-wide values are the current runtime's (see GameState): the rules' names, in their order.
    public static ref Statics? instance => ref GameState.Current.Statics.instance;
    /// <summary>Box colour by fill ratio (number ÷ <see cref="maxBoxValue"/>); set when the screen is built.</summary>
    public ColorRamp obsColor = null!;
    public static ref bool Reload => ref GameState.Current.Statics.Reload;
    public GameObject? CurrentShip;
    public string CurrentShipName = "";
    public int upgrade;
    public float ASPOWERMULT;
    public float MoveSpeed = 8f;
    public float Power;
    public float attackSpeed;
    public int maxBoxValue;
    /// <summary><see cref="Patterns"/> values on offer at the current level; a new array at every run start.</summary>
    public int[] availablePatterns = [];
    public static ref GameMode GameMode => ref GameState.Current.Statics.GameMode;
    public static ref float TwoDimensionalValueMult => ref GameState.Current.Statics.TwoDimensionalValueMult;
    public static ref float BoxSpawnInterval => ref GameState.Current.Statics.BoxSpawnInterval;
    public static ref Vector3 BoxesSpawnPosition => ref GameState.Current.Statics.BoxesSpawnPosition;
    public float defaultTwoDSpeed = 2.5f;
    public float defaultThreeDSpeed = 6f;
    public float BoosterEffectDuration;

    /// <summary>
    /// The view asked for in place of the build's, by a replay, the lab or a benchmark (null keeps
    /// the build's). Set after a fresh launch and before the game screen is first loaded; a launch
    /// clears it.
    /// </summary>
    internal static ref GameMode? ViewOverride => ref GameState.Current.Statics.ViewOverride;

    /// <summary>The view the game screen is built for and the tuning object fixes: the override, else the build's.</summary>
    internal static GameMode ChosenView => ViewOverride ?? BuildGameMode;

    /// <summary>The singleton rule.</summary>
    public override void Awake()
    {
        GameMode = ChosenView;
        // Also on a copy about to go: the spawn position is set afresh at every load.
        SetInitStatics();
        if (instance != null && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        GameObject.Runtime.Store.SetInt(SavedProgress.FirstShip, 1);
    }

    /// <summary>Runs once per launch, on the surviving object only.</summary>
    public override void Start()
    {
        var store = GameObject.Runtime.Store;
        if (!store.HasKey(SavedProgress.LastPlayedShip)) store.SetString(SavedProgress.LastPlayedShip, SavedProgress.FirstShip);
        else CurrentShipName = SavedProgress.ReadText(store, SavedProgress.LastPlayedShip, report: true);
    }

    /// <summary>Derives level, speed, spawn interval and formations from <see cref="ASPOWERMULT"/>.</summary>
    public void UpgradeStatics()
    {
        REALLY();
        if (GameMode == GameMode.TwoDimensional)
        {
            Determine_Two_DimensionalSpeed();
            ASPOWERMULT = ASPOWERMULT <= 2600f ? ASPOWERMULT * 3.1f : ASPOWERMULT * 2.8f;
            ASPOWERMULT /= TwoDimensionalValueMult;
            BoxSpawnInterval = GameTables.Current.LineSecondsFlat;
        }
        else
        {
            Determine_Three_DimensionalSpeed();
            BoxSpawnInterval = GameTables.Current.LineSeconds;
        }

        getAvailablePatterns(upgrade);
    }

    /// <summary>The level table, by exact equality.</summary>
    public void REALLY()
    {
        upgrade = TopLevel;
        var levels = GameTables.Current.Levels;
        for (int i = 0; i < levels.Length; i++)
        {
            if (ASPOWERMULT == levels[i])
            {
                upgrade = i;
                return;
            }
        }
    }

    public void Determine_Two_DimensionalSpeed()
    {
        float x = ASPOWERMULT;
        float factor;
        if (x < 100f) factor = 1.0f;
        else if (x >= 101f && x < 600f) factor = 1.1f;
        else if (x >= 601f && x < 1100f) factor = 1.2f;
        else if (x >= 1101f && x < 1600f) factor = 1.3f;
        else if (x >= 1601f && x < 2100f) factor = 1.4f;
        else if (x >= 2101f && x < 2600f) factor = 1.5f;
        else if (x >= 2601f && x < 3100f) factor = 1.6f;
        else if (x >= 3101f && x < 3600f) factor = 1.7f;
        else if (x >= 3601f && x < 4100f) factor = 1.8f;
        else if (x >= 4101f && x < 4600f) factor = 1.9f;
        else if (x >= 4601f && x < 5100f) factor = 2.0f;
        else factor = 1.8f; // the band edges themselves, and anything beyond
        MoveSpeed = defaultTwoDSpeed * factor;
    }

    public void Determine_Three_DimensionalSpeed()
    {
        MoveSpeed = (MathF.Floor(ASPOWERMULT / 85f) * 0.1f) + 6f;
    }

    public void getAvailablePatterns(int _upgrade)
    {
        availablePatterns = _upgrade switch
        {
            <= 3 => [(int)Patterns.single],
            4 => [(int)Patterns.single, (int)Patterns.pyramid],
            5 => [(int)Patterns.single, (int)Patterns.pyramid, (int)Patterns.reversePyramid],
            6 => [(int)Patterns.single, (int)Patterns.pyramid, (int)Patterns.reversePyramid, (int)Patterns.holes],
            7 => [(int)Patterns.single, (int)Patterns.pyramid, (int)Patterns.reversePyramid, (int)Patterns.holes, (int)Patterns.strairs],
            8 =>
            [
                (int)Patterns.single, (int)Patterns.pyramid, (int)Patterns.reversePyramid, (int)Patterns.holes,
                (int)Patterns.strairs, (int)Patterns.movingHoles,
            ],
            _ =>
            [
                (int)Patterns.single, (int)Patterns.pyramid, (int)Patterns.reversePyramid, (int)Patterns.holes,
                (int)Patterns.strairs, (int)Patterns.movingHoles, (int)Patterns.crazyHoles,
            ],
        };
    }

    /// <summary>
    /// The number of one box; sets <see cref="maxBoxValue"/>. Where a row's lower bound lies above
    /// its upper one (4101 ≤ x &lt; 4600 in the perspective view) the draw runs between the two,
    /// both ends included.
    /// </summary>
    public int getValueVariantation(int _upgrade)
    {
        float x = ASPOWERMULT;
        var (upper, lower) = ValueFactors(x, _upgrade);
        maxBoxValue = FloorOfProduct(x, upper);
        int lowerBound = FloorOfProduct(x, lower);
        int value = lowerBound <= maxBoxValue
            ? GameRandom.RangeInclusive(lowerBound, maxBoxValue)
            : GameRandom.RangeInclusive(maxBoxValue, lowerBound);
        if (value == 0) value = GameRandom.RangeInclusive(1, 5);
        return value;
    }

    public void SetInitStatics()
    {
        if (GameMode == GameMode.TwoDimensional)
        {
            BoxesSpawnPosition = new Vector3(0f, 0.5f, 13f);
            BoosterEffectDuration = GameTables.Current.BoosterSecondsFlat;
        }
        else
        {
            BoxesSpawnPosition = new Vector3(0f, 1f, 40f);
            BoosterEffectDuration = GameTables.Current.BoosterSeconds;
        }
    }

    // Upper and lower factor of the perspective view's box-number rows, first match.
    /// <summary>The largest number <see cref="getValueVariantation"/> can draw at the present tuning.</summary>
    public int LargestBoxValue()
    {
        float x = ASPOWERMULT;
        var (upper, lower) = ValueFactors(x, upgrade);
        return Math.Max(Math.Max(5, ColorPercentage.OpeningMaximum), Math.Max(FloorOfProduct(x, upper), FloorOfProduct(x, lower)));
    }

    private static (float Upper, float Lower) ValueFactors(float x, int upgrade)
    {
        if (GameMode != GameMode.TwoDimensional) return ThreeDimensionalFactors(x);
        if (upgrade <= 4) return (2.7f, 0.2f);
        if (upgrade <= 10) return (2.3f, 0.3f);
        if (upgrade <= 30) return (1.8f, 0.4f);
        return (1.5f, 0.5f);
    }

    private static (float Upper, float Lower) ThreeDimensionalFactors(float x)
    {
        if (x <= 6f) return (2.6f, 0.6f);
        if (x > 6f && x <= 50f) return (2.1f, 0.4f);
        if (x >= 51f && x <= 150f) return (2f, 0.4f);
        if (x >= 151f && x <= 220f) return (1.9f, 0.5f);
        if (x >= 221f && x <= 600f) return (1.8f, 0.5f);
        if (x >= 601f && x <= 1100f) return (1.6f, 0.7f);
        if (x >= 1101f && x <= 1600f) return (1.6f, 0.6f);
        if (x >= 1601f && x <= 2100f) return (1.5f, 0.6f);
        if (x >= 2101f && x <= 2600f) return (1.4f, 0.7f);
        if (x >= 2601f && x <= 3100f) return (1.3f, 0.7f);
        if (x >= 3101f && x <= 3600f) return (1.2f, 0.7f);
        if (x >= 3601f && x < 4100f) return (1.1f, 0.8f);
        if (x >= 4101f && x < 4600f) return (0.8f, 1f);
        if (x >= 4601f && x <= 5100f) return (0.9f, 0.6f);
        return (1.6f, 1f); // 4100, 4600, above 5100 and anything between the rows
    }

    // The product is rounded to single precision before the floor: floor(50 × 2.1) is 104, floor(600 × 1.8) is 1080.
    private static int FloorOfProduct(float x, float factor)
    {
        float product = x * factor;
        return (int)MathF.Floor(product);
    }
}
