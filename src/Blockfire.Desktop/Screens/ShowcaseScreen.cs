/*
 * Builds a demonstration scene entirely in code and then leaves it to its components to run. Two
 * entry points differ only in a flag that decides which of two virtual cameras starts with the
 * higher priority; both run the same sequence of build steps. Cameras, the star picture and the
 * sound come out of early steps and are passed as arguments to the later ones, so the order of the
 * steps matters. After the build, control returns through two paths: the projection button's
 * listener, which holds on to the cameras and the sound, and the per-frame motion components,
 * which change materials from the game clock.
 */
using System.Globalization;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Screens;

/// <summary>
/// One of each kind of element the window draws, laid out like the game's track: 60 numbered boxes in
/// five lanes (one a star), a glowing ship firing glowing bullets, sparks, a road with a scrolling
/// texture and a fading line, glowing scenery on a colour ramp, world texts, a vignette, a panel, texts,
/// a star image and a button that switches between the perspective and the top-down orthographic camera.
/// The lanes are coloured blue (x = −2) to red (x = +2), so a picture shows at once whether +x is on the right.
/// </summary>
internal static class ShowcaseScreen
{
    /// <summary>
    /// The lane count is tied to two other places: LaneColors needs an entry for each lane, and
    /// BoxPosition subtracts 2 to centre exactly five lanes on x = 0.
    /// </summary>
    public const int Lanes = 5;
    public const int Rows = 12;
    public const float RowSpacing = 2.4f;
    public const float FirstRowZ = 3f;
    public const float BoxScale = 0.9f;
    /// <summary>The flat view shows 2.52 units either side of the middle, as the game's flat camera does.</summary>
    public const float OrthoHalfWidth = 2.52f;
    /// <summary>
    /// Lane 1 of row 0 carries the number 3 + 37 = 40, and the star is added beneath it.
    /// </summary>
    public const int StarLane = 1, StarRow = 0;
    /// <summary>
    /// Serves both as the slot MakeAtlas puts the star in and as the index written into the sprite
    /// tag of the box's text, so the two cannot drift apart.
    /// </summary>
    public const int StarSpriteIndex = 10;

    /// <summary>
    /// Indexed by lane, so the order of the entries is the left-to-right order of the colours on
    /// the track.
    /// </summary>
    public static readonly Rgba[] LaneColors =
    [
        new(0.15f, 0.35f, 1f),   // x = −2, blue
        new(0.1f, 0.85f, 0.95f), // cyan
        new(0.2f, 0.9f, 0.3f),   // green
        new(1f, 0.85f, 0.1f),    // yellow
        new(1f, 0.12f, 0.1f),    // x = +2, red
    ];

    /// <summary>The number on the box of a lane and row (also read by the window tests).</summary>
    public static int NumberAt(int lane, int row) => 3 + (lane * 37 + row * 53) % 97;

    /// <summary>
    /// Lanes 0 to 4 give x = −2 to +2. Rows run away from the ship: row 0 is at z = 3 and row 11 at
    /// 3 + 11 × 2.4 = 29.4.
    /// </summary>
    public static Vector3 BoxPosition(int lane, int row) => new(lane - 2, 0.5f, FirstRowZ + row * RowSpacing);

    /// <summary>
    /// BuildScenery divides by 7, one less than this count, to spread the pillars from 0 to 1 along
    /// the colour ramp; change both together.
    /// </summary>
    public const int PillarRows = 8;
    /// <summary>
    /// PillarPosition sets the centre at 1.5, half this height, so that a pillar stands on y = 0; a
    /// new height needs a new centre.
    /// </summary>
    public const float PillarHeight = 3f;

    /// <summary>The centre of a glowing pillar beside the track (side −1 left, +1 right).</summary>
    public static Vector3 PillarPosition(int row, int side) => new(side * 4.3f, 1.5f, 4f + row * 5f);

    public static void Build(Runtime runtime) => BuildScreen(runtime, orthographic: false);

    public static void BuildOrthographic(Runtime runtime) => BuildScreen(runtime, orthographic: true);

