using System.Collections;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// The stage's colour themes. The glowing scenery shares one material whose colour is a position
/// on a gradient; each score threshold moves that position on to the next theme, a thousandth per
/// step, and after the seventh change of a cycle it jumps from the end (1) back to the start (0),
/// which look alike. At a run start it also brings in the road lines and the vignette's opening move.
/// </summary>
public sealed class ColorManager : Behaviour
{
    public const string GradientTime = "_glowAdvanceGradientTime";
    public const float Step = 0.001f;
    public const float StepWait = 0.01f;
    /// <summary>The road lines' colour in the perspective view once they are in: white at alpha 128/255.</summary>
    public static readonly Rgba RoadLinesColor = new(1f, 1f, 1f, 128f / 255f);

    public Material RoadLinesMat = null!;
    public Material EnvEmissionShaderMaterial = null!;
    public MeshRenderer LeftRoadLine = null!;
    public MeshRenderer RightRoadLine = null!;
    public CameraVignette vignetteController = null!;
    public List<float> EnvColors = new(8);
    public int ColorIndex;
    public WaitForSeconds ColorLerpTime = null!;

    // The change of theme that a score threshold starts, made once: thresholds come all run long.
    // Only this behaviour runs it, and every start stops all of its sequences first, so it is never
    // running when it is started again.
    private readonly ThemeChange _change;

    public ColorManager() => _change = new ThemeChange(this);

    public override void Awake()
    {
        vignetteController = GetComponent<CameraVignette>()!;
        ColorLerpTime = new WaitForSeconds(StepWait);
        EnvColors.Add(0f);
        EnvColors.Add(0.14f);
        EnvColors.Add(0.28f);
        EnvColors.Add(0.42f);
        EnvColors.Add(0.56f);
        EnvColors.Add(0.7f);
        EnvColors.Add(0.85f);
        EnvColors.Add(1f);
        EnvEmissionShaderMaterial.SetFloat(GradientTime, EnvColors[0]);
        ColorIndex = 1;
    }

    public override void Start()
    {
        if (Statics.GameMode == GameMode.TwoDimensional)
        {
            // Flat view: the lines wear the theme colour and stay hidden until the run starts.
            LeftRoadLine.Enabled = false;
            RightRoadLine.Enabled = false;
            LeftRoadLine.SharedMaterial = EnvEmissionShaderMaterial;
            RightRoadLine.SharedMaterial = EnvEmissionShaderMaterial;
        }
        else
        {
            RoadLinesMat.SetColor(Material.BaseColor, Rgba.Clear);
        }
    }

    /// <summary>A score threshold was reached: whatever runs here stops and the next theme comes in.</summary>
    public void ChangeEnvColor()
    {
        StopAllCoroutines();
        _change.Restart();
        StartCoroutine(_change);
    }

    /// <summary>For controls and animation events: the same as the run start's call.</summary>
    public void InvokeAppearGroundLines() => StartCoroutine(AppearGroundLines());

    /// <summary>The run start: the vignette opens; the road lines appear (flat) or fade in (perspective).</summary>
    public IEnumerator AppearGroundLines()
    {
        vignetteController.InvokeVignetteAside();
        if (Statics.GameMode == GameMode.TwoDimensional)
        {
            LeftRoadLine.Enabled = true;
            RightRoadLine.Enabled = true;
            yield break;
        }

        var target = RoadLinesColor;
        var current = Rgba.Clear;
        while (current.A != target.A)
        {
            float f = Math.Clamp(Time.DeltaTime, 0f, 1f);
            var next = Rgba.Lerp(current, target, f);
            // Easing by a fraction of the distance never quite lands in single precision: once a
            // step no longer moves the alpha, the fade is as close as it gets and takes the target.
            if (f > 0f && next.A == current.A) next = target;
            current = next;
            RoadLinesMat.SetColor(Material.BaseColor, current);
            yield return null;
        }
    }

    /// <summary>One change of theme: on by a thousandth per step, at most one step a frame, until past the target.</summary>
    public IEnumerator ColorLerper() => new ThemeChange(this);

    /// <summary>The end of a change: the next theme, or after the last one back to the start of the gradient.</summary>
    public void FixColorIndex()
    {
        if (ColorIndex == EnvColors.Count - 1)
        {
            EnvEmissionShaderMaterial.SetFloat(GradientTime, 0f);
            ColorIndex = 1;
        }
        else
        {
            ColorIndex++;
        }
    }

    /// <summary>
    /// The steps of <see cref="ColorLerper"/> as an object that can be started again: the position
    /// and the target are read at the first step, as the sequence reads them when it starts.
    /// </summary>
    private sealed class ThemeChange(ColorManager owner) : IEnumerator
    {
        private bool _begun;
        private float _p, _target;

        public object? Current { get; private set; }

        public void Restart()
        {
            _begun = false;
            Current = null;
        }

        public bool MoveNext()
        {
            var material = owner.EnvEmissionShaderMaterial;
            if (!_begun)
            {
                _begun = true;
                _p = material.GetFloat(GradientTime);
                _target = owner.EnvColors[owner.ColorIndex];
            }

            Current = null;
            if (_p > _target) return false;
            _p += Step;
            material.SetFloat(GradientTime, _p);
            if (_p > _target)
            {
                material.SetFloat(GradientTime, _p);
                owner.FixColorIndex();
                return false;
            }

            Current = owner.ColorLerpTime;
            return true;
        }

        public void Reset() => Restart();
    }
}
