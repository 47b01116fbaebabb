/*
 * Checks the pixel rectangles that UI elements get from anchors, pivots, offsets and nesting, and
 * that an animation changes only the drawn rectangle. Each test launches its own runtime, since
 * the surface size differs between cases, builds a small canvas and steps once before reading any
 * rectangle. Expected values are in pixels with y counted up from the bottom: the canvas result
 * times the surface width divided by 1080.
 */
using System.Numerics;
using Blockfire.Platform.UI;

namespace Blockfire.Platform.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Compares to three decimals, as factors such as 2/3 leave rounding noise in float results.
    /// </summary>
    private static void AssertRect(UiRect actual, float x, float y, float w, float h)
    {
        Assert.Equal(x, actual.X, 3);
        Assert.Equal(y, actual.Y, 3);
        Assert.Equal(w, actual.Width, 3);
        Assert.Equal(h, actual.Height, 3);
    }

    // Canvas units are 1080 wide; 720×1280 gives 2/3 px per unit and a canvas 1920 tall,
    // 900×1200 (a tablet held upright) 5/6 px per unit and a canvas 1440 tall.
    [Theory]
    [InlineData("centre", 720, 1280, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 150f, 260f, 590f, 200f, 100f)]
    [InlineData("bottom-centre (0,-850) is below the bottom edge", 720, 1280, 0.5f, 0f, 0.5f, 0f, 0.5f, 0.5f, 0f, -850f, 300f, 150f, 260f, -616.667f, 200f, 100f)]
    [InlineData("centre (0,-850) is 110 units above the bottom", 720, 1280, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, -850f, 300f, 150f, 260f, 23.333f, 200f, 100f)]
    [InlineData("top-left", 720, 1280, 0f, 1f, 0f, 1f, 0f, 1f, 30f, -60f, 300f, 150f, 20f, 1140f, 200f, 100f)]
    [InlineData("stretched with insets", 720, 1280, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -60f, -120f, 20f, 40f, 680f, 1200f)]
    [InlineData("centre", 900, 1200, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 150f, 325f, 537.5f, 250f, 125f)]
    [InlineData("bottom-centre (0,-850)", 900, 1200, 0.5f, 0f, 0.5f, 0f, 0.5f, 0.5f, 0f, -850f, 300f, 150f, 325f, -770.833f, 250f, 125f)]
    [InlineData("centre (0,-850) on a short canvas", 900, 1200, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, -850f, 300f, 150f, 325f, -170.833f, 250f, 125f)]
    [InlineData("top-left", 900, 1200, 0f, 1f, 0f, 1f, 0f, 1f, 30f, -60f, 300f, 150f, 25f, 1025f, 250f, 125f)]
    [InlineData("stretched with insets", 900, 1200, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -60f, -120f, 25f, 50f, 850f, 1100f)]
    public void Screen_rect_follows_anchor_pivot_and_position_scaled_to_the_surface_width(
        string layout, int width, int height,
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // The name only labels the case in the test output; the discard marks it as deliberately
        // unread.
        _ = layout;
        using var run = HeadlessRuntime.Launch(width: width, height: height);
        Image image = null!;
        run.Build(_ =>
        {
            var canvas = UiFixture.Canvas();
            image = new GameObject("element", canvas.Transform).AddComponent(new Image
            {
                AnchorMin = new Vector2(minX, minY),
                AnchorMax = new Vector2(maxX, maxY),
                Pivot = new Vector2(pivotX, pivotY),
                AnchoredPosition = new Vector2(posX, posY),
                SizeDelta = new Vector2(sizeX, sizeY),
            });
        });
        run.Step();
        // For the top-left case at 720 by 1280, the anchor is at (0, 1920) and the offset puts the
        // pivot, the element's top left corner, at (30, 1860). The bottom is then 1860 - 150 =
        // 1710, and times 2/3 this gives x 20 and y 1140. When stretched, SizeDelta is added to
        // the anchored span: 1080 - 60 = 1020 units, or 680 pixels.
        AssertRect(image.GetScreenRect(), x, y, w, h);
        // The scale depends on the width alone; a different height changes how many units tall the
        // canvas is, not the size of an element.
        Assert.Equal(width / 1080f, image.Canvas!.ScaleFactor, 5);
    }

    [Fact]
    public void Nested_elements_place_inside_their_parent_and_plain_objects_between_pass_the_canvas_through()
    {
        using var run = HeadlessRuntime.Launch();
        Panel panel = null!;
        Image corner = null!, loose = null!;
        Button button = null!;
        run.Build(_ =>
        {
            var canvas = UiFixture.Canvas();
            panel = new GameObject("menu", canvas.Transform).AddComponent(new Panel());
            panel.Stretch(60f); // canvas (60, 60) .. (1020, 1860)
            corner = new GameObject("corner", panel.Transform).AddComponent(new Image
            {
                Anchor = UiAnchor.TopRight,
                Pivot = new Vector2(1f, 1f),
                AnchoredPosition = new Vector2(-30f, -30f),
                SizeDelta = new Vector2(150f, 150f),
            });
            var group = new GameObject("group", canvas.Transform); // no UI element of its own
            loose = new GameObject("loose", group.Transform).AddComponent(new Image { Anchor = UiAnchor.BottomLeft, Pivot = Vector2.Zero, SizeDelta = new Vector2(300f, 150f) });
            // The image places the object; the button beside it shares that rectangle.
            button = UiFixture.Button(panel.Transform, "play", new Vector2(0f, -300f), new Vector2(450f, 150f));
        });
        run.Step();
        var k = 720f / 1080f;
        AssertRect(panel.GetScreenRect(), 60 * k, 60 * k, 960 * k, 1800 * k);
        // The panel's top right corner is at (1020, 1860); 30 units in from it is (990, 1830), and
        // taking off the size of 150 leaves (840, 1680).
        AssertRect(corner.GetScreenRect(), 840 * k, 1680 * k, 150 * k, 150 * k);
        // Its parent has no rectangle, so the anchor refers to the whole canvas and the image
        // starts at its corner, not at the panel's.
        AssertRect(loose.GetScreenRect(), 0, 0, 300 * k, 150 * k);
        // Placed from the panel's centre (540, 960): 300 down gives y 660, and half the size of
        // 450 by 150 leads to (315, 585).
        AssertRect(button.GetScreenRect(), 315 * k, 585 * k, 450 * k, 150 * k);
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
    }

    [Fact]
    public void A_popping_parent_scales_its_children_about_its_own_pivot_while_layout_stays()
    {
        using var run = HeadlessRuntime.Launch();
        Image panel = null!, child = null!;
        Animator animator = null!;
        run.Build(_ =>
        {
            var canvas = UiFixture.Canvas();
            panel = UiFixture.Image(canvas.Transform, "cue", Vector2.Zero, new Vector2(600f, 600f));
            child = UiFixture.Image(panel.Transform, "label", new Vector2(150f, 0f), new Vector2(100f, 100f));
            animator = panel.GameObject.AddComponent<Animator>();
            animator.AddState("Shown", 1f, UiTween.PopUp);
        });
        // With a state one second long, each step plays a tenth of it.
        run.FrameTime = 0.1f;
        run.Step(); // enters the state and plays its first tenth
        Assert.True(child.GetDrawRect().Width < child.GetScreenRect().Width);
        // Two seconds, well past the end of the pop, so the drawn and laid out rectangles must
        // agree exactly.
        run.Step(20);
        var laidOut = child.GetScreenRect();
        Assert.Equal(laidOut, child.GetDrawRect());
        Assert.Equal(1f, child.GetDrawAlpha());
        // The animator is already in this state, so Play has to start it over; otherwise the scale
        // below would stay 1.
        animator.Play("Shown");
        run.Step(); // a tenth of the way: smaller than laid out, pulled towards the panel's centre
        var drawn = child.GetDrawRect();
        var pivot = panel.GetScreenRect().Center;
        float s = drawn.Width / laidOut.Width;
        // Keeps the scale away from 0 and 1, where the next check would say little.
        Assert.InRange(s, 0.01f, 0.99f);
        // The child's distance from the panel's pivot shrinks with its size. Laid out, its centre
        // is 150 units or 100 pixels to the right; at a scale of 0.5 it would be drawn 50 pixels
        // to the right.
        Assert.Equal(pivot.X + (laidOut.Center.X - pivot.X) * s, drawn.Center.X, 3);
        Assert.Equal(laidOut, child.GetScreenRect());
    }
}