    /// <summary>
    /// The star must exist before the atlas and the UI, which both show the same sprite, and the
    /// cameras and sound before the UI, whose button drives them. World objects and the audio hang
    /// under the root; the cameras, canvas and event system are separate top-level objects.
    /// </summary>
    private static void BuildScreen(Runtime runtime, bool orthographic)
    {
        var root = new GameObject("Showcase");
        var cameras = BuildCameras(orthographic);
        var star = MakeStarSprite();
        var atlas = MakeAtlas(star);
        BuildTrack(root);
        BuildBoxes(root, atlas);
        BuildShip(root);
        BuildScenery(root);
        BuildWorldTexts(root);
        var sound = BuildSound(root);
        BuildUi(cameras, star, sound);
    }

    // ------------------------------------------------------------------ sound

    private static (AudioSource Source, AudioClip Click) BuildSound(GameObject root)
    {
        var mixer = new AudioMixer("Showcase");
        mixer.ExposeVolume("MasterMixerVolume", mixer.Master);
        var audio = new GameObject("Audio", root.Transform);
        var hum = audio.AddComponent<AudioSource>();
        hum.OutputGroup = mixer.Master;
        // Half a second at 110 Hz is exactly 55 periods, so the loop keeps the requested length.
        hum.Clip = Tone("Hum", 0.5f, 110f, 0.12f, fade: false);
        hum.Loop = true;
        hum.Volume = 0.5f;
        hum.PlayOnAwake = true;
        // The click is not set on a source of its own: the button plays it as a one-shot on the
        // source that hums.
        return (hum, Tone("Click", 0.12f, 880f, 0.4f, fade: true));
    }

