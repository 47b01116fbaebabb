using System.Numerics;
using Blockfire.Desktop.Input;
using Blockfire.Desktop.Window;
using Blockfire.Platform;
using Blockfire.Platform.Input;
using Blockfire.Platform.UI;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// A headless game with a small menu (play, pause, sound switch, hangar arrows) whose input comes from
/// the desktop's input layer, fed with synthetic device frames. The window is 720×1280, as the picture,
/// so window and surface pixels agree (y flipped).
/// </summary>
internal sealed class InputFixture : IDisposable, IInputSource
{
    public const int Width = 720, Height = 1280;

    private readonly HeadlessRuntime _game;
    private readonly RuntimeUi _ui;
    private readonly Letterbox _box = Letterbox.Fit(Width, Height, Width, Height);

    public InputFixture()
    {
        _game = HeadlessRuntime.Launch(width: Width, height: Height);
        _ui = new RuntimeUi(_game.Runtime);
        _game.Runtime.InputSource = this;
        _game.Build(_ => BuildMenu());
        _game.Step();
    }

    public Runtime Runtime => _game.Runtime;
    public InputMapper Mapper { get; } = new();
    public RawInput Raw;
    public GameObject Menu = null!;
    public GameObject InGame = null!;
    public Button Play = null!, Pause = null!, Music = null!, Left = null!, Right = null!;
    public FirstTouchProbe Steering = null!;
    public List<string> Clicks { get; } = new();
    /// <summary>Every frame's touch count and held pointer, in order.</summary>
    public List<(int Touches, bool Held, Vector2 Position)> Frames { get; } = new();

    private void BuildMenu()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        Menu = new GameObject("MainMenu", canvasObject.Transform);
        Play = MakeButton("PlayBtn", Menu, new Vector2(0, -300));
        Music = MakeButton("Music", Menu, new Vector2(400, 800));
        Left = MakeButton("LeftArrow", Menu, new Vector2(-400, 0));
        Right = MakeButton("RightArrow", Menu, new Vector2(400, 0));

        InGame = new GameObject("InGame", canvasObject.Transform);
        Pause = MakeButton("PauseBtn", InGame, new Vector2(-400, 800));
        // As the game's screens mark them: play is a menu's main choice, the pause button has its keys.
        Play.DefaultFocus = true;
        Pause.Focusable = false;
        InGame.SetActive(false);

        var ship = new GameObject("Ship");
        Steering = ship.AddComponent<FirstTouchProbe>();
        Steering.Enabled = false;

        // Play starts a run as the game does: menu off, in-game display on, steering switched on.
        Play.AddListener(() =>
        {
            Clicks.Add("Play");
            Menu.SetActive(false);
            InGame.SetActive(true);
            Steering.Enabled = true;
        });
        Pause.AddListener(() => Clicks.Add("Pause"));
        Music.AddListener(() => Clicks.Add("Music"));
        Left.AddListener(() => Clicks.Add("Left"));
        Right.AddListener(() => Clicks.Add("Right"));
    }

    private static Button MakeButton(string name, GameObject parent, Vector2 position)
    {
        var go = new GameObject(name, parent.Transform);
        var image = go.AddComponent<Image>();
        image.AnchoredPosition = position;
        image.SizeDelta = new Vector2(200, 120);
        return go.AddComponent<Button>();
    }

    /// <summary>Where a button's centre is in window pixels.</summary>
    public Vector2 WindowPointOf(UIElement element)
    {
        var c = element.GetScreenRect().Center;
        return new Vector2(c.X, Height - c.Y);
    }

    public void Step(int frames = 1) => _game.Step(frames);

    /// <summary>A panel over the whole picture that takes presses, as a menu coming up over the field.</summary>
    public void ShowFullPanel() => _game.Build(_ =>
    {
        var canvas = GameObject.Find("Canvas") ?? throw new InvalidOperationException("no canvas");
        var panel = new GameObject("Panel", canvas.Transform).AddComponent<Image>();
        panel.Stretch();
    });

    public void MouseDown(Vector2 window) { Raw.Mouse = window; Raw.MouseDown = true; Step(); }
    public void MouseUp() { Raw.MouseDown = false; Step(); }
    public void MouseMove(Vector2 window) { Raw.Mouse = window; Step(); }

    /// <summary>A click: press, a held frame, release, and a frame after.</summary>
    public void Click(Vector2 window)
    {
        MouseDown(window);
        Step();
        MouseUp();
        Step();
    }

    public void KeyDown(DesktopKey key) { Raw.Keys.Set(key, true); Step(); }
    public void KeyUp(DesktopKey key) { Raw.Keys.Set(key, false); Step(); }

    public void Tap(DesktopKey key)
    {
        KeyDown(key);
        KeyUp(key);
        Step();
    }

    void IInputSource.Poll(InputState state, Runtime runtime)
    {
        Mapper.Update(Raw, _box, _ui, state);
        Frames.Add((state.TouchCount, state.PointerHeld, state.TouchCount > 0 ? state.GetTouch(0).Position : state.PointerPosition));
    }

    public void Dispose() => _game.Dispose();
}

/// <summary>The steering's first-touch rule: a touch down or the pointer held, seen by its per-frame step.</summary>
internal sealed class FirstTouchProbe : Behaviour
{
    public bool FirstTouch;
    public int FirstTouchFrame = -1;

    public override void Update()
    {
        if (!FirstTouch && (Platform.Input.Input.TouchCount > 0 || Platform.Input.Input.GetMouseButton(0)))
        {
            FirstTouch = true;
            FirstTouchFrame = (int)Time.FrameCount;
        }
    }
}
