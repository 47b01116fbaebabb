/*
 * Runs the ship on the steps of ShipSteering, which work on this object's fields by reference, so
 * the path distance and roll target carry over from frame to frame. Start places the ship and
 * finds its sound and controller; Update then steers, and FixedUpdate sets the engine volume from
 * the resulting roll. Whoever adds the component must set swipePath, TouchSpeed and UI_manager
 * first, as TrialFlight does.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// The ship's steering without any contact handling, for trying out a ship's handling: it flies
/// through boxes unharmed, has no bounds loss and leaves the hangar running. Nothing in the game
/// switches it on.
/// </summary>
public sealed class Test : Behaviour
{
    public float TouchSpeed;
    public UIManager UI_manager = null!;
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
    public bool FirstTouchOccured;
    public AudioSource? MyshipSound;
    public CharacterController? myController;
    public ShipBlast? myBlast;

    public Test()
    {
        // Not unit length: Steer normalises the chosen roll before turning towards it.
        Right = new Quaternion(0f, 0f, 0.2f, 1f);
        Left = new Quaternion(0f, 0f, -0.2f, 1f);
        TargetRotation = Quaternion.Identity;
    }

    public override void Start()
    {
        if (swipePath != null) Transform.Position = swipePath.PointAtDistance(SwipeControlls.StartDistance);
        else DevLog.Write($"{GameObject.Name} has no guide path: it cannot be steered");

        ShopManager = GameObject.FindObjectOfType<SelectSpaceship>();
        MyshipSound = GetComponentInChildren<AudioSource>();
        myController = GetComponent<CharacterController>();
        MyshipSound?.Play();
    }

    public override void Update()
    {
        if (ShipSteering.SteeringAllowed)
        {
            // With t_distance 2 and a stick step of 0.08, animCal becomes 2, t_distance 2.08 and
            // direction 0.08, so the ship rolls towards Left. Held at a path end, direction is 0
            // and it levels out.
            ShipSteering.Steer(Transform, swipePath, myController, TouchSpeed,
                ref t_distance, ref animCal, ref direction, ref TargetRotation, Right, Left);
        }

        if (!FirstTouchOccured && ShipSteering.Touching)
        {
            // Latched so that later touches don't dismiss the tutorial again.
            FirstTouchOccured = true;
            UI_manager.DisableTutorial();
        }
    }

    public override void FixedUpdate() => ShipSteering.SetEngineVolume(Transform, MyshipSound);
}
