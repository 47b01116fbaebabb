using System.Numerics;
using Blockfire.Platform.Physics;

namespace Blockfire.Platform.Tests;

/// <summary>Writes every contact callback it gets as "who.Kind:other@frame" into a log the test owns.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Log = null!;
    public string Label = "";

    public override void OnTriggerEnter(Collider other) => Log.Add($"{Label}.Enter:{other.Name}@{Time.FrameCount}");
    public override void OnTriggerStay(Collider other) => Log.Add($"{Label}.Stay:{other.Name}@{Time.FrameCount}");
    public override void OnTriggerExit(Collider other) => Log.Add($"{Label}.Exit:{other.Name}@{Time.FrameCount}");
}

internal static class PhysicsFixture
{
    /// <summary>One fixed step per frame, so frame numbers are step numbers.</summary>
    public static HeadlessRuntime Launch()
    {
        var h = HeadlessRuntime.Launch();
        h.Register(0, "physics", _ => { });
        h.Load(0);
        h.FrameTime = TimeState.FixedStep;
        return h;
    }

    public static BoxCollider Box(string name, Vector3 position, bool trigger = false, Vector3? size = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        return go.AddComponent(new BoxCollider { IsTrigger = trigger, Size = size ?? Vector3.One });
    }

    public static ContactRecorder Record(this Component c, List<string> log, string? label = null)
        => c.GameObject.AddComponent(new ContactRecorder { Log = log, Label = label ?? c.Name });

    /// <summary>The entries of one side, without the frame stamps of stays, for compact asserts.</summary>
    public static List<string> Of(this List<string> log, string label)
    {
        var list = new List<string>();
        foreach (var line in log)
            if (line.StartsWith(label + ".", StringComparison.Ordinal)) list.Add(line);
        return list;
    }
}
