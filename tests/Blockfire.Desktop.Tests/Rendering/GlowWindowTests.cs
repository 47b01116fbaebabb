using System.Numerics;
using Blockfire.Desktop.Screens;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The glow in the real window: the showcase drawn at high quality against the same screen at low
/// quality (the post-effect's vignette only). The glow must light up the dark around what glows, and
/// must not wash out the numbers on the boxes.
/// </summary>
public sealed class GlowWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int W = 720, H = 1280;

    private static double Luma((byte R, byte G, byte B) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;

    private (Png High, Png Low) ShootBoth()
    {
        using var program = new DesktopProcess();
        Png Shoot(string quality)
        {
            string shot = program.PathFor(quality + ".png");
            var result = program.Run(screen.Display, "--screen", ScreenCatalog.ShowcaseName, "--frames", "20", "--size", $"{W}x{H}",
                "--seed", "7", "--data-dir", program.DataDir, "--screenshot", shot, "--quality", quality);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
            return Png.Read(shot);
        }
        return (Shoot("high"), Shoot("low"));
    }

    /// <summary>Where world points of the showcase land in a 720×1280 picture (pixels from the top-left).</summary>
    private static Vector2[] Project(params Vector3[] world)
    {
        using var game = HeadlessRuntime.Launch(width: W, height: H);
        game.Register(0, "showcase", ShowcaseScreen.Build);
        game.Load(0);
        game.Step();
        return world.Select(w =>
        {
            var p = Camera.Main!.WorldToScreenPoint(w);
            return new Vector2(p.X, H - p.Y);
        }).ToArray();
    }

    [WindowFact]
    public void The_glow_lights_up_the_dark_around_a_glowing_pillar_and_the_numbers_keep_their_contrast()
    {
        var (high, low) = ShootBoth();

        // Around the second pillar on the left: the pixels that are dark without the glow, within 40
        // pixels of the pillar's middle line, row by row along its height.
        var pillar = ShowcaseScreen.PillarPosition(1, -1);
        var half = new Vector3(0f, ShowcaseScreen.PillarHeight * 0.4f, 0f);
        var ends = Project(pillar + half, pillar - half);
        double gain = 0;
        int dark = 0;
        for (int y = (int)ends[0].Y; y <= (int)ends[1].Y; y++)
        {
            float t = (y - ends[0].Y) / (ends[1].Y - ends[0].Y);
            int cx = (int)(ends[0].X + (ends[1].X - ends[0].X) * t);
            for (int x = Math.Max(0, cx - 40); x <= Math.Min(W - 1, cx + 40); x++)
            {
                if (Luma(low[x, y]) >= 40) continue;
                gain += Luma(high[x, y]) - Luma(low[x, y]);
                dark++;
            }
        }
        Assert.True(dark > 2000, $"only {dark} dark pixels around the pillar at {ends[0]}..{ends[1]}");
        Assert.True(gain / dark > 6, $"the dark around the pillar is {gain / dark:F1} levels brighter with the glow");

        // The number on the front cyan box (a box that glows a little): its white strokes against the
        // face around them, with the glow, at least nine tenths of the contrast without it.
        var number = Project(ShowcaseScreen.BoxPosition(ShowcaseScreen.StarLane, 0) + new Vector3(0f, 0.2f, -0.5f))[0];
        (double Sum, int N) strokeHigh = default, strokeLow = default, faceHigh = default, faceLow = default;
        for (int y = (int)number.Y - 30; y <= (int)number.Y + 30; y++)
            for (int x = (int)number.X - 30; x <= (int)number.X + 30; x++)
            {
                var p = low[x, y];
                bool stroke = p.R > 215 && p.G > 215 && p.B > 215;
                bool face = p.B > 150 && p.G > 150 && p.R < 80;
                if (stroke) { Add(ref strokeHigh, high[x, y]); Add(ref strokeLow, p); }
                else if (face) { Add(ref faceHigh, high[x, y]); Add(ref faceLow, p); }
            }
        Assert.True(strokeLow.N > 40 && faceLow.N > 400, $"number at {number}: {strokeLow.N} stroke and {faceLow.N} face pixels");
        double contrastHigh = strokeHigh.Sum / strokeHigh.N - faceHigh.Sum / faceHigh.N;
        double contrastLow = strokeLow.Sum / strokeLow.N - faceLow.Sum / faceLow.N;
        Assert.True(contrastHigh >= 0.9 * contrastLow, $"number contrast {contrastHigh:F1} with the glow, {contrastLow:F1} without");

        static void Add(ref (double Sum, int N) acc, (byte R, byte G, byte B) p) => acc = (acc.Sum + Luma(p), acc.N + 1);
    }
}
