using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.UI;

/// <summary>
/// Something the player presses: a button, a toggle, a dropdown. It is hit through its picture
/// (<see cref="TargetGraphic"/>, by default the image on the same object) or any child that takes
/// presses. It responds only while it is live, interactable and its picture receives touches;
/// a press that reaches one that does not respond is swallowed, not passed to what lies below.
/// </summary>
public abstract class Selectable : UIElement
{
    private Image? _targetGraphic;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
        }
    }

    /// <summary>
    /// The picture that receives presses and shows the state; when none is set, the image on the
    /// same object (found on first use, so builders may reach it before the object wakes).
    /// </summary>
    public Image? TargetGraphic
    {
        get
        {
            if (_targetGraphic == null && GameObject != null)
            {
                var image = GameObject.GetComponent<Image>();
                if (image != null) TargetGraphic = image;
            }
            return _targetGraphic;
        }
        set
        {
            if (_targetGraphic != null && _targetGraphic.Driver == this) _targetGraphic.Driver = null;
            _targetGraphic = value;
            if (value != null) value.Driver = this;
        }
    }

    /// <summary>The keys and the pad can put the focus on it (off for one reached by a key of its own, such as the pause button).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Takes the focus when it comes up: the main choice of its panel (play, resume, a question's yes).</summary>
    public bool DefaultFocus { get; set; }

    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    /// <summary>Tints multiplied into the picture's colour by state.</summary>
    public Rgba NormalColor { get; set; } = Rgba.White;
    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it: draw the pressed look.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>False when its picture was told to stop receiving touches.</summary>
    public bool ReceivesTouches => TargetGraphic is not { } graphic || graphic.RaycastTarget;

    /// <summary>A press on it would do something now.</summary>
    public bool IsResponsive => IsLive && _interactable && ReceivesTouches;

    public Rgba CurrentTint => !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>The sprite the state asks for, or null for the picture's own.</summary>
    internal Sprite? StateSprite => !_interactable ? DisabledSprite : IsPressed ? PressedSprite : null;

    /// <summary>A press that began on it was released on it.</summary>
    internal abstract void OnPointerClick();

    /// <summary>What a key or the pad pressing it does: a button clicks, a switch flips, a list opens.</summary>
    public void Submit()
    {
        if (IsResponsive) OnPointerClick();
    }

    internal override void InternalAwake()
    {
        base.InternalAwake();
        _ = TargetGraphic; // links the picture so it draws this state
    }

    protected internal override void OnBecameLive() => GameObject.Runtime.Ui.Add(this);

    protected internal override void OnBecameIdle()
    {
        IsPressed = false;
        GameObject.Runtime.Ui.Remove(this);
    }
}

/// <summary>A button: fires its click handlers when a press that began on it is released on it.</summary>
public class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    public void AddListener(Action onClick) => OnClick.AddListener(onClick);
    public void RemoveListener(Action onClick) => OnClick.RemoveListener(onClick);
    public void RemoveAllListeners() => OnClick.RemoveAllListeners();

    /// <summary>What a click does: every handler, in the order they were added.</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        GameObject.Runtime.Ui.OnClicked(this);
        OnClick.Invoke(this, "OnClick");
    }

    internal override void OnPointerClick() => Click();
}

/// <summary>An on/off switch: a click flips it; its checkmark picture is shown while it is on.</summary>
public class Toggle : Selectable
{
    private bool _isOn;
    private Image? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Image? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value != null) value.Enabled = _isOn;
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(this, "OnValueChanged", value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (_checkmark != null) _checkmark.Enabled = value;
    }

    internal override void OnPointerClick()
    {
        if (Interactable && IsLive) IsOn = !_isOn;
    }
}
