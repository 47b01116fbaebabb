/*
 * Checks how materials hold colours, numbers, textures and ramps, and how renderers share, copy or
 * override them. The main rule is ownership: SharedMaterial hands out the common object, while
 * reading Material or Materials gives the renderer its own copies and keeps them in its slots.
 * Property overrides sit on top of either and leave the material as it was. The tests change one
 * side and then read the other, so the order of reads and writes matters: a mere read of Material
 * already ends the sharing.
 */
using System.Numerics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

public sealed class RenderingMaterialTests : IDisposable
{
    private readonly HeadlessRuntime _h = HeadlessRuntime.Launch();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The material goes in through SharedMaterial, so boxes given the same one really share it
    /// until a test reads Material. A null leaves the renderer without a material.
    /// </summary>
    private MeshRenderer Box(string name, Material shared)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Reading_Material_copies_once_and_leaves_the_shared_one_untouched()
    {
        var shared = new Material("Boxes") { Color = Rgba.Red };
        shared.SetFloat("_Glow", 2f);
        var first = Box("a", shared);
        var second = Box("b", shared);

        // This first read makes the copy; the blue and the 5 written next go to that copy.
        var own = first.Material;
        own.Color = Rgba.Blue;
        own.SetFloat("_Glow", 5f);

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        // The copy has taken the shared material's place in this renderer, so both properties now
        // return the same object.
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal(Rgba.Red, shared.Color);
        Assert.Equal(2f, shared.GetFloat("_Glow"));
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(Rgba.Blue, first.ResolveBaseColor());
        Assert.Equal(Rgba.Red, second.ResolveBaseColor());

        // Assigning a shared material again goes back to sharing; the next read copies again.
        first.SharedMaterial = shared;
        // Red rather than blue below proves that the new copy is taken from the shared material
        // and not from the earlier copy.
        Assert.NotSame(own, first.Material);
        Assert.Equal(Rgba.Red, first.Material.Color);
    }

    [Fact]
    public void Materials_copies_every_slot_and_a_renderer_without_material_gets_its_own_white_one()
    {
        var a = new Material("A");
        var b = new Material("B", ShaderKind.Glow);
        var r = Box("multi", a);
        // Two slots replace the single one that Box filled with a.
        r.SetSharedMaterials(a, b);
        var list = r.Materials;
        Assert.Equal(2, list.Count);
        Assert.NotSame(a, list[0]);
        Assert.NotSame(b, list[1]);
        // The shader kind is carried over with the copy.
        Assert.Equal(ShaderKind.Glow, list[1].Shader);
        // A second read returns the same list, so the slots are not copied again.
        Assert.Same(list, r.Materials);

        var bare = Box("bare", null!);
        Assert.Null(bare.SharedMaterial);
        // Reading Material with an empty slot creates a white material instead of returning null.
        Assert.Equal(Rgba.White, bare.Material.Color);
    }

    [Fact]
    public void Overrides_win_over_the_shared_material_without_changing_it()
    {
        var shared = new Material("Boxes") { Color = Rgba.Red };
        // A black emission on the shared material gives the override something to hide, and a
        // known value to return to once it is cleared.
        shared.SetColor(Material.EmissionColor, Rgba.Black);
        var r = Box("box", shared);

        var block = new PropertyBlock();
        block.SetColor(Material.BaseColor, Rgba.Green);
        block.SetColor(Material.EmissionColor, Rgba.Yellow);
        r.SetPropertyBlock(block);
        block.SetColor(Material.BaseColor, Rgba.Blue); // a block is copied when applied

        Assert.Equal(Rgba.Green, r.GetColor(Material.BaseColor));
        Assert.Equal(Rgba.Green, r.ResolveBaseColor());
        Assert.Equal(Rgba.Yellow, r.ResolveEmission());
        Assert.Equal(Rgba.Red, shared.Color);
        Assert.Same(shared, r.SharedMaterial);

        // GetPropertyBlock fills the block it is handed. Green, not the later blue, shows that the
        // renderer kept the values from the moment of applying.
        var read = new PropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Rgba.Green, read.GetColor(Material.BaseColor));

