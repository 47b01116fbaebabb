using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The camera's vignette: strong and set low while the menu shows, then, when a run starts, it
/// weakens, softens and moves to the middle over about four seconds.
/// </summary>
public sealed class CameraVignette : Behaviour
{
    public const float StartIntensity = 0.65f, StartSmoothness = 0.65f, StartCenterY = 0.4f;
    public const float RunIntensity = 0.4f, RunSmoothness = 0.8f, RunCenterY = 0.5f;
    public const float ProgressEnd = 1.9f;

    /// <summary>The object that carries the camera's post-processing (its vignette).</summary>
    public GameObject PP_Volume = null!;
    public Vignette Camera_Vignette = null!;

    public override void Start()
    {
        Camera_Vignette = PP_Volume.GetComponent<Vignette>()!;
        VignetteInit();
    }

    public void VignetteInit()
    {
        Camera_Vignette.Intensity = StartIntensity;
        Camera_Vignette.Smoothness = StartSmoothness;
        Camera_Vignette.Center = new Vector2(0.5f, StartCenterY);
    }

    public void InvokeVignetteAside() => StartCoroutine(VignetteFadeAside());

    /// <summary>
    /// Eases from the starting values towards the run's, a fraction of the frame time each frame,
    /// until its own progress (eased towards 2 at 0.7 × that pace) passes 1.9: about ln 20 / 0.7 s.
    /// </summary>
    public IEnumerator VignetteFadeAside()
    {
        float smoothness = StartSmoothness, intensity = StartIntensity, centerY = StartCenterY, progress = 0f;
        while (true)
        {
            float t = Time.DeltaTime;
            smoothness = Lerp(smoothness, RunSmoothness, t);
            intensity = Lerp(intensity, RunIntensity, t);
            centerY = Lerp(centerY, RunCenterY, t);
            Camera_Vignette.Smoothness = smoothness;
            Camera_Vignette.Intensity = intensity;
            Camera_Vignette.Center = new Vector2(0.5f, centerY);
            progress = Lerp(progress, 2f, 0.7f * t);
            yield return null;
            if (progress > ProgressEnd) yield break;
        }
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);
}
