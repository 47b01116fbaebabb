using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// Ends the run when the ship is destroyed, and pauses and resumes its guns. A fatal contact
/// hands the view to the blast camera (perspective view), stops the guns, steering and colliders,
/// spins the ship for 31 frames, then bursts it and, 1.5 s later, brings up the lose flow.
/// Switched off on every ship when the screen is built; the steering switches it on.
/// </summary>
public sealed class ShipBlast : Behaviour
{
    /// <summary>Above every other camera's priority, so the blast camera takes over.</summary>
    public const int BlastCameraPriority = 900;

    /// <summary>Spin frames before the burst: the count must pass this.</summary>
    public const int SpinFrames = 30;

    public const float SpinDegreesPerFrame = 10f;

    public const float LoseMenuDelay = 1.5f;

    public const string BlastSound = "ShipBlast";

    public CharacterController CharacterController = null!;
    public MeshRenderer Renderer = null!;
    public ParticleSystem Blast = null!;
    public BoxCollider Collider = null!;
    public SwipeControlls MySwipe = null!;
    public UIManager UI_manager = null!;
    public GameObject[] Bullets = [];
    public VirtualCamera BlastCamera = null!;
    public int LoseControlFramesCount;
    public AudioSource? myShipSound;

    private readonly WaitForSeconds _loseMenuDelay = new(LoseMenuDelay);
    // Made with the ship, so that a run's start and its end cost no garbage: the delegate it
    // subscribes, and the spin and the burst, started at the end of every run.
    private readonly Action _startFiring;
    private readonly Spinning _spin;
    private readonly ReusableSequence<bool> _blast;

    public ShipBlast()
    {
        _startFiring = startFiring;
        _spin = new Spinning(this);
        _blast = new ReusableSequence<bool>(_ => { BlastNow(); return true; }, () => _loseMenuDelay, _ => AfterBlast());
    }
    private static readonly Vector3 Spin = new(0f, SpinDegreesPerFrame, 0f);

    public override void Start()
    {
        myShipSound = GetComponentInChildren<AudioSource>();
        // Never removed here: the starting stage drops what earlier screens left behind.
        StartEnvMove.StagedOver += _startFiring;
    }

    /// <summary>Switches every gun's emission off; bullets in flight fly on and the emitters keep running.</summary>
    public void stopFiring() => SetEmission(false);

    /// <summary>Switches every gun's emission back on; an emitter that is not playing does not start.</summary>
    public void startFiring() => SetEmission(true);

    /// <summary>The ship is destroyed.</summary>
    public void InvokeSpaceShipBlast()
    {
        PrepareBlastCamera();
        StartCoroutine(LoseControl());
    }

    public void PrepareBlastCamera()
    {
        if (Statics.GameMode == GameMode.ThreeDimensional && BlastCamera != null) BlastCamera.Priority = BlastCameraPriority;
        stopFiring();
        // In the frame of the contact, so that nothing can start a second destruction.
        if (MySwipe != null) MySwipe.Enabled = false;
        if (CharacterController != null) CharacterController.Enabled = false;
        if (Collider != null) Collider.Enabled = false;
    }

    /// <summary>The spin: one turn of 10° per frame, the first in the frame of the contact.</summary>
    public IEnumerator LoseControl() => _spin.Running ? new Spinning(this).Begin() : _spin.Begin();

    public IEnumerator PerformBlast() => _blast.Next();

    private void BlastNow()
    {
        AudioManager.instance?.Play(BlastSound);
        myShipSound?.Stop();
        if (Renderer != null) Renderer.Enabled = false;
        Blast?.Play();
        GameFeel.ShipIsDestroyed();
    }

    private void AfterBlast()
    {
        UI_manager.BringUpLoseMenu();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// The steps of <see cref="LoseControl"/>, as an object that can be started again: past the spin
    /// frames at its start it ends at once; otherwise it turns every frame and, once the count is
    /// past them, starts the burst and ends.
    /// </summary>
    private sealed class Spinning(ShipBlast owner) : IEnumerator
    {
        private int _step;

        /// <summary>Started and not yet at its end (a run stopped half-way stays so, and is not reused).</summary>
        public bool Running { get; private set; }

        public object? Current => null;

        public Spinning Begin()
        {
            _step = 0;
            Running = true;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    if (owner.LoseControlFramesCount > SpinFrames) return End();
                    Turn();
                    return true;
                case 1:
                    if (owner.LoseControlFramesCount > SpinFrames)
                    {
                        owner.StartCoroutine(owner.PerformBlast());
                        return End();
                    }
                    Turn();
                    return true;
                default:
                    return false;
            }
        }

        private void Turn()
        {
            owner.Transform.Rotate(Spin);
            owner.LoseControlFramesCount++;
        }

        private bool End()
        {
            _step = 2;
            Running = false;
            return false;
        }

        public void Reset() => Begin();
    }

    private void SetEmission(bool on)
    {
        // A ship of an earlier screen that is still subscribed has nothing left to switch.
        if (IsDestroyed) return;
        var guns = Bullets;
        for (int i = 0; i < guns.Length; i++)
        {
            var ps = guns[i]?.GetComponent<ParticleSystem>();
            if (ps != null) ps.Emission.Enabled = on;
        }
    }
}
