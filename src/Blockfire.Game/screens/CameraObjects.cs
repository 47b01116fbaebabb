using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>The virtual cameras the run flow knows. Lenses and the view modes' own cameras come with the stage.</summary>
public static class CameraObjects
{
    public sealed record Parts(VirtualCamera Menu, VirtualCamera ThreeDimensional, VirtualCamera TwoDimensional);

    public static Parts Build()
    {
        // The camera that draws; the virtual cameras only steer it.
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 200f, BackgroundColor = new Rgba(0.02f, 0.02f, 0.06f) });
        return new(
            Virtual("MenuCamera", priority: 10, new Vector3(0f, 1.6f, -6.5f), new Vector3(0f, 0.2f, -2.5f)),
            Virtual("ThreeDimensionalCamera", priority: 5, new Vector3(0f, 5.5f, -9f), new Vector3(0f, 0f, 6f)),
            Virtual("TwoDimensionalCamera", priority: 0, new Vector3(0f, 20f, 2f), new Vector3(0f, 0f, 2.01f)));
    }

    private static VirtualCamera Virtual(string name, int priority, Vector3 position, Vector3 lookAt)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        return o.AddComponent(new VirtualCamera { Priority = priority });
    }
}
