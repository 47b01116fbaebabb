using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The ship hangar. For now its part in the run: Play hides the other ships, puts the one on show
/// in the middle and switches on its steering, starts the run and, a second later, applies the
/// ship's effect on the run; the first touch starts the chosen ship's guns. The carousel, the
/// reload placement and unlocking are the hangar side, in SelectSpaceship.Hangar.cs.
/// </summary>
[DelayedCalls(nameof(SpecialShipImpacts))]
public sealed partial class SelectSpaceship : Behaviour
{
    public const string MainGun = "Bullets";
    public const string LeftGun = "Left_Bullets";
    public const string RightGun = "Right_Bullets";
    public const string SecondGun = "Bullets_2";
    public const string LeftBomber = "LeftBomber";
    public const string RightBomber = "RightBomber";

    /// <summary>Seconds between obstacle lines for the slow-field ship, by view mode.</summary>
    public const float SlowFieldSpawnIntervalFlat = 5.2f;
    public const float SlowFieldSpawnIntervalPerspective = 3.3f;

    /// <summary>Labels of the ship's name and price.</summary>
    public StatsFiller statsFiller = null!;
    public UIManager UIManager = null!;
    /// <summary>Index in <see cref="Spaceships"/> of the ship in the middle.</summary>
    public int CurrentIndex;
    /// <summary>Lock picture over a locked ship; its animator has the trigger "Unlocked" and a state with a <see cref="LockStateController"/>.</summary>
    public Image LockImage = null!;
    /// <summary>Unlocks the middle ship.</summary>
    public GameObject UnlockBtn = null!;
    /// <summary>Opens the upgrade panel; shown for an owned ship.</summary>
    public GameObject UpgradeBtn = null!;
    /// <summary>Starts a run with the middle ship.</summary>
    public Button PlayBtn = null!;
    /// <summary>Screen x of the start and of the end of the last swipe.</summary>
    public float start_Touch_x, end_Touch_x;
    /// <summary>The last played ship, placed in the middle after a reload.</summary>
    public GameObject? ReloadShip;
    /// <summary>A carousel move is running.</summary>
    public bool already;
    public Vector3 right_Pos = new(8f, 0.5f, -2.5f);
    public Vector3 left_Pos = new(-8f, 0.5f, -2.5f);
    public Vector3 middle_Pos = new(0f, 0.5f, -2.5f);
    public Vector3 rotationToForward = new(0f, 0f, 1f);
    public GameObject? middle_Ship;
    public GameObject? left_Ship, right_Ship;
    /// <summary>The ship chosen for the run.</summary>
    public GameObject? selected;
    /// <summary>The ten ship objects in carousel order.</summary>
    public List<GameObject> Spaceships = new();
    /// <summary>The hangar's per-frame work is off (a run has started).</summary>
    public bool shopOver;
    /// <summary>A swipe may move the carousel.</summary>
    public bool canSwipe = true;
    /// <summary>The upgrade panel is open; written through <see cref="Upgrading"/>.</summary>
    public bool upgrading;

    /// <summary>Play: starts a run with the ship on show.</summary>
    public void ChooseSpaceship()
    {
        StopAllCoroutines();
        shopOver = true;

        for (int i = 0; i < Spaceships.Count; i++) Spaceships[i]?.SetActive(false);

        if (Statics.Reload && ReloadShip != null)
        {
            ReloadShip.Transform.Position = middle_Pos;
            selected = ReloadShip;
        }
        else if ((uint)CurrentIndex < (uint)Spaceships.Count)
        {
            selected = Spaceships[CurrentIndex];
            var shown = middle_Ship ?? selected;
            if (Statics.instance != null) Statics.instance.CurrentShip = shown;
            GameObject.Runtime.Store.SetString(SavedProgress.LastPlayedShip, shown.Name);
            shown.Transform.Position = middle_Pos;
        }
        else
        {
            DevLog.Write($"The hangar has no ship at index {CurrentIndex}; the run starts without one");
        }

        if (selected != null)
        {
            selected.SetActive(true);
            float dt = Time.DeltaTime;
            selected.Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.Euler(rotationToForward), 0.01f * dt);
            var steering = selected.GetComponent<SwipeControlls>();
            if (steering != null) steering.Enabled = true;
        }

        UIManager.StartGame();
        Statics.Reload = false;
        Invoke(nameof(SpecialShipImpacts), 1f);
    }

    /// <summary>The first touch of a run: the chosen ship's guns start, as its name says.</summary>
    public void StartFiring()
    {
        var ship = selected;
        if (ship == null)
        {
            DevLog.Write("No ship was chosen for the run: no gun fires");
            return;
        }

        string name = ship.Name;
        if (string.Equals(name, "ship10", StringComparison.Ordinal))
        {
            Fire<ShotgunParticleSystem>(ship, MainGun);
            return;
        }

        Fire<GunnerParticleSystem>(ship, MainGun);
        if (string.Equals(name, "ship5", StringComparison.Ordinal))
        {
            Fire<GunnerParticleSystem>(ship, LeftGun);
            Fire<GunnerParticleSystem>(ship, RightGun);
        }

        if (string.Equals(name, "ship6", StringComparison.Ordinal)) Fire<GunnerParticleSystem>(ship, SecondGun);

        if (string.Equals(name, "ship7", StringComparison.Ordinal))
        {
            Fire<GunnerParticleSystem>(ship, LeftGun);
            Fire<GunnerParticleSystem>(ship, RightGun);
        }

        if (string.Equals(name, "ship8", StringComparison.Ordinal))
        {
            Fire<BomberParticleSystem>(ship, LeftBomber);
            Fire<BomberParticleSystem>(ship, RightBomber);
        }
    }

    /// <summary>A second after the choice: the slow-field ship spaces the obstacle lines out for the run.</summary>
    public void SpecialShipImpacts()
    {
        if (selected == null || !string.Equals(selected.Name, "ship9", StringComparison.Ordinal)) return;
        Statics.BoxSpawnInterval = Statics.GameMode == GameMode.TwoDimensional
            ? GameTables.Current.SlowFieldLineSecondsFlat
            : GameTables.Current.SlowFieldLineSeconds;
    }

    /// <summary>Switches on the gun child's handler and plays its emitter.</summary>
    private static void Fire<THandler>(GameObject ship, string child) where THandler : Behaviour
    {
        var gun = ship.Transform.Find(child)?.GameObject;
        var handler = gun?.GetComponent<THandler>();
        var emitter = gun?.GetComponent<ParticleSystem>();
        if (handler == null || emitter == null)
        {
            DevLog.Write($"{ship.Name} has no gun \"{child}\" with its emitter and {typeof(THandler).Name}; it does not fire");
            return;
        }

        handler.Enabled = true;
        emitter.Play();
    }
}
