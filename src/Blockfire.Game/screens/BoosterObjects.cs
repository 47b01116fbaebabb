using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The pick-ups of the game screen: the booster spawner with its nine boosters, three of each kind.
///
/// A booster is a root (its <see cref="BoostersMove"/> and a trigger that feels the slow zone)
/// with the child "Mrender": the tagged contact volume that the ship picks up, a spinning symbol
/// ("Spin", then "Symbol") and a badge ("Icon"). The slow zone is felt by the root, not by
/// "Mrender", because a pick-up hides "Mrender" and a hidden volume never reports leaving the zone.
/// Boosters are built hidden, far below the track, until their first placement.
/// </summary>
public static class BoosterObjects
{
    /// <summary>
    /// The boosters' own layer (after the stage's 10 and 11): they ignore the boxes, the lines, the
    /// scenery, the take-off stage and each other, and meet only the ships and the slow zone.
    /// </summary>
    public const int Layer = 12;

    /// <summary>Out of sight and out of every volume's way until a booster is first placed.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, -50f, 0f);

    /// <summary>The contact volume: a lane wide, and tall enough to meet the ship wherever it flies.</summary>
    public static readonly Vector3 VolumeSize = new(0.9f, 2f, 0.9f);

    /// <summary>Size of the spinning symbol (its outline spans 1.6 units before this).</summary>
    public const float SymbolScale = 0.45f;

    public const float IconScale = 0.55f;

    public static BoosterPooler Build()
    {
        Physics.IgnoreLayerCollision(Layer, ObstacleLayers.Box);
        Physics.IgnoreLayerCollision(Layer, ObstacleLayers.Line);
        Physics.IgnoreLayerCollision(Layer, StageLayers.Scenery);
        Physics.IgnoreLayerCollision(Layer, StageLayers.TakeOff);
        Physics.IgnoreLayerCollision(Layer, Layer);

        // The view mode the tuning object fixes when it wakes (the screen is built before anything wakes).
        var mode = Statics.ChosenView;
        var holder = new GameObject("BoosterPooler");
        var pooler = holder.AddComponent(new BoosterPooler());
        var boosters = new GameObject[9];
        for (int code = 0; code < 3; code++)
        {
            var symbolMaterial = BoosterArt.SymbolMaterial(code);
            var iconMaterial = BoosterArt.IconMaterial(code);
            for (int n = 0; n < 3; n++)
                boosters[(code * 3) + n] = Booster(holder.Transform, code, n, mode, symbolMaterial, iconMaterial);
        }

        pooler.Boosters = boosters;
        return pooler;
    }

    private static GameObject Booster(Transform parent, int code, int n, GameMode mode, Material symbolMaterial, Material iconMaterial)
    {
        bool flat = mode == GameMode.TwoDimensional;
        // Unrotated: its own backward axis is the world's −z, towards the ship.
        var root = new GameObject($"{BoosterArt.NameOf(code)}Booster {n + 1}", parent) { Layer = Layer };
        root.Transform.Position = ParkedPosition;
        root.AddComponent(new BoostersMove());
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = VolumeSize });

        var picture = new GameObject(BoosterPooler.PictureChild, root.Transform) { Tag = BoosterArt.TagOf(code), Layer = Layer };
        picture.AddComponent(new BoxCollider { IsTrigger = true, Size = VolumeSize });

        var spin = new GameObject("Spin", picture.Transform);
        spin.AddComponent(new BoosterSpin());
        var symbol = new GameObject("Symbol", spin.Transform);
        // Upright towards the chase camera; lying flat, its top up the screen, under the top-down one.
        if (flat) symbol.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        symbol.Transform.LocalScale = new Vector3(SymbolScale);
        symbol.AddComponent(new MeshFilter { Mesh = BoosterArt.SymbolMesh(code) });
        symbol.AddComponent(new MeshRenderer { SharedMaterial = symbolMaterial });

        // The badge floats above the symbol, tilted to the chase camera; in the flat view it lies
        // just ahead of the symbol instead of covering it.
        var icon = new GameObject("Icon", picture.Transform);
        icon.Transform.LocalPosition = flat ? new Vector3(0f, 0.3f, 0.8f) : new Vector3(0f, 0.8f, 0f);
        icon.Transform.LocalEulerAngles = flat ? new Vector3(90f, 0f, 0f) : new Vector3(15f, 0f, 0f);
        icon.Transform.LocalScale = new Vector3(IconScale);
        icon.AddComponent(new MeshFilter { Mesh = Mesh.Quad() });
        icon.AddComponent(new MeshRenderer { SharedMaterial = iconMaterial, CastGlow = false });

        picture.SetActive(false);
        return root;
    }
}
