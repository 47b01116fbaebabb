using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// Steers the chosen ship across the track during a run and handles its contacts: a box destroys
/// it unless a shield takes the blow, being pushed back or lifted out destroys it whatever it
/// carries, and the first touch of the take-off stage pauses the guns. Switched off on every ship
/// when the screen is built; the hangar switches it on for the ship chosen for the run.
/// </summary>
public sealed class SwipeControlls : Behaviour
{
    /// <summary>The layer of the obstacle boxes: the only contacts that can harm the ship.</summary>
    public const int BoxLayer = ObstacleLayers.Box;

    /// <summary>The starting stage's volume, whose first contact pauses the guns.</summary>
    public const string StageName = "Stage";

    /// <summary>Pushed back to this z or behind, the ship is lost.</summary>
    public const float LostBehindZ = -2.7f;

    /// <summary>Lifted to this height or above, the ship is lost.</summary>
    public const float LostAboveY = 1.0f;

    /// <summary>Where the ship is put along its path at set-up.</summary>
    public const float StartDistance = 2f;

    /// <summary>Change of <see cref="t_distance"/> per frame at full stick.</summary>
    public float TouchSpeed;
    public UIManager UI_manager = null!;
    /// <summary>The on-screen stick's touch area; its horizontal axis is the platform's stick.</summary>
    public GameObject? touch;
    public float t_distance;
    public float animCal;
    public float direction;
    public Quaternion Right;
    public Quaternion Left;
    public Quaternion TargetRotation;
    public GuidePath swipePath = null!;
    public SelectSpaceship? ShopManager;
    public bool hasShield;
    public GameObject? Sheild;
    public ParticleSystem? ShieldBlast;
    public bool FirstTouchOccured;
    public AudioSource? MyshipSound;
    public CharacterController? myController;
    public ShipBlast myBlast = null!;
    public bool disabledGun;

    public SwipeControlls()
    {
        // Kept as written, not normalised: a roll of about 22.6° either way.
        Right = new Quaternion(0f, 0f, 0.2f, 1f);
        Left = new Quaternion(0f, 0f, -0.2f, 1f);
        TargetRotation = Quaternion.Identity;
    }

    public override void Start()
    {
        if (swipePath != null) Transform.Position = swipePath.PointAtDistance(StartDistance);
        else DevLog.Write($"{GameObject.Name} has no guide path: it cannot be steered");

        ShopManager = GameObject.FindObjectOfType<SelectSpaceship>();
        if (ShopManager != null) ShopManager.shopOver = true;

        MyshipSound = GetComponentInChildren<AudioSource>();
        // Choosing the ship hides and shows it again, which stops its engine; a sound player starts
        // on its own only the first time it is switched on, so the run starts it here.
        if (MyshipSound != null && !MyshipSound.IsPlaying) MyshipSound.Play();
        myController = GetComponent<CharacterController>();
        if (myBlast != null) myBlast.Enabled = true;
    }

    public override void Update()
    {
        if (ShipSteering.SteeringAllowed)
        {
            ShipSteering.Steer(Transform, swipePath, myController, TouchSpeed,
                ref t_distance, ref animCal, ref direction, ref TargetRotation, Right, Left);
        }

        if (!FirstTouchOccured && ShipSteering.Touching)
        {
            FirstTouchOccured = true;
            UI_manager.DisableTutorial();
        }

        var position = Transform.Position;
        if (position.Z <= LostBehindZ || position.Y >= LostAboveY) ExplodeAndLose(null);
    }

    public override void FixedUpdate() => ShipSteering.SetEngineVolume(Transform, MyshipSound);

    public override void OnTriggerEnter(Collider other)
    {
        if (!disabledGun && other.GameObject.Name == StageName)
        {
            myBlast.stopFiring();
            disabledGun = true;
            return;
        }

        ExplodeAndLose(other);
    }

    /// <summary>Decides whether a contact (or, with no collider, leaving the allowed space) destroys the ship.</summary>
    public void ExplodeAndLose(Collider? other)
    {
        if (other != null)
        {
            if (other.GameObject.Layer != BoxLayer) return;
            if (hasShield)
            {
                StartCoroutine(DisableShield(other));
                return;
            }
        }

        myBlast.InvokeSpaceShipBlast();
    }

    /// <summary>The shield takes one blow: the box goes without bursting or scoring, and the shield is gone a frame later.</summary>
    public IEnumerator DisableShield(Collider? other)
    {
        Sheild?.SetActive(false);
        ShieldBlast?.Play();
        if (other != null)
        {
            // Hidden the way a burst hides a box, not switched off: the line is pooled, and its next
            // launch shows the box again instead of flying with a hole for the rest of the run.
            var box = other.GameObject.GetComponentInParent<ObstacleValue>();
            box?.FakeDestroy();
        }

        AudioManager.instance?.PlayRandomBoxSFX();
        yield return null;
        hasShield = false;
    }
}