    /// <summary>A sine tone; a looping one is a whole number of periods long so that it joins without a click.</summary>
    private static AudioClip Tone(string name, float seconds, float hz, float level, bool fade)
    {
        const int rate = AudioClip.DefaultSampleRate;
        // Matters only to the looping tone. At least one period is kept, so a very short request
        // still yields a full wave.
        int periods = Math.Max(1, (int)MathF.Round(seconds * hz));
        // The looping length is worked back from the whole periods and may differ slightly from
        // the seconds asked for; the fading one is simply cut to length, since its end is silent
        // anyway.
        int n = fade ? (int)(seconds * rate) : (int)MathF.Round(periods * rate / hz);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Full level for the first 40% of the samples, then a straight fall towards zero. For
            // the 0.12 s click that is about 0.048 s held and 0.072 s fading.
            float env = fade ? MathF.Min(1f, (n - i) / (n * 0.6f)) : 1f;
            // The phase comes from the sample index rather than a running sum, so the wave starts
            // at zero and no error builds up over the clip.
            samples[i] = level * env * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }
        return AudioClip.Create(name, samples, 1, rate);
    }

    // ------------------------------------------------------------------ cameras

    private sealed class CameraRig
    {
        /// <summary>
        /// Both fields are filled by the object initializer in BuildCameras before anyone sees the
        /// rig; code that creates one elsewhere must do the same.
        /// </summary>
        public VirtualCamera Perspective = null!;
        public VirtualCamera Flat = null!;
    }

    /// <summary>
    /// Both virtual cameras are always made, and the higher priority (10 against 5) picks the
    /// starting view. The flat size is half the view's height, got from the half width and the
    /// aspect: on a 1080 × 1920 surface, 2.52 / 0.5625 = 4.48. It is computed only here, so the
    /// aspect has to be settled before the screen is built. The floor of 0.1 on the aspect limits
    /// the size to 25.2.
    /// </summary>
    private static CameraRig BuildCameras(bool orthographic)
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.BackgroundColor = new Rgba(0.04f, 0.05f, 0.1f);
        camera.FarClip = 200f;
        main.AddComponent<Vignette>().Intensity = 0.35f;

        var perspective = new GameObject("PerspectiveCamera");
        // From 6 units up and tilted 28° down, the middle of the view meets the ground about 11.3
        // units ahead, at z ≈ 2.8, close to the first row of boxes.
        perspective.Transform.Position = new Vector3(0f, 6f, -8.5f);
        perspective.Transform.EulerAngles = new Vector3(28f, 0f, 0f);
        var p = perspective.AddComponent<VirtualCamera>();
        p.Orthographic = false;
        p.FieldOfView = 60f;
        p.Priority = orthographic ? 5 : 10;

        var flat = new GameObject("FlatCamera");
        flat.Transform.Position = new Vector3(0f, 30f, 14f);
        // A quarter turn about x looks straight down, with +z towards the top of the picture and
        // +x still to the right.
        flat.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var f = flat.AddComponent<VirtualCamera>();
        f.Orthographic = true;
        f.Priority = orthographic ? 10 : 5;
        // Size from the surface's aspect when the screen is built: 2.52 units either side on every screen.
        f.OrthographicSize = OrthoHalfWidth / Math.Max(0.1f, (float)Screen.Width / Screen.Height);
        return new CameraRig { Perspective = p, Flat = f };
    }

    // ------------------------------------------------------------------ world

    private static Material Mat(string name, ShaderKind kind, Rgba color)
    {
        var m = new Material(name, kind) { Color = color };
        return m;
    }

    /// <summary>
    /// The material is assigned as a shared one: whoever passes the same instance to several
    /// objects changes them all when it changes. The renderer is returned so that a caller can set
    /// colours for one object alone.
    /// </summary>
    private static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void BuildTrack(GameObject root)
    {
        var road = new GameObject("Road", root.Transform);
        // The centre lies half the road's thickness below zero, which brings its top to y = 0, and
        // the 60 units of length run from z = −10 to z = 50.
        road.Transform.Position = new Vector3(0f, -0.05f, 20f);
        road.Transform.LocalScale = new Vector3(5.6f, 0.1f, 60f);
        var roadMaterial = Mat("Road", ShaderKind.Lit, new Rgba(0.35f, 0.38f, 0.5f));
        roadMaterial.MainTexture = MakeGridTexture();
        // Twelve repeats over 60 units make one cross line every 5 units. This and the scrolling
        // offset rely on the texture being made with Repeat on.
        roadMaterial.MainTextureScale = new Vector2(1f, 12f);
        AddMesh(road, Mesh.Cube(), roadMaterial);
        road.AddComponent<ShowcaseMotion>().ScrollSpeed = 0.6f;

        // A line that fades in and out: the alpha-blended path.
        var line = new GameObject("RoadLine", root.Transform);
        // Raised so that its underside is at y = 0.01, just clear of the road's top; at the same
        // height the two surfaces would flicker against each other.
        line.Transform.Position = new Vector3(0f, 0.02f, 1f);
        line.Transform.LocalScale = new Vector3(5.4f, 0.02f, 0.15f);
        var lineMaterial = Mat("RoadLine", ShaderKind.Transparent, new Rgba(1f, 1f, 1f, 0.6f));
        lineMaterial.SetColor(Material.EmissionColor, new Rgba(0.6f, 0.6f, 0.6f));
        AddMesh(line, Mesh.Cube(), lineMaterial);
        // The motion needs the very material the renderer uses. Its first update replaces the 0.6
        // alpha given above.
        line.AddComponent<ShowcaseMotion>().FadeMaterial = lineMaterial;
    }

    private static void BuildBoxes(GameObject root, SpriteAtlas atlas)
    {
        // One material serves all 60 boxes; lane colours are set as overrides on each renderer.
        // Setting a colour on the material itself would reach every box.
        var material = Mat("Box", ShaderKind.Lit, Rgba.White);
        material.SetColor(Material.EmissionColor, Rgba.Black);
        for (int row = 0; row < Rows; row++)
        {
            for (int lane = 0; lane < Lanes; lane++)
            {
                var box = new GameObject($"Box {lane},{row}", root.Transform);
                box.Layer = 8;
                box.Transform.Position = BoxPosition(lane, row);
                box.Transform.LocalScale = new Vector3(BoxScale);
                var r = AddMesh(box, Mesh.Cube(), material);
                var c = LaneColors[lane];
                r.SetColorOverride(Material.BaseColor, c);
                // The front rows glow a little, as boxes about to burst do.
                if (row == 0) r.SetColorOverride(Material.EmissionColor, new Rgba(c.R * 0.25f, c.G * 0.25f, c.B * 0.25f));

                var number = new GameObject("Number", box.Transform);
                // Local to the box, which is scaled by 0.9: the number sits about 0.5 units from
                // the centre on the −z side, just in front of the face that looks towards the
                // ship.
                number.Transform.LocalPosition = new Vector3(0f, 0f, -0.56f);
                var text = number.AddComponent<WorldText>();
                text.FontSize = 0.42f;
                text.Color = Rgba.White;
                text.SpriteAtlas = atlas;
                text.SetNumber(NumberAt(lane, row));
                if (lane == StarLane && row == StarRow)
                {
                    // Appends to the text SetNumber has just produced, so it must come after that
                    // call. The smaller font below makes room for the second line.
                    text.Text = text.Text + "\n<sprite=" + StarSpriteIndex.ToString(CultureInfo.InvariantCulture) + ">";
                    text.FontSize = 0.32f;
                }
            }
        }
    }

    private static void BuildShip(GameObject root)
    {
        var ship = new GameObject("Ship", root.Transform);
        ship.Transform.Position = new Vector3(0f, 0.35f, -2.5f);
        // Four corners of a dart in the XY plane, nose at +y and a notch at the back.
        ReadOnlySpan<Vector2> outline = [new(0f, 0.6f), new(0.45f, -0.4f), new(0f, -0.2f), new(-0.45f, -0.4f)];
        var mesh = new MeshBuilder().AddExtrusion(outline, 0.2f).Build("Ship");
        var shipMaterial = Mat("Ship", ShaderKind.Glow, new Rgba(0.3f, 0.95f, 1f));
        var shipObject = new GameObject("ShipBody", ship.Transform);
        // Lays the outline flat so that its nose points along +z, down the track. Only the body
        // turns: the guns are children of the ship itself and would otherwise be tipped over too.
        shipObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        AddMesh(shipObject, mesh, shipMaterial);

        // Bullets: glowing billboards from five guns fanned out over the track.
        for (int g = -2; g <= 2; g++)
        {
            var gun = new GameObject("Bullets", ship.Transform);
            // The five guns stand at x = −0.3 to +0.3 and turn outwards by −3° to +3°, so their
            // streams spread instead of crossing.
            gun.Transform.LocalPosition = new Vector3(g * 0.15f, 0.1f, 0.5f);
            gun.Transform.LocalEulerAngles = new Vector3(0f, g * 1.5f, 0f);
            var bullets = gun.AddComponent<ParticleSystem>();
            bullets.Emissive = true;
            bullets.Main.StartSpeed = 14f;
            // At speed 14 a bullet covers about 30.8 units in its life, from z = −2 to nearly the
            // last row of boxes.
            bullets.Main.StartLifetime = 2.2f;
            bullets.Main.StartSize = 0.2f;
            bullets.Main.StartColor = new Rgba(1f, 0.9f, 0.3f);
            // Above the 40 × 2.2 = 88 bullets alive at once, so the limit does not thin the
            // stream; raise it along with the rate or lifetime.
            bullets.Main.MaxParticles = 200;
            bullets.Emission.RateOverTime = 40f;
            bullets.Shape.Angle = 0f;
        }

        // Sparks: small orange cubes thrown up beside the far end of the track (out of the flat view).
        for (int i = 0; i < 2; i++)
        {
            var sparksObject = new GameObject("Sparks", root.Transform);
            sparksObject.Transform.Position = new Vector3(i == 0 ? -3.8f : 3.8f, 0.5f, 25f);
            sparksObject.Transform.EulerAngles = new Vector3(-70f, 0f, 0f);
            var sparks = sparksObject.AddComponent<ParticleSystem>();
            sparks.RenderMode = RenderMode.Cube;
            sparks.Emissive = true;
            sparks.Main.StartSpeed = 5f;
            sparks.Main.StartLifetime = 1.6f;
            sparks.Main.StartSize = 0.12f;
            sparks.Main.GravityModifier = 0.5f;
            sparks.Main.StartColor = new Rgba(1f, 0.45f, 0.1f);
            // Leaves headroom over the steady 500 × 1.6 = 800 sparks alive at once.
            sparks.Main.MaxParticles = 900;
            sparks.Emission.RateOverTime = 500f;
            sparks.Shape.Angle = 25f;
            sparks.Shape.Radius = 0.3f;
        }
    }

    private static void BuildScenery(GameObject root)
    {
        // Glowing pillars whose colour runs along a ramp: the colour-gradient material property.
        var ramp = new ColorRamp((0f, new Rgba(1f, 0.2f, 0.6f)), (0.5f, new Rgba(0.3f, 0.4f, 1f)), (1f, new Rgba(0.2f, 1f, 0.7f)));
        for (int i = 0; i < PillarRows; i++)
        {
            // The step of 2 gives just −1 and +1, a pillar on either side of the track.
            for (int side = -1; side <= 1; side += 2)
            {
                var pillar = new GameObject("Pillar", root.Transform);
                pillar.Transform.Position = PillarPosition(i, side);
                pillar.Transform.LocalScale = new Vector3(0.3f, PillarHeight, 0.3f);
                // A material for each pillar, since each has its own place on the ramp; a shared
                // one would give them all the same colour.
                var m = Mat("Pillar", ShaderKind.Glow, Rgba.White);
                m.SetRamp("_GradientColor", ramp, "_GradientPosition");
                // Spreads the rows from 0 to 1, but only as a starting value: the motion added
                // below overwrites it at each update.
                m.SetFloat("_GradientPosition", i / 7f);
                AddMesh(pillar, Mesh.Cube(), m);
                pillar.AddComponent<ShowcaseMotion>().RampMaterial = m;
            }
        }
    }

    private static void BuildWorldTexts(GameObject root)
    {
        var title = new GameObject("Title", root.Transform);
        // Both texts stand at z = 36, behind the last row of boxes at 29.4, the title above the
        // value.
        title.Transform.Position = new Vector3(0f, 2.6f, 36f);
        var t = title.AddComponent<WorldText>();
        t.Text = "BLOCKFIRE";
        t.FontSize = 2.2f;
        t.Color = new Rgba(1f, 0.55f, 0.15f);

        var value = new GameObject("Value", root.Transform);
        value.Transform.Position = new Vector3(0f, 0.9f, 36f);
        var v = value.AddComponent<WorldText>();
        // The invariant culture keeps the decimal point a dot, "819.2", whatever the machine's
        // locale.
        v.Text = 819.2f.ToString(CultureInfo.InvariantCulture);
        v.FontSize = 1.2f;
        v.Color = Rgba.White;
    }

    // ------------------------------------------------------------------ UI

    private static void BuildUi(CameraRig cameras, Sprite star, (AudioSource Source, AudioClip Click) sound)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var bar = new GameObject("TopBar", canvasObject.Transform);
        var panel = bar.AddComponent<Panel>();
        // Anchored to both top corners, so the width in SizeDelta is an addition to the canvas's
        // width: 0 spans it exactly, with a height of 170.
        panel.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = new Vector2(0f, 170f);
        panel.Color = new Rgba(0.02f, 0.02f, 0.06f, 0.7f);
        panel.RaycastTarget = false;

        var label = new GameObject("Label", bar.Transform);
        var labelText = label.AddComponent<Text>();
        labelText.Stretch(20f);
        labelText.Value = "SHOWCASE";
        labelText.FontSize = 64f;
        labelText.Alignment = TextAlign.Left;

        var score = new GameObject("Score", bar.Transform);
        var scoreText = score.AddComponent<Text>();
        scoreText.Stretch(20f);
        scoreText.Value = "819.2 PTS";
        scoreText.FontSize = 56f;
        scoreText.Alignment = TextAlign.Right;
        scoreText.Color = new Rgba(1f, 0.85f, 0.2f);

        var starImage = new GameObject("StarImage", canvasObject.Transform);
        var image = starImage.AddComponent<Image>();
        image.Anchor = new Vector2(0.5f, 1f);
        // Half of the bar's height of 170, which centres the star in the bar.
        image.AnchoredPosition = new Vector2(0f, -85f);
        image.SizeDelta = new Vector2(120f, 120f);
        image.Sprite = star;
        image.RaycastTarget = false;
        var pop = starImage.AddComponent<Animator>();
        var idle = pop.AddState("Idle");
        var popUp = pop.AddState("PopUp", 0.4f, UiTween.PopUp);
        // The trigger can be taken from whichever state the animator is in; after its 0.4 s the
        // pop returns to Idle. The trigger's name must match the one the button's listener sets.
        pop.AddAnyStateTransition("Pop", popUp);
        popUp.ExitTo(idle);

        var buttonObject = new GameObject("ProjectionButton", canvasObject.Transform);
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Anchor = new Vector2(0.5f, 0f);
        buttonImage.AnchoredPosition = new Vector2(0f, 330f);
        buttonImage.SizeDelta = new Vector2(560f, 150f);
        buttonImage.Color = new Rgba(0.95f, 0.45f, 0.1f);
        var button = buttonObject.AddComponent<Button>();
        var caption = new GameObject("Caption", buttonObject.Transform);
        var captionText = caption.AddComponent<Text>();
        captionText.Stretch();
        captionText.FontSize = 58f;
        // The caption names the view a press leads to, not the one on show, and the listener keeps
        // to the same rule.
        captionText.Value = cameras.Flat.Priority > cameras.Perspective.Priority ? "PERSPECTIVE" : "TOP DOWN";
        BuildArrows(canvasObject);
        BuildOptions(canvasObject);

        button.AddListener(() =>
        {
            // The current view is read back from the priorities, so no separate flag can disagree
            // with them. From the perspective start (10 against 5) a press sets flat 20 and
            // perspective 5; the next press swaps them. A tie would go to the flat view.
            bool toFlat = cameras.Perspective.Priority >= cameras.Flat.Priority;
            cameras.Flat.Priority = toFlat ? 20 : 5;
            cameras.Perspective.Priority = toFlat ? 5 : 20;
            captionText.Value = toFlat ? "PERSPECTIVE" : "TOP DOWN";
            pop.SetTrigger("Pop");
            sound.Source.PlayOneShot(sound.Click);
        });
    }

    /// <summary>Where the hangar's arrows sit on a wide screen: (0, −850) from the canvas's centre.</summary>
    public static readonly Vector2 ArrowsPosition = new(0f, -850f);
    /// <summary>
    /// Distance of each arrow from the centre, so the two are 600 apart. With arrows 140 wide, the
    /// gap between them runs from −230 to +230 and holds the 300-wide locked button.
    /// </summary>
    public const float ArrowSpacing = 300f;
    public static readonly Rgba ArrowColor = new(0.85f, 0.2f, 0.95f);

    private static void BuildArrows(GameObject canvasObject)
    {
        var arrows = new GameObject("SelectArrows", canvasObject.Transform);
        var row = arrows.AddComponent<UIElement>();
        row.AnchoredPosition = ArrowsPosition;
        row.SizeDelta = new Vector2(800f, 140f);
        foreach (var (name, x, caption) in new[] { ("LeftArrow", -ArrowSpacing, "<"), ("RightArrow", ArrowSpacing, ">") })
        {
            var arrow = new GameObject(name, arrows.Transform);
            var image = arrow.AddComponent<Image>();
            image.AnchoredPosition = new Vector2(x, 0f);
            image.SizeDelta = new Vector2(140f, 140f);
            image.Color = ArrowColor;
            arrow.AddComponent<Button>();
            var label = new GameObject("Label", arrow.Transform).AddComponent<Text>();
            label.Stretch();
            label.Value = caption;
            label.FontSize = 90f;
        }

        // A button that cannot be pressed: drawn in its disabled look.
        var locked = new GameObject("LockedButton", arrows.Transform);
        var lockedImage = locked.AddComponent<Image>();
        lockedImage.SizeDelta = new Vector2(300f, 110f);
        lockedImage.Color = new Rgba(0.95f, 0.45f, 0.1f);
        locked.AddComponent<Button>().Interactable = false;
        var lockedLabel = new GameObject("Label", locked.Transform).AddComponent<Text>();
        lockedLabel.Stretch();
        lockedLabel.Value = "LOCKED";
        lockedLabel.FontSize = 48f;
    }

    private static void BuildOptions(GameObject canvasObject)
    {
        var box = new GameObject("QualityDropdown", canvasObject.Transform);
        var image = box.AddComponent<Image>();
        image.Anchor = new Vector2(1f, 1f);
        image.Pivot = new Vector2(1f, 1f);
        // Measured from the canvas's top right corner to the box's own: 30 in from the edge, and
        // 200 down, which clears the 170-high bar by 30.
        image.AnchoredPosition = new Vector2(-30f, -200f);
        image.SizeDelta = new Vector2(300f, 90f);
        image.Color = new Rgba(0.1f, 0.12f, 0.2f, 0.9f);
        var dropdown = box.AddComponent<Dropdown>();
        var caption = new GameObject("Caption", box.Transform).AddComponent<Text>();
        caption.Stretch(10f);
        caption.FontSize = 44f;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["60 FPS", "30 FPS", "UNCAPPED"]);
    }

    // ------------------------------------------------------------------ pictures

    private static Texture MakeGridTexture()
    {
        var t = new Texture("RoadGrid", 64, 64) { Repeat = true };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Two pixels on each side edge and three rows at one end. The texture is not
                // repeated across the road, so the side lines mark its borders and the rows become
                // the cross lines.
                bool line = x < 2 || x > 61 || y < 3;
                float v = line ? 1f : 0.55f;
                t.SetPixel(x, y, new Rgba(v, v, v));
            }
        // Called once after all the pixels are written, not for each one.
        t.MarkChanged();
        return t;
    }

    /// <summary>A five-pointed gold star on a clear background.</summary>
    internal static Sprite MakeStarSprite()
    {
        const int size = 64;
        var t = new Texture("Star", size, size);
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at a quarter turn and steps by 36°, so even points are the five tips and odd
            // points the notches between them.
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = i % 2 == 0 ? 0.48f : 0.2f;
            // The sine is subtracted because y grows downwards in the picture: the first tip lands
            // at (0.5, 0.04). The lowest tips reach about 0.91, since a star extends less below
            // its centre than above.
            points[i] = new Vector2(0.5f + MathF.Cos(angle) * radius, 0.52f - MathF.Sin(angle) * radius);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Tests the centre of the pixel, in the same 0 to 1 units as the points. Pixels
                // outside the star are not written and keep the new texture's initial value.
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                if (Inside(points, p)) t.SetPixel(x, y, new Rgba(1f, 0.82f, 0.1f));
            }
        t.MarkChanged();
        return new Sprite("star", t);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from the point towards +x, and an odd count
    /// means inside. In a unit square, (0.5, 0.5) crosses only the edge at x = 1. An empty polygon
    /// gives false.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is tested as well.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first comparison must stay in front: it passes only when the ends lie on
            // different sides of p.Y, which rules out a division by zero on level edges and counts
            // a shared corner once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static SpriteAtlas MakeAtlas(Sprite star)
    {
        // The star is sprite 10, as in the game's sheet; the others are plain blanks here.
        var blank = new Sprite("blank", new Texture("Blank", 1, 1));
        // Eleven slots, 0 to 10. Every slot is filled with the shared blank before the star goes
        // in, so no index in range finds a null.
        var sprites = new Sprite[StarSpriteIndex + 1];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = blank;
        sprites[StarSpriteIndex] = star;
        return new SpriteAtlas("Showcase", sprites);
    }
}