        // A single override replaces the green that came from the block. ClearOverrides then drops
        // both kinds together, so base colour and emission fall back to the shared red and black.
        r.SetColorOverride(Material.BaseColor, Rgba.White);
        Assert.Equal(Rgba.White, r.ResolveBaseColor());
        r.ClearOverrides();
        Assert.False(r.HasOverrides);
        Assert.Equal(Rgba.Red, r.ResolveBaseColor());
        Assert.Equal(Rgba.Black, r.ResolveEmission());
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-3.25f, 1e6f)]
    [InlineData(0.125f, -0.75f)]
    public void Texture_offset_round_trips_per_property_and_per_copy(float x, float y)
    {
        var tex = new Texture("ground", 4, 4);
        var shared = new Material("Ground");
        shared.SetTextureOffset(Material.BaseMap, new Vector2(x, y)); // before the texture: kept
        shared.SetTexture(Material.BaseMap, tex);
        Assert.Equal(new Vector2(x, y), shared.GetTextureOffset(Material.BaseMap));
        Assert.Equal(new Vector2(x, y), shared.MainTextureOffset);
        // Setting an offset leaves the scale at its default of one, and a map that was never set
        // reads as a zero offset.
        Assert.Equal(Vector2.One, shared.GetTextureScale(Material.BaseMap));
        Assert.Same(tex, shared.MainTexture);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_DetailMap"));

        var r = Box("ground", shared);
        var own = r.Materials[0];
        // The sums are exact in a float, even 1e6 + 0.5, so plain equality works without a
        // tolerance. Rows with larger or finer numbers could break that.
        own.SetTextureOffset(Material.BaseMap, own.GetTextureOffset(Material.BaseMap) + new Vector2(0, 0.5f));
        Assert.Equal(new Vector2(x, y + 0.5f), own.GetTextureOffset(Material.BaseMap));
        Assert.Equal(new Vector2(x, y), shared.GetTextureOffset(Material.BaseMap));
        Assert.Same(tex, own.MainTexture);
    }

    /// <summary>
    /// The keys are black at 0, red at 0.5 and white at 1. A position of 0.25 is halfway from black
    /// to red, giving a red of 0.5, and 0.75 is halfway from red to white. Positions outside 0 to 1
    /// take the nearer end, and NaN takes the black one.
    /// </summary>
    public static TheoryData<float, Rgba> RampCases => new()
    {
        { -1f, Rgba.Black },
        { 0f, Rgba.Black },
        { 0.25f, new Rgba(0.5f, 0, 0) },
        { 0.5f, Rgba.Red },
        { 0.75f, new Rgba(1f, 0.5f, 0.5f) },
        { 1f, Rgba.White },
        { 7f, Rgba.White },
        { float.NaN, Rgba.Black },
    };

    [Theory]
    [MemberData(nameof(RampCases))]
    public void Ramp_evaluates_between_keys_and_holds_its_ends_beyond_them(float t, Rgba expected)
    {
        // The keys are passed out of order on purpose: the ramp has to order them by position
        // itself.
        var ramp = new ColorRamp((1f, Rgba.White), (0f, Rgba.Black), (0.5f, Rgba.Red));
        AssertColor(expected, ramp.Evaluate(t));

        // Through a gradient material whose position is a float property.
        var glow = new Material("Glow", ShaderKind.Glow);
        // The last argument names the float property that supplies the position, and the material
        // has that property from here on, before a value is set.
        glow.SetRamp("_Gradient", ramp, "_glowAdvanceGradientTime");
        Assert.True(glow.HasProperty("_glowAdvanceGradientTime"));
        glow.SetFloat("_glowAdvanceGradientTime", t);
        AssertColor(expected, glow.EvaluateRamp("_Gradient"));
        // For this glow material the base colour is the ramp's colour at the current position.
        AssertColor(expected, glow.ResolveBaseColor());
        Assert.Same(ramp, glow.GetRamp("_Gradient"));
    }

    [Fact]
    public void Missing_properties_read_as_defaults_and_are_logged_once()
    {
        var m = new Material("Plain");
        Assert.True(m.HasProperty(Material.BaseColor));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(Rgba.Clear, m.GetColor("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        // Three reads of the missing property, one as a colour and two as a number, leave a single
        // line in the log.
        Assert.Single(_h.Log, l => l.Contains("Plain has no property _Nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// Channels are compared to four decimals because blending between keys can leave rounding
    /// errors.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
