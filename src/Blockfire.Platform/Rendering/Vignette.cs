using System.Numerics;

namespace Blockfire.Platform.Rendering;

/// <summary>
/// Post-effect data for the window: a darkening towards the edges of the picture. The most
/// recently enabled live vignette is the one drawn (<see cref="Active"/>).
/// </summary>
public sealed class Vignette : Component
{
    private float _intensity;
    private float _smoothness = 0.2f;

    /// <summary>The live vignette of the running game, or null.</summary>
    public static Vignette? Active => Runtime.Current?.Cameras.ActiveVignette;

    /// <summary>How dark the edges get, 0..1.</summary>
    public float Intensity { get => _intensity; set => _intensity = MathX.Clamp01(value); }

    /// <summary>How soft the edge of the dark ring is, 0..1.</summary>
    public float Smoothness { get => _smoothness; set => _smoothness = MathX.Clamp01(value); }

    /// <summary>Centre as fractions of the picture from the bottom-left; (0.5, 0.5) is the middle.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public Rgba Color { get; set; } = Rgba.Black;

    protected internal override void OnBecameLive() => GameObject.Runtime.Cameras.AddVignette(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Cameras.RemoveVignette(this);
}
