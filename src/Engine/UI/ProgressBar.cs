using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Shows a value in 0..1 by filling a foreground widget from one side (a filled sprite changes its fill amount,
/// any other widget is resized keeping its starting edge) and placing an optional thumb at the fill's end.
/// </summary>
public class ProgressBar : Component
{
    private float _value = 1;
    private bool _captured;
    private float _fullWidth, _fullHeight, _startEdge;
    private Vector3 _thumbStart;

    public Widget? Foreground { get; set; }
    public Transform? Thumb { get; set; }
    public FillDirection Direction { get; set; } = FillDirection.LeftToRight;

    /// <summary>0 for a continuous value; otherwise the value snaps to this many positions.</summary>
    public int Steps { get; set; }

    /// <summary>Raised with the new value when it changes through <see cref="Set"/> with notify (or <see cref="Value"/>).</summary>
    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value (clamped and snapped); the change listeners run only with <paramref name="notify"/>.</summary>
    public void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        if (Steps > 1) value = MathF.Round(value * (Steps - 1)) / (Steps - 1);
        bool changed = value != _value;
        _value = value;
        Apply();
        if (changed && notify) Changed?.Invoke(value);
    }

    protected override void OnStart() => Apply();

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public void Apply()
    {
        var fg = Foreground;
        if (fg is null) return;
        bool horizontal = Direction is FillDirection.LeftToRight or FillDirection.RightToLeft;
        if (fg is SpriteWidget { Type: SpriteType.Filled } filled)
        {
            filled.FillDirection = Direction;
            filled.FillAmount = _value;
        }
        else
        {
            Capture(fg, horizontal);
            var p = fg.Transform.LocalPosition;
            if (horizontal)
            {
                float w = _fullWidth * _value;
                fg.Width = w;
                p.X = Direction == FillDirection.LeftToRight ? _startEdge + fg.Pivot.X * w : _startEdge - (1 - fg.Pivot.X) * w;
            }
            else
            {
                float h = _fullHeight * _value;
                fg.Height = h;
                p.Y = Direction == FillDirection.BottomToTop ? _startEdge + fg.Pivot.Y * h : _startEdge - (1 - fg.Pivot.Y) * h;
            }
            fg.Transform.LocalPosition = p;
        }
        if (Thumb is { } thumb)
        {
            Capture(fg, horizontal);
            var t = _thumbStart;
            float sign = Direction is FillDirection.LeftToRight or FillDirection.BottomToTop ? 1 : -1;
            if (horizontal) t.X = _startEdge + sign * _fullWidth * _value;
            else t.Y = _startEdge + sign * _fullHeight * _value;
            thumb.LocalPosition = t;
        }
    }

    private void Capture(Widget fg, bool _)
    {
        if (_captured) return;
        _captured = true;
        _fullWidth = fg.Width;
        _fullHeight = fg.Height;
        var r = fg.LocalRect;
        var p = fg.Transform.LocalPosition;
        _startEdge = Direction switch
        {
            FillDirection.LeftToRight => p.X + r.X,
            FillDirection.RightToLeft => p.X + r.Z,
            FillDirection.BottomToTop => p.Y + r.Y,
            _ => p.Y + r.W,
        };
        _thumbStart = Thumb?.LocalPosition ?? Vector3.Zero;
    }

    /// <summary>The value a screen point stands for along the bar (the foreground's full extent).</summary>
    protected float ValueAt(Vector2 screen)
    {
        var fg = Foreground;
        if (fg is null) return _value;
        Capture(fg, Direction is FillDirection.LeftToRight or FillDirection.RightToLeft);
        var parent = fg.Transform.Parent;
        var world = WidgetRoot.ScreenToWorld(Engine, screen);
        var local = world;
        if (parent is not null && Matrix4x4.Invert(parent.LocalToWorld, out var inv)) local = Vector3.Transform(world, inv);
        return Direction switch
        {
            FillDirection.LeftToRight => (local.X - _startEdge) / _fullWidth,
            FillDirection.RightToLeft => (_startEdge - local.X) / _fullWidth,
            FillDirection.BottomToTop => (local.Y - _startEdge) / _fullHeight,
            _ => (_startEdge - local.Y) / _fullHeight,
        };
    }
}

/// <summary>A progress bar the user drags: a press or drag on its object (or the thumb) sets the value there.</summary>
public sealed class Slider : ProgressBar, IPointerPressHandler, IPointerDragHandler
{
    protected override void OnEnabled()
    {
        if (GetComponent<Widget>() is { } w) w.RaycastTarget = true;
    }

    void IPointerPressHandler.OnPointerPress(bool pressed)
    {
        if (pressed) Set(ValueAt(EventPosition), notify: true);
    }

    void IPointerDragHandler.OnPointerDragStart() { }
    void IPointerDragHandler.OnPointerDrag(Vector2 delta) => Set(ValueAt(EventPosition), notify: true);
    void IPointerDragHandler.OnPointerDragEnd() { }

    private Vector2 EventPosition => UiCamera.Of(Engine)?.EventPosition ?? Engine.Input.PointerPosition;
}
