using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// One numbered box of an obstacle line: shows its number in a colour for how full it is, loses
/// the power of every bullet that hits it, scores what it loses and bursts at zero. The star of a
/// line bursts every box on the field with it. Boxes are never created or destroyed in a run:
/// bursting hides a box and switches its colliders off, and the next launch shows it again.
/// </summary>
public sealed class ObstacleValue : Behaviour, IComparable<ObstacleValue>
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string HitEffectName = "obsHitPs";

    private static List<ObstacleValue> BurstScratch => GameState.Current.ObstacleValue.BurstScratch;

    public WorldText textMesh = null!;
    public Text? ValueText;
    public MeshRenderer renderer = null!;
    public PropertyBlock block = null!;
    public bool Star;
    public int value;
    public float percent;
    public PerfectCalculator? parentPerfectCalculator;
    public ScoreManager? _ScoreManager;
    public ParticleSystem? hitPS;
    public MainModule? hitMainPs;
    public ParticleSystem? ExplodePs;
    public MainModule? ExplodeMainPs;
    public Rgba valueColor;
    public Rgba startColor;
    public StarExplosion? StarExplosionController;
    public GameObject _textRenderer = null!;
    public BoxCollider[] _Colliders = [];
    public bool destroyed;
    public float Normal_FontSize;
    public float Small_FontSize;
    public int PervValue;

    // The number and the star sprite: every renderer under the text's object, found once.
    private readonly List<Renderer> _textRenderers = new(2);

    /// <summary>Set-up when the box is created.</summary>
    public override void Awake()
    {
        textMesh = GetComponentInChildren<WorldText>(includeInactive: true)!;
        renderer = GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        _Colliders = renderer != null ? renderer.GameObject.GetComponents<BoxCollider>() : [];
        _textRenderer = textMesh?.GameObject!;
        _textRenderer?.CollectInChildren(_textRenderers, includeInactive: true);
        block = new PropertyBlock();
        // The renderer's own copy of the block is made now, while the screen is built, so that
        // colouring a box at a launch or a hit allocates nothing.
        renderer?.ReserveOverrides();
        _ScoreManager = GameObject.FindObjectOfType<ScoreManager>();
        StarExplosionController = GameObject.FindObjectOfType<StarExplosion>();
        hitPS = Transform.Find(HitEffectName)?.GameObject.GetComponent<ParticleSystem>();
        hitMainPs = hitPS?.Main;
        ExplodeMainPs = ExplodePs?.Main;
        bool flat = Statics.GameMode == GameMode.TwoDimensional;
        Normal_FontSize = flat ? 4f : 5f;
        Small_FontSize = flat ? 3.5f : 4f;
        if (textMesh == null || renderer == null)
            DevLog.Write($"Box {GameObject.Name} lacks its {(textMesh == null ? "number text" : "mesh renderer")}; it cannot show itself");
    }

    public override void Start()
    {
        parentPerfectCalculator = GetComponentInParent<PerfectCalculator>();
        if (textMesh != null) textMesh.FontSize = Normal_FontSize;
    }

    /// <summary>A new number at the launch of the line.</summary>
    public void setNewValue(int _Value)
    {
        destroyed = false;
        FakeInstantiate();
        value = _Value;
        setColorBasedOnValue();
        SetText(BoxNumberText.Of(value));
        startColor = valueColor;
    }

    /// <summary>Colour by how full the box is against the latest draw's maximum anywhere on the field.</summary>
    public void setColorBasedOnValue()
    {
        var statics = Statics.instance!;
        int max = statics.maxBoxValue;
        // An integer division, as the fill is shown in whole percent.
        percent = max == 0 ? 0f : (float)((long)value * 100 / max);
        valueColor = statics.obsColor.Evaluate(percent / 100f);
        block.SetColor(BaseColorProperty, valueColor);
        block.SetColor(EmissionColorProperty, valueColor);
        renderer?.SetPropertyBlock(block);
    }

    /// <summary>The line makes this box its star: the mark under the number, in the smaller size.</summary>
    public void BecomeAStar()
    {
        SetText(BoxNumberText.WithStar(value));
        if (textMesh != null) textMesh.FontSize = Small_FontSize;
        Star = true;
    }

    /// <summary>One bullet hit: loses the power (whole units, never below 0) and scores what it lost.</summary>
    public void decrementValue()
    {
        PervValue = value;
        int damage = WholeDamage(Statics.instance!.Power);
        int before = value;
        long after = (long)before - damage;
        value = after < 0 ? 0 : (int)after;
        _ScoreManager?.updateRoundScore(before - value);

        if (value <= 0)
        {
            if (Star) StarExplosion();
            if (!destroyed && parentPerfectCalculator != null) parentPerfectCalculator.Destroyed_children += 1;
            destroyed = true;
            if (ExplodeMainPs != null) ExplodeMainPs.StartColor = startColor;
            PlayBurstSound(Transform.Position);
            GameFeel.BoxBurst(percent / 100f);
            if (ExplodePs != null)
            {
                ExplodePs.Transform.Position = Transform.Position;
                ExplodePs.Play();
            }

            FakeDestroy();
        }
        else
        {
            setColorBasedOnValue();
            SetText(Star ? BoxNumberText.WithStar(value) : BoxNumberText.Of(value));
            renderer?.Flash();
            // A damage of 0 never bursts it: the lowest tick.
            GameVoices.Hit(Transform.Position, damage > 0 ? (int)Math.Min(int.MaxValue, ((long)value + damage - 1) / damage) : int.MaxValue);
        }
    }

    /// <summary>
    /// The star burst: every box on an active object under a launched line bursts, hidden ones
    /// included, and the sum of their numbers is paid as one bonus. The boxes keep their numbers
    /// and do not count towards a perfect line.
    /// </summary>
    public void StarExplosion()
    {
        if (!Star) return;
        Star = false;
        GameFeel.StarBursts();
        RunTally.instance?.StarBurst();
        if (textMesh != null) textMesh.FontSize = Normal_FontSize;

        int sum = 0, boxes = 0;
        // Walked by index: a tag search would allocate an array at every burst.
        var objects = GameObject.Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var line = objects[i];
            if (line.IsDestroyed || !line.ActiveInHierarchy || !line.CompareTag(ObsLine.DequeuedTag)) continue;
            BurstScratch.Clear();
            line.CollectInChildren(BurstScratch);
            for (int k = 0; k < BurstScratch.Count; k++)
            {
                var box = BurstScratch[k];
                sum += box.value;
                StarExplosionController?.ApplyStarExplosions(box.GameObject);
                box.FakeDestroy();
                PlayBurstSound(box.Transform.Position);
                boxes++;
            }
        }

        BurstScratch.Clear();
        GameVoices.StarBurst(Transform.Position, boxes);
        if (sum != 0) _ScoreManager?.GetSpecialScore(sum);
    }

    /// <summary>One bomb hit: a box not yet destroyed is destroyed at once and scored as a bomb kill.</summary>
    public void BombFakeDestroy()
    {
        if (destroyed) return;
        destroyed = true;
        GameFeel.BoxBurst(percent / 100f);
        StarExplosionController?.ApplyStarExplosions(GameObject);
        _ScoreManager?.GetBombScore(value);
        if (Star)
        {
            StarExplosion();
        }
        else
        {
            PlayBurstSound(Transform.Position);
            if (parentPerfectCalculator != null) parentPerfectCalculator.Destroyed_children += 1;
        }

        if (renderer != null && renderer.Enabled) RunTally.instance?.BoxBurst();
        if (renderer != null) renderer.Enabled = false;
        value = 0;
        SetTextShown(false);
        SetCollidersOn(false);
    }

    /// <summary>Shows the box, its number and star, and switches its colliders on.</summary>
    public void FakeInstantiate()
    {
        if (renderer != null) renderer.Enabled = true;
        SetTextShown(true);
        SetCollidersOn(true);
    }

    /// <summary>Hides the box, its number and star, and switches its colliders off.</summary>
    public void FakeDestroy()
    {
        if (renderer != null && renderer.Enabled) RunTally.instance?.BoxBurst();
        if (renderer != null) renderer.Enabled = false;
        SetTextShown(false);
        SetCollidersOn(false);
    }

    /// <summary>−1, 0 or 1 as this number is below, equal to or above the other's; 1 against no box.</summary>
    public int CompareTo(ObstacleValue? other)
    {
        if (other is null) return 1;
        return value < other.value ? -1 : value > other.value ? 1 : 0;
    }

    // Power truncated towards zero. Below 1 (or not a number) nothing comes off: a negative power
    // would otherwise add to the box and score negative points.
    private static int WholeDamage(float power)
    {
        if (!(power >= 1f)) return 0;
        return power >= int.MaxValue ? int.MaxValue : (int)power;
    }

    private void SetText(string text)
    {
        if (textMesh != null) textMesh.Text = text;
    }

    private void SetTextShown(bool shown)
    {
        for (int i = 0; i < _textRenderers.Count; i++)
        {
            var r = _textRenderers[i];
            // Showing takes only the parts that are switched on; hiding takes them all.
            if (!shown || r.GameObject.ActiveInHierarchy) r.Enabled = shown;
        }
    }

    private void SetCollidersOn(bool on)
    {
        for (int i = 0; i < _Colliders.Length; i++) _Colliders[i].Enabled = on;
    }

    private static void PlayBurstSound(Vector3 where) => AudioManager.instance?.PlayRandomBoxSFX(GameVoices.PanAt(where));
}
