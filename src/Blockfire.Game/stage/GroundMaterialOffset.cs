using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>Scrolls the ground's texture along its v direction at <see cref="scrollSpeed"/> texture units per second.</summary>
public sealed class GroundMaterialOffset : Behaviour
{
    public float scrollSpeed = 0.5f;
    public MeshRenderer rend = null!;

    private Material? _material;

    public override void Start()
    {
        rend = GetComponent<MeshRenderer>()!;
        _material = rend.Material;
    }

    public override void Update()
    {
        if (_material == null) return;
        var offset = _material.GetTextureOffset(Material.BaseMap);
        float v = offset.Y + Time.DeltaTime * scrollSpeed;
        // The texture repeats, so a whole turn changes nothing on screen; keeping the offset
        // within one turn keeps its precision (and the picture steady) however long the screen runs.
        v -= MathF.Floor(v);
        _material.SetTextureOffset(Material.BaseMap, new Vector2(offset.X, v));
    }
}
