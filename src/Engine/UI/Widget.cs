using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Something a panel draws: a rectangle of <see cref="Width"/> × <see cref="Height"/> root units around its object's
/// position, placed by <see cref="Pivot"/> (0,0 bottom-left .. 1,1 top-right), drawn in <see cref="Depth"/> order
/// within its panel (the nearest <see cref="UI.Panel"/> on its object or above). Subclasses fill in quads; the panel
/// asks for them again only after something of the widget changed, and moves them to the screen only when the
/// object moved.
/// <para>After re-parenting a widget under another panel, call <see cref="RefreshPanel"/>.</para>
/// </summary>
public abstract class Widget : Component, IColorTarget
{
    private float _width = 100, _height = 100;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private int _depth;
    private Color _color = Color.White;
    private float _alpha = 1;
    private bool _visible = true;
    private Matrix4x4 _lastMatrix;
    private int _lastScreenW, _lastScreenH;

    internal Panel? PanelRef;
    internal int PanelIndex = -1; // where the panel keeps it (see Panel.RemoveWidget)
    internal long Sequence;
    internal bool GeometryDirty = true;
    internal readonly WidgetGeometry Geometry = new();
    internal readonly QuadBuffer ScreenQuads = new();
    /// <summary>The widget's rectangle on the screen in the last rebuild (what pointer hits test against).</summary>
    public ScreenRect ScreenBounds { get; internal set; }

