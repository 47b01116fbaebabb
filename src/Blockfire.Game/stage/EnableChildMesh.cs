using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>Whenever its object is switched on, so are all of its children, in order.</summary>
public sealed class EnableChildMesh : Behaviour
{
    public override void OnEnable()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(true);
    }

    /// <summary>Switches on the first child only; not called by the game.</summary>
    public void enableMeshes()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }
}
