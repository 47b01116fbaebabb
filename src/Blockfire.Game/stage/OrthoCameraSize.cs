using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// Places the camera it sits on above the track, a little further back on wider screens, so that
/// the ship keeps its place near the bottom of the picture whatever the screen's shape.
/// </summary>
public sealed class OrthoCameraSize : Behaviour
{
    public const float Height = 7.8f;

    private float _placedAspect = float.NaN;

    public override void Start() => Place();

    /// <summary>Placed again when the picture's shape changes (a resized window).</summary>
    public override void Update() => Place();

    private void Place()
    {
        var main = Camera.Main;
        float aspect = main != null ? main.Aspect : (float)Screen.Width / Math.Max(1, Screen.Height);
        if (aspect == _placedAspect) return;
        _placedAspect = aspect;
        Transform.Position = new Vector3(0f, Height, DepthFor(aspect));
    }

    /// <summary>
    /// The depth for an aspect (width ÷ height). The comparison with 0.7 is made in double
    /// precision, so the single-precision value nearest 0.7, just below it, takes the middle row.
    /// </summary>
    public static float DepthFor(float aspect)
    {
        if (aspect <= 0.5f) return -0.19f;
        if ((double)aspect < 0.7) return -0.27f;
        return -0.54f;
    }
}