    public float Width { get => _width; set { if (_width != value) { _width = MathF.Max(0, value); MarkChanged(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = MathF.Max(0, value); MarkChanged(); } } }

    public Vector2 Size
    {
        get => new(_width, _height);
        set { Width = value.X; Height = value.Y; }
    }

    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkChanged(); } } }

    /// <summary>Higher depths draw later (in front) within the panel; equal depths keep the order of creation.</summary>
    public int Depth
    {
        get => _depth;
        set { if (_depth != value) { _depth = value; PanelRef?.WidgetOrderChanged(); } }
    }

    public Color Color { get => _color; set { if (_color != value) { _color = value; MarkChanged(); } } }

    /// <summary>Animations drive the widget's own colour; <see cref="Alpha"/> stays a separate multiplier.</summary>
    Color IColorTarget.AnimatedColor { get => Color; set => Color = value; }

    /// <summary>Multiplies the colour's alpha (0..1); 0 leaves the widget out of the draw calls.</summary>
    public float Alpha
    {
        get => _alpha;
        set { value = Math.Clamp(value, 0, 1); if (_alpha != value) { _alpha = value; MarkChanged(); } }
    }

    /// <summary>Hidden widgets keep their place but draw nothing and are not hit.</summary>
    public bool Visible { get => _visible; set { if (_visible != value) { _visible = value; PanelRef?.MarkChanged(); } } }

    /// <summary>Receives pointer hits (handler components on the object switch this on).</summary>
    public bool RaycastTarget { get; set; }

    public Panel? Panel => PanelRef;

    /// <summary>The draw call that draws this widget in the last rebuild, or null when it draws nothing.</summary>
    public DrawCall? DrawCall { get; internal set; }

    /// <summary>The texture the widget's quads sample; consecutive widgets with the same one share a draw call.</summary>
    public virtual Texture? MainTexture => null;

    public WidgetAnchor LeftAnchor { get; } = new();
    public WidgetAnchor RightAnchor { get; } = new() { Relative = 1 };
    public WidgetAnchor BottomAnchor { get; } = new();
    public WidgetAnchor TopAnchor { get; } = new() { Relative = 1 };

    internal bool HasAnchors => LeftAnchor.Target is not null || RightAnchor.Target is not null ||
                                BottomAnchor.Target is not null || TopAnchor.Target is not null;

    /// <summary>
    /// Holds all four edges to <paramref name="target"/>'s edges, offset by pixels (positive moves an edge right or
    /// up): the widget then follows the target's size, e.g. the screen's after a resize.
    /// </summary>
    public void SetAnchor(SceneObject target, float left, float bottom, float right, float top)
    {
        LeftAnchor.Set(target, 0, left);
        BottomAnchor.Set(target, 0, bottom);
        RightAnchor.Set(target, 1, right);
        TopAnchor.Set(target, 1, top);
        PanelRef?.MarkChanged();
    }

    public void ClearAnchors()
    {
        foreach (var a in new[] { LeftAnchor, RightAnchor, BottomAnchor, TopAnchor }) a.Target = null;
    }

    /// <summary>The widget's rectangle around its pivot, in its own space: (left, bottom, right, top).</summary>
    public Vector4 LocalRect
    {
        get
        {
            float x0 = -_pivot.X * _width, y0 = -_pivot.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorld;
            return new[]
            {
                Vector3.Transform(new Vector3(r.X, r.Y, 0), m), Vector3.Transform(new Vector3(r.X, r.W, 0), m),
                Vector3.Transform(new Vector3(r.Z, r.W, 0), m), Vector3.Transform(new Vector3(r.Z, r.Y, 0), m),
            };
        }
    }

    /// <summary>The colour quads get: own colour, alpha times <see cref="Alpha"/> and the panel's alpha.</summary>
    protected Color DrawColor
    {
        get
        {
            float a = _color.A * _alpha * (PanelRef?.Alpha ?? 1);
            return _color with { A = (byte)Math.Clamp(MathF.Round(a), 0, 255) };
        }
    }

    internal bool ShouldDraw => _visible && Live && _alpha > 0 && (PanelRef?.Alpha ?? 1) > 0;

    /// <summary>Something that changes the widget's quads changed: they are rebuilt before the next draw.</summary>
    public void MarkChanged()
    {
        GeometryDirty = true;
        PanelRef?.MarkChanged();
    }

    /// <summary>True when something outside the widget (an atlas, a font texture) changed what it shows.</summary>
    protected virtual bool NeedsRefill => false;

    /// <summary>Fills the widget's quads in its own space (see <see cref="WidgetGeometry.AddRect"/>).</summary>
    protected abstract void OnFill(WidgetGeometry geometry);

    /// <summary>Joins the nearest panel on this object or above (leaving the previous one).</summary>
    public void RefreshPanel()
    {
        var p = Live ? UI.Panel.Find(Transform) : null;
        if (p == PanelRef) return;
        PanelRef?.RemoveWidget(this);
        PanelRef = p;
        p?.AddWidget(this);
        GeometryDirty = true;
    }

    protected override void OnEnabled()
    {
        if (Sequence == 0) Sequence = UiState.Of(Engine).NextSequence();
        RefreshPanel();
    }

    protected override void OnDestroyed()
    {
        // Nothing draws a destroyed widget again: its quad arrays go back to the pool.
        Geometry.Local.Release();
        ScreenQuads.Release();
    }

    protected override void OnDisabled()
    {
        PanelRef?.RemoveWidget(this);
        PanelRef = null;
        DrawCall = null;
    }

    /// <summary>Rebuilds local quads when changed and screen quads when moved; true when anything was redone.</summary>
    internal bool UpdateScreenGeometry(int screenW, int screenH)
    {
        if (NeedsRefill) GeometryDirty = true;
        var m = Transform.LocalToWorld;
        if (!GeometryDirty && m == _lastMatrix && screenW == _lastScreenW && screenH == _lastScreenH) return false;
        if (GeometryDirty)
        {
            Geometry.Clear();
            OnFill(Geometry);
            GeometryDirty = false;
        }
        _lastMatrix = m;
        _lastScreenW = screenW;
        _lastScreenH = screenH;

        float cx = screenW / 2f, cy = screenH / 2f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        ScreenQuads.Clear();
        foreach (var q in Geometry.Local.Span)
        {
            var s = q;
            s.TopLeft = ToScreen(q.TopLeft);
            s.BottomLeft = ToScreen(q.BottomLeft);
            s.BottomRight = ToScreen(q.BottomRight);
            s.TopRight = ToScreen(q.TopRight);
            ScreenQuads.Add(s);
        }
        // Bounds of the widget's rectangle (not only of its quads): hit tests use them.
        var r = LocalRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = ToScreen(new Vector2(r.X, r.Y));
        corners[1] = ToScreen(new Vector2(r.X, r.W));
        corners[2] = ToScreen(new Vector2(r.Z, r.W));
        corners[3] = ToScreen(new Vector2(r.Z, r.Y));
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        ScreenBounds = new ScreenRect(minX, minY, maxX - minX, maxY - minY);
        return true;

        Vector2 ToScreen(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local, 0), m);
            return new Vector2(cx + w.X, cy - w.Y);
        }
    }

    /// <summary>Applies the anchors (moving and resizing the widget in its parent's space).</summary>
    internal void UpdateAnchors()
    {
        var parent = Transform.Parent;
        Matrix4x4 toParent = Matrix4x4.Identity;
        if (parent is not null && !Matrix4x4.Invert(parent.LocalToWorld, out toParent)) return;
        var pos = Transform.LocalPosition;
        var newPos = pos;
        float w = _width, h = _height;

        bool l = LeftAnchor.IsSet, r = RightAnchor.IsSet, b = BottomAnchor.IsSet, t = TopAnchor.IsSet;
        if (l || r)
        {
            float left = l ? EdgeX(LeftAnchor, toParent) : 0, right = r ? EdgeX(RightAnchor, toParent) : 0;
            if (l && r) { w = MathF.Max(0, right - left); newPos.X = left + _pivot.X * w; }
            else if (l) newPos.X = left + _pivot.X * w;
            else newPos.X = right - (1 - _pivot.X) * w;
        }
        if (b || t)
        {
            float bottom = b ? EdgeY(BottomAnchor, toParent) : 0, top = t ? EdgeY(TopAnchor, toParent) : 0;
            if (b && t) { h = MathF.Max(0, top - bottom); newPos.Y = bottom + _pivot.Y * h; }
            else if (b) newPos.Y = bottom + _pivot.Y * h;
            else newPos.Y = top - (1 - _pivot.Y) * h;
        }
        if (newPos != pos) Transform.LocalPosition = newPos;
        Width = w;
        Height = h;
    }

    private float EdgeX(WidgetAnchor a, Matrix4x4 toParent)
    {
        var c = TargetCorners(a.Target!);
        float x0 = Vector3.Transform(c[0], toParent).X, x1 = Vector3.Transform(c[3], toParent).X;
        return x0 + (x1 - x0) * a.Relative + a.Absolute;
    }

    private float EdgeY(WidgetAnchor a, Matrix4x4 toParent)
    {
        var c = TargetCorners(a.Target!);
        float y0 = Vector3.Transform(c[0], toParent).Y, y1 = Vector3.Transform(c[1], toParent).Y;
        return y0 + (y1 - y0) * a.Relative + a.Absolute;
    }

    private Vector3[] TargetCorners(SceneObject target)
    {
        if (target.GetComponent<Widget>() is { } w) return w.WorldCorners;
        if (target.GetComponent<Panel>() is { } p) return p.WorldCorners;
        if (target.GetComponent<WidgetRoot>() is not null) return WidgetRoot.ScreenWorldCorners(Engine);
        var at = target.Transform.Position;
        return new[] { at, at, at, at };
    }
}
