using System.Numerics;

namespace Qel.Engine.UI;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted }

public enum DragEffect
{
    /// <summary>The content stops with the finger and never leaves its bounds.</summary>
    None,
    /// <summary>The content keeps moving after release and slows down.</summary>
    Momentum,
    /// <summary>As momentum; content dragged past its bounds springs back.</summary>
    MomentumAndSpring,
}

/// <summary>
/// Scrolls the widgets of a clipping panel (on the same object) by moving the panel and shifting its clip offset
/// the other way, so the window stays and the content moves. Drags from any widget below reach it unless something
/// closer handles drags. The content bounds are the union of the panel's widget rectangles, taken afresh whenever they are needed.
/// </summary>
public class ScrollView : Component, IPointerDragHandler, IPointerPressHandler
{
    private Vector2 _momentum;
    private bool _dragging;
    private bool _springing;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;
    public DragEffect DragEffect { get; set; } = DragEffect.MomentumAndSpring;

    /// <summary>Keeps the content inside the panel's window (a recycling list switches this while it wraps).</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>How fast released content slows down (per second, exponential).</summary>
    public float Dampening { get; set; } = 6;

    /// <summary>How fast content out of bounds returns (per second, exponential).</summary>
    public float SpringStrength { get; set; } = 13;

    public Panel Panel => GetComponent<Panel>() ?? throw new InvalidOperationException($"scroll view '{Name}' needs a panel on its object");

    public bool IsDragging => _dragging;
    public Vector2 Momentum => _momentum;

    public event Action? DragStarted;
    public event Action? DragFinished;

    /// <summary>Union of the panel's widget rectangles in the panel's space: (left, bottom, right, top).</summary>
    public Vector4 Bounds
    {
        get
        {
            var panel = Panel;
            Matrix4x4.Invert(panel.Transform.LocalToWorld, out var toPanel);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var w in panel.Widgets)
            {
                if (!w.Live || !w.Visible) continue;
                foreach (var c in w.WorldCorners)
                {
                    var p = Vector3.Transform(c, toPanel);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
            return x0 > x1 ? Vector4.Zero : new Vector4(x0, y0, x1, y1);
        }
    }

    /// <summary>The window in the panel's space: (left, bottom, right, top).</summary>
    public Vector4 View
    {
        get
        {
            var p = Panel;
            var size = p.ViewSize;
            float cx = p.ClipRegion.X + p.ClipOffset.X, cy = p.ClipRegion.Y + p.ClipOffset.Y;
            return new Vector4(cx - size.X / 2, cy - size.Y / 2, cx + size.X / 2, cy + size.Y / 2);
        }
    }

    /// <summary>Moves the content by <paramref name="relative"/> (panel parent units); the window stays.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        var d = new Vector2(relative.X, relative.Y);
        if (d == Vector2.Zero) return;
        var panel = Panel;
        panel.Transform.LocalPosition += new Vector3(d, 0);
        panel.ClipOffset -= d;
    }

    /// <summary>Moves the content so the panel sits at this offset from where it started (clip offset = −offset).</summary>
    public void MoveAbsolute(Vector3 offset) => MoveRelative(offset + new Vector3(Panel.ClipOffset, 0));

    /// <summary>How far the content must move to be inside the window (zero when it is).</summary>
    public Vector2 ConstrainOffset()
    {
        var b = Bounds;
        var v = View;
        float dx = 0, dy = 0;
        if (Movement != ScrollMovement.Vertical)
        {
            if (b.Z - b.X <= v.Z - v.X || b.X > v.X) dx = v.X - b.X; // narrower than the window: align left
            else if (b.Z < v.Z) dx = v.Z - b.Z;
        }
        if (Movement != ScrollMovement.Horizontal)
        {
            if (b.W - b.Y <= v.W - v.Y || b.W < v.W) dy = v.W - b.W; // shorter than the window: align top
            else if (b.Y > v.Y) dy = v.Y - b.Y;
        }
        return new Vector2(dx, dy);
    }

