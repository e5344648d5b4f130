namespace Qel.Engine.UI;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// Colours a target widget by state (normal, hover, pressed, disabled) through a <see cref="ColorTween"/> and raises
/// <see cref="Click"/>. The normal colour is the target's colour when the button starts.
/// </summary>
public sealed class Button : Component, IPointerPressHandler, IPointerClickHandler, IPointerHoverHandler
{
    private SceneObject? _target;
    private bool _initialised;
    private bool _isEnabled = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>The object whose widget is coloured; the button's own object by default.</summary>
    public SceneObject? TweenTarget { get => _target ?? SceneObject; set { _target = value; _initialised = false; } }

    public Color Normal { get; set; } = Color.White;
    public Color Hover { get; set; } = new(225, 200, 150);
    public Color Pressed { get; set; } = new(183, 163, 123);
    public Color Disabled { get; set; } = new(128, 128, 128);

    /// <summary>Seconds a colour change takes.</summary>
    public float Duration { get; set; } = 0.2f;

    public ButtonState State { get; private set; }

    public event Action<Button>? Click;

    /// <summary>A disabled button shows the disabled colour and gives no clicks.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            SetState(value ? (_pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hover : ButtonState.Normal) : ButtonState.Disabled, false);
        }
    }

    protected override void OnEnabled()
    {
        if (GetComponent<Widget>() is { } w) w.RaycastTarget = true;
    }

    protected override void OnStart()
    {
        Init();
        if (!_isEnabled) SetState(ButtonState.Disabled, true);
    }

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        if (TweenTarget?.GetComponent<Widget>() is { } w) Normal = w.Color;
    }

    /// <summary>Shows a state; instant skips the colour tween.</summary>
    public void SetState(ButtonState state, bool instant)
    {
        Init();
        if (State == state && !instant) return;
        State = state;
        if (TweenTarget is not { } target) return;
        var color = state switch
        {
            ButtonState.Hover => Hover,
            ButtonState.Pressed => Pressed,
            ButtonState.Disabled => Disabled,
            _ => Normal,
        };
        var tween = ColorTween.Begin(target, Duration, color);
        if (instant) tween.Finish();
    }

    bool IPointerHandler.HandlesPointer(PointerEventKind kind) => true;

    void IPointerPressHandler.OnPointerPress(bool pressed)
    {
        _pressed = pressed;
        if (!_isEnabled) return;
        SetState(pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hover : ButtonState.Normal, false);
    }

    void IPointerHoverHandler.OnPointerHover(bool over)
    {
        _hovered = over;
        if (!_isEnabled || _pressed) return;
        SetState(over ? ButtonState.Hover : ButtonState.Normal, false);
    }

    void IPointerClickHandler.OnPointerClick()
    {
        if (!_isEnabled) return;
        Click?.Invoke(this);
    }
}