/// <summary>The showcase's bits of motion: a scrolling texture, a fading colour, a ramp running along.</summary>
internal sealed class ShowcaseMotion : Behaviour
{
    /// <summary>
    /// Texture lengths per second; 0 turns the scrolling off. The three effects are independent,
    /// and each is switched on by setting its own field.
    /// </summary>
    public float ScrollSpeed;
    public Material? FadeMaterial;
    public Material? RampMaterial;
    /// <summary>
    /// Looked up once in Start and needed only for scrolling; it may be null on an object without a
    /// renderer, and Update then skips that effect.
    /// </summary>
    private MeshRenderer? _renderer;

    public override void Start() => _renderer = GetComponent<MeshRenderer>();

    /// <summary>
    /// Each value is computed from the game time itself rather than added up frame by frame, so the
    /// motion does not depend on the frame rate.
    /// </summary>
    public override void Update()
    {
        float t = Time.GameTime;
        // The offset is cut to the fraction of one texture length: at speed 0.6, two seconds give
        // 1.2 and so −0.2. The jump back to 0 is invisible because the texture repeats, and the
        // number stays small in a long run. The change is made on the shared material.
        if (ScrollSpeed != 0f && _renderer?.SharedMaterial is { } m)
            m.MainTextureOffset = new Vector2(0f, -(t * ScrollSpeed % 1f));
        // Alpha swings between 0 and 1 about every 3.1 seconds, starting at one half; the colour
        // stays white.
        if (FadeMaterial != null)
            FadeMaterial.Color = new Rgba(1f, 1f, 1f, 0.5f + 0.5f * MathF.Sin(t * 2f));
        // Runs back and forth over the whole ramp in about 9 seconds. The z term shifts the phase
        // by 1 radian between rows 5 units apart, so the colours travel along the track while the
        // two pillars of a row stay in step.
        if (RampMaterial != null)
            RampMaterial.SetFloat("_GradientPosition", 0.5f + 0.5f * MathF.Sin(t * 0.7f + Transform.Position.Z * 0.2f));
    }
}
