using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// One prebuilt formation of boxes. A launch numbers its boxes and sends it towards the ship at
/// the scroll speed; once it has passed the ship and none of it can be seen, it parks at the spawn
/// position and goes back to the end of its formation's queue. Opening lines go only once a run.
/// </summary>
public sealed class ObsLine : Behaviour
{
    public const string DequeuedTag = "Dequeued";
    public const string EnqueuedTag = "Enqueued";
    public const string DeactivatorName = "Deactivator";
    public const string SlowableName = "Slowable";
    public const float SlowFactor = 0.6f;

    public bool UnderSlowEffect;
    public ObstaclePooling Pooler = null!;
    public List<GameObject> Children = new();
    public bool MovingLine;
    public Transform _transform = null!;
    public Rigidbody? rb;
    public List<ObstacleValue> MychildrenValue = new();
    private Patterns _myPattern;

    // The box of each entry of Children (null for a child without one), so a launch never searches.
    private readonly List<ObstacleValue?> _childBoxes = new();
    // Everything under the line that draws, for the return check.
    private readonly List<Renderer> _renderers = new();
    private PerfectCalculator? _perfect;

    /// <summary>Setting it launches the line as that formation.</summary>
    public Patterns MyPattern
    {
        get => _myPattern;
        set
        {
            _myPattern = value;
            ChangeTag();
            GiveChildrenNewValues();
            MovingLine = true;
        }
    }

    public override void Awake()
    {
        _transform = Transform;
        rb = GetComponent<Rigidbody>();
        _perfect = GetComponent<PerfectCalculator>();
    }

    public override void Start()
    {
        initChildren();
        GameObject.CollectInChildren(_renderers, includeInactive: true);
        _transform.Position = Statics.BoxesSpawnPosition;
    }

    public void ChangeTag() => GameObject.Tag = DequeuedTag;

    /// <summary>The direct children in order, and the boxes of those that are switched on now.</summary>
    public void initChildren()
    {
        Children = new List<GameObject>(_transform.ChildCount);
        _childBoxes.Clear();
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var child = _transform.GetChild(i).GameObject;
            Children.Add(child);
            _childBoxes.Add(child.GetComponentInChildren<ObstacleValue>(includeInactive: true));
            if (!child.ActiveInHierarchy) continue;
            var box = child.GetComponentInChildren<ObstacleValue>();
            if (box != null) MychildrenValue.Add(box);
        }
    }

    /// <summary>
    /// Every box of a switched-on child draws its own number; the "Slowable" child and children
    /// without a box draw none. Then the line's perfect bonus is set up for this launch.
    /// </summary>
    public void GiveChildrenNewValues()
    {
        bool opening = _myPattern is Patterns.firstThree or Patterns.firstFive;
        var statics = Statics.instance!;
        for (int i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (!child.ActiveInHierarchy || child.Name == SlowableName) continue;
            var box = i < _childBoxes.Count ? _childBoxes[i] : null;
            // A part of the formation that is not a box (a guide, a marker) has nothing to number.
            if (box == null) continue;
            int number = opening ? ColorPercentage.GenerateRandom_FourPattern() : statics.getValueVariantation(statics.upgrade);
            box.setNewValue(number);
            box.Star = false;
        }

        _perfect?.CalculatePerfectHit();
    }

    /// <summary>One of the boxes with the highest number becomes the star. A line without boxes gets none.</summary>
    public void GetStarToAChild()
    {
        if (MychildrenValue.Count == 0) return;
        MychildrenValue.Sort();
        MychildrenValue.Reverse();
        MychildrenValue[0].BecomeAStar();
    }

    public override void Update()
    {
        if (!MovingLine) return;
        float step = Time.DeltaTime * Statics.instance!.MoveSpeed;
        if (UnderSlowEffect) step *= SlowFactor;
        _transform.Translate(-_transform.Forward * step);
    }

    public override void OnTriggerEnter(Collider other) => CheckReturn(other);

    public override void OnTriggerStay(Collider other) => CheckReturn(other);

    /// <summary>Back to the end of its formation's queue; an opening line is switched off instead.</summary>
    public void EnqueueBack()
    {
        GameObject.Tag = EnqueuedTag;
        if (_myPattern is Patterns.firstThree or Patterns.firstFive)
        {
            GameObject.SetActive(false);
            return;
        }

        var queue = Pooler != null ? Pooler.QueueOf(_myPattern) : null;
        if (queue == null)
        {
            DevLog.Write($"Line {GameObject.Name} has no queue to go back to for {_myPattern}; it stays parked");
            return;
        }

        queue.Enqueue(GameObject);
    }

    // Every physics step of a contact with the deactivation volume, until nothing of the line is seen.
    private void CheckReturn(Collider other)
    {
        if (other.GameObject.Name != DeactivatorName || !GameObject.CompareTag(DequeuedTag)) return;
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].IsVisible) return;
        MovingLine = false;
        _transform.Position = Statics.BoxesSpawnPosition;
        EnqueueBack();
    }
}
