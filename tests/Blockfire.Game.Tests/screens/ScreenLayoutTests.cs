using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>
/// Every screen a run passes through, as the autopilot reaches it, in the default window's shape
/// (a 720×1280 picture) and in full screen on a square or landscape monitor (720×960): every
/// button and written text lies on the picture, none covers another, and no text is smaller than
/// 12 pixels in the smallest window (450 wide). Texts are measured by their lines and letters, not
/// by the boxes they may use.
/// </summary>
public sealed class ScreenLayoutTests
{
    private const float SmallestWindowWidth = 450f;
    private const float SmallestTextPixels = 12f;

    private readonly record struct Item(string Name, UiRect Rect, UIElement Element);

    [Theory]
    [InlineData(720, 1560)] // 9:19.5, the narrowest phone
    [InlineData(720, 1280)] // 9:16, the default window
    [InlineData(720, 960)] // 3:4: a landscape window's column, and a 300×300 window (its picture is kept at 3:4)
    public void No_screen_of_a_run_has_covered_cut_off_or_tiny_texts_and_buttons(int width, int height)
    {
        using var h = GameLaunch.Start(width: width, height: height);
        h.FrameTime = 1f / 30f;
        var pilot = new Autopilot((IInputSource)h) { Engaged = false, RunSeconds = 8f };
        h.Runtime.InputSource = pilot;
        h.Load(GameScreens.StartUp);
        var problems = new List<string>();

        h.StepSeconds(1f);
        Check("main menu", h, problems);
        // Every ship of the hangar, locked or not, with its name, line, levels, price and the lock.
        var hangar = GameObject.FindObjectOfType<SelectSpaceship>()!;
        for (int i = 0; i < hangar.Spaceships.Count; i++)
        {
            hangar.CoroutineRight();
            h.StepSeconds(1f);
            Check($"hangar showing {hangar.middle_Ship?.Name}", h, problems);
        }

        pilot.Engaged = true;
        Assert.True(h.StepUntil(() => Menus() is { Tutorial.ActiveSelf: true }, 90));
        h.Step();
        Check("hint before the first touch", h, problems);
        h.StepSeconds(4f);
        Check("run", h, problems);
        Menus()!.Pause();
        h.Step();
        Check("pause menu", h, problems);
        Menus()!.Resume();

        Assert.True(h.StepUntil(() => pilot.RunsLost > 0, 60 * 30), "the run did not end");
        pilot.Engaged = false;
        Assert.True(h.StepUntil(() => h.Runtime.ActiveScreenIndex == GameScreens.Game && Menus() is { upgradeMenu.ActiveSelf: true }, 300));
        h.StepSeconds(0.6f);
        Check("upgrade menu after the run", h, problems);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        h.Step();
        // Over the menu, which it hides: only its own card counts.
        Check("settings corner", h, problems, corner.SettingsPanel.Transform);
        corner.AskResetPow();
        h.Step();
        Check("reset question", h, problems, corner.ConfirmPanel.Transform);

        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 720, 1560)]
    [InlineData(GameMode.ThreeDimensional, 720, 1280)]
    [InlineData(GameMode.ThreeDimensional, 720, 960)]
    [InlineData(GameMode.TwoDimensional, 720, 1560)]
    [InlineData(GameMode.TwoDimensional, 720, 1280)]
    [InlineData(GameMode.TwoDimensional, 720, 960)]
    public void The_hint_before_the_first_touch_leaves_the_ship_clear(GameMode mode, int width, int height)
    {
        using var h = StageTestKit.AtGameScreen(mode, width, height);
        var ship = ShipTestKit.Choose(h, "ship1");
        Assert.True(h.StepUntil(() => Menus() is { Tutorial.ActiveSelf: true }, 300), "no hint after Play");
        h.StepSeconds(1.5f);

        var main = Camera.Main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var filter in ship.GetComponentsInChildren<Blockfire.Platform.Rendering.MeshFilter>())
        {
            if (filter.Mesh is not { } mesh) continue;
            var toWorld = filter.Transform.LocalToWorld;
            foreach (var v in mesh.Positions)
            {
                var p = main.WorldToScreenPoint(System.Numerics.Vector3.Transform(v, toWorld));
                (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
            }
        }
        var shipRect = new UiRect(minX, minY, maxX - minX, maxY - minY);
        foreach (var e in Menus()!.Tutorial.GetComponentsInChildren<UIElement>())
        {
            var r = e is Text text ? Extent(text) : e.GetDrawRect();
            if (e.GameObject != Menus()!.Tutorial) Assert.False(r.Overlaps(shipRect), $"{e.Name} {r} covers the ship {shipRect}");
        }
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 720, 1560)]
    [InlineData(GameMode.ThreeDimensional, 720, 1280)]
    [InlineData(GameMode.ThreeDimensional, 720, 960)]
    [InlineData(GameMode.TwoDimensional, 720, 1560)]
    [InlineData(GameMode.TwoDimensional, 720, 1280)]
    [InlineData(GameMode.TwoDimensional, 720, 960)]
    public void The_run_score_is_never_drawn_over_a_box_still_coming(GameMode mode, int width, int height)
    {
        using var h = StageTestKit.AtGameScreen(mode, width, height);
        var ship = ShipTestKit.Choose(h, "ship1");
        h.StepSeconds(0.5f);
        Menus()!.DisableTutorial();
        var score = GameLaunch.Find<ScoreManager>().ProScore;
        var boxes = h.Runtime.FindObjectsOfType<ObstacleValue>(includeInactive: true);
        int seen = 0;
        // Long enough for several lines to come in from the far end and reach the ship.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            h.Step();
            var main = Camera.Main!;
            var extent = Extent(score);
            float shipZ = ship.Transform.Position.Z;
            foreach (var box in boxes)
            {
                if (!box.GameObject.ActiveInHierarchy || box.renderer is not { Enabled: true } || box.Transform.Position.Z < shipZ + 1f) continue;
                // The box's face towards the camera, from its corners (a unit box).
                var c = box.Transform.Position;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var corner in new[] { new System.Numerics.Vector3(-0.45f, 0.45f, -0.45f), new(0.45f, 0.45f, 0.45f), new(-0.45f, -0.45f, 0.45f), new(0.45f, 0.45f, -0.45f) })
                {
                    var p = main.WorldToScreenPoint(c + corner);
                    (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                }

                if (y1 < 0f || y0 > height) continue;
                seen++;
                var face = new UiRect(x0, y0, x1 - x0, y1 - y0);
                Assert.False(extent.Overlaps(face), $"frame {frame}: the score {extent} covers the box at {c} (on screen {face})");
            }
        }

        Assert.True(seen > 100, "too few boxes came in to judge");
    }

    private static UIManager? Menus() => GameObject.FindObjectOfType<UIManager>();

    private static void Check(string screen, HeadlessRuntime h, List<string> problems, Transform? within = null)
    {
        var drawn = new List<UIElement>();
        h.Runtime.Ui.CollectDrawOrder(drawn);
        var items = new List<Item>();
        foreach (var e in drawn)
        {
            if (e.GetDrawAlpha() <= 0.01f || (within != null && !Under(e.Transform, within))) continue;
            if (e is Text { Value.Length: > 0 } text) items.Add(new Item($"'{text.Value.Replace('\n', ' ')}'", Extent(text), e));
            else if (e is Button) items.Add(new Item(e.GameObject.Name, e.GetDrawRect(), e));
            // A picture standing on its own among them (the hangar's lock), not a panel or a button's face.
            else if (e is Image { RaycastTarget: false } picture && picture.GetComponent<Button>() == null && IsSmall(picture, h))
                items.Add(new Item(e.GameObject.Name, e.GetDrawRect(), e));
        }

        Assert.True(items.Count >= 2, $"{screen}: nothing on show");
        var d = h.Runtime.Display;
        foreach (var item in items)
        {
            var r = item.Rect;
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > d.Width + 0.5f || r.YMax > d.Height + 0.5f)
                problems.Add($"{screen}: {item.Name} reaches off the picture ({r})");
            if (item.Element is Text t && t.FontSize * t.ScaleFactor * SmallestWindowWidth / d.Width < SmallestTextPixels)
                problems.Add($"{screen}: {item.Name} is too small to read");
        }

        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if (!Related(items[i].Element, items[j].Element) && items[i].Rect.Overlaps(items[j].Rect))
                    problems.Add($"{screen}: {items[i].Name} and {items[j].Name} overlap");
    }

    /// <summary>About what a text covers: its longest line's letters and its lines, placed as it aligns them in its box.</summary>
    private static UiRect Extent(Text text)
    {
        var box = text.GetDrawRect();
        float size = text.FontSize * text.ScaleFactor;
        // Every line break counts, a closing one too: the renderer centres all the lines in the box.
        string[] lines = text.Value.Split('\n');
        int longest = 0;
        foreach (string line in lines) longest = Math.Max(longest, line.Length);
        float w = MathF.Min(box.Width, longest * size * 0.58f);
        float ht = MathF.Min(box.Height, lines.Length * size * 1.15f);
        float x = text.Alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.XMax - w,
            _ => box.Center.X - w / 2f,
        };
        return new UiRect(x, box.Center.Y - ht / 2f, w, ht);
    }

    private static bool IsSmall(UIElement e, HeadlessRuntime h)
    {
        var r = e.GetDrawRect();
        return r.Width * r.Height < h.Runtime.Display.Width * h.Runtime.Display.Height / 16f;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    // A caption on its own button, a label on its own card: drawn together on purpose.
    private static bool Related(UIElement a, UIElement b)
    {
        for (var t = a.Transform; t != null; t = t.Parent) if (t == b.Transform) return true;
        for (var t = b.Transform; t != null; t = t.Parent) if (t == a.Transform) return true;
        return false;
    }
}
