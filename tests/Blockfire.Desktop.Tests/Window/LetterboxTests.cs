/*
 * Checks with worked numbers how the picture is fitted into a window, how window points map onto
 * it, and how high the surface becomes.
 */
using System.Numerics;
using Blockfire.Desktop.Window;

namespace Blockfire.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// In 901×700 the height limits: 700 / 960 scales 720 to 525, leaving (901 − 525) / 2 = 188 on
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 720, 1280, 0, 0, 450, 800)]
    [InlineData(901, 700, 720, 960, 188, 0, 525, 700)]
    [InlineData(450, 1000, 720, 1280, 0, 100, 450, 800)]
    [InlineData(1, 1, 720, 1280, 0, 0, 1, 1)]
    public void The_picture_fits_the_window_centred(int ww, int wh, int sw, int sh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, sw, sh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Window_points_become_surface_points_with_y_up()
    {
        // x = 10 is 178 pixels left of the picture, about −244 on the surface: outside points are
        // not clamped.
        var box = Letterbox.Fit(901, 700, 720, 960);
        Assert.Equal(new Vector2(0, 960), box.WindowToSurface(new Vector2(188, 0)));
        Assert.Equal(new Vector2(720, 0), box.WindowToSurface(new Vector2(188 + 525, 700)));
        Assert.True(box.WindowToSurface(new Vector2(10, 350)).X < 0); // in the bar: outside the picture
    }

    /// <summary>
    /// Height is 720 / aspect, fraction dropped: 720 / 0.7 = 1028.57 gives 1028. NaN gives the same
    /// height as 0.5625.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 1280)]
    [InlineData(1.5f, 960)]     // wide windows are held to portrait 0.75
    [InlineData(0.7f, 1028)]
    [InlineData(0.1f, 2880)]    // very tall ones to 0.25
    [InlineData(float.NaN, 1280)]
    public void The_surface_is_720_wide_and_as_high_as_the_clamped_aspect_asks(float aspect, int height)
    {
        Assert.Equal(height, DesktopApp.SurfaceHeight(DesktopApp.ClampAspect(aspect)));
    }
}