    /// <summary>Brings the content back inside the window: at once, or springing over the next frames.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var o = ConstrainOffset();
        if (o.LengthSquared() < 0.01f) return false;
        if (instant) MoveRelative(new Vector3(o, 0));
        else _springing = true;
        return true;
    }

    /// <summary>Puts the content's top-left corner at the window's top-left corner.</summary>
    public void ResetPosition()
    {
        _momentum = Vector2.Zero;
        var b = Bounds;
        var v = View;
        var d = new Vector2(Movement == ScrollMovement.Vertical ? 0 : v.X - b.X, Movement == ScrollMovement.Horizontal ? 0 : v.W - b.W);
        MoveRelative(new Vector3(d, 0));
    }

    void IPointerPressHandler.OnPointerPress(bool pressed)
    {
        if (pressed) { _momentum = Vector2.Zero; _springing = false; }
    }

    void IPointerDragHandler.OnPointerDragStart()
    {
        _dragging = true;
        _momentum = Vector2.Zero;
        _springing = false;
        DragStarted?.Invoke();
    }

    void IPointerDragHandler.OnPointerDrag(Vector2 screenDelta)
    {
        var d = ToParentUnits(screenDelta);
        if (Movement == ScrollMovement.Horizontal) d.Y = 0;
        if (Movement == ScrollMovement.Vertical) d.X = 0;
        if (RestrictWithinPanel && DragEffect == DragEffect.MomentumAndSpring)
        {
            // Past the bounds the content follows the finger at half speed, so the edge is felt.
            var o = ConstrainOffset();
            if ((o.X != 0 && MathF.Sign(o.X) != MathF.Sign(d.X)) || (o.Y != 0 && MathF.Sign(o.Y) != MathF.Sign(d.Y))) d *= 0.5f;
        }
        MoveRelative(new Vector3(d, 0));
        if (RestrictWithinPanel && DragEffect == DragEffect.None) RestrictWithinBounds(instant: true);
        float dt = (float)Math.Max(Time.UnscaledDeltaTime, 1e-4);
        _momentum = Vector2.Lerp(_momentum, d / dt, 0.5f);
    }

    void IPointerDragHandler.OnPointerDragEnd()
    {
        _dragging = false;
        if (DragEffect == DragEffect.None) _momentum = Vector2.Zero;
        if (RestrictWithinPanel) RestrictWithinBounds(instant: DragEffect == DragEffect.None);
        DragFinished?.Invoke();
    }

    protected override void OnFrame()
    {
        if (_dragging) return;
        float dt = (float)Time.UnscaledDeltaTime;
        if (_momentum.LengthSquared() > 1f)
        {
            MoveRelative(new Vector3(_momentum * dt, 0));
            _momentum *= MathF.Exp(-Dampening * dt);
            if (RestrictWithinPanel)
            {
                var o = ConstrainOffset();
                if (o != Vector2.Zero)
                {
                    if (DragEffect == DragEffect.MomentumAndSpring) { _momentum *= 0.5f; _springing = true; }
                    else { MoveRelative(new Vector3(o, 0)); _momentum = Vector2.Zero; }
                }
            }
        }
        else _momentum = Vector2.Zero;

        if (_springing && RestrictWithinPanel)
        {
            var o = ConstrainOffset();
            if (o.LengthSquared() < 0.25f)
            {
                MoveRelative(new Vector3(o, 0));
                _springing = false;
            }
            else MoveRelative(new Vector3(o * (1 - MathF.Exp(-SpringStrength * dt)), 0));
        }
    }

    private Vector2 ToParentUnits(Vector2 screenDelta)
    {
        var parent = Panel.Transform.Parent;
        float s = parent is null ? 1 : parent.LossyScale.X;
        return s == 0 ? screenDelta : screenDelta / s;
    }
}
