using System.Numerics;

namespace Qel.Engine.UI;

public enum PanelClipping
{
    None,
    /// <summary>Widgets are cut to <see cref="Panel.ClipRegion"/> (moved by <see cref="Panel.ClipOffset"/>).</summary>
    Clip,
}

/// <summary>
/// Collects the widgets on its object and below (up to the next panel) and turns them into draw calls, in
/// <see cref="Widget.Depth"/> order, merging consecutive widgets that share a texture. Panels draw in
/// <see cref="Depth"/> order above every other drawable. Rebuilding happens once per frame in the late step, only
/// when something changed; right after it, every object registered with <see cref="AddUISort"/> gets
/// <see cref="IUISort.UpdateUISort"/>.
/// </summary>
public sealed class Panel : Drawable
{
    /// <summary>Render queue of the first draw call of the lowest panel.</summary>
    public const int FirstRenderQueue = 3000;

    /// <summary>Panels draw after drawables with a smaller order (the scene's quads and texts use 0).</summary>
    public const int DrawOrderBase = 10000;

    // Removal leaves a hole (the widget knows its index), squeezed out before the list is next read: pooled pieces
    // switch on and off by the hundred a frame, and a search and shift of the whole list for each was most of that.
    private readonly List<Widget?> _widgets = new();
    private int _holes;
    // The first _sorted widgets are in drawing order; ones switched on since then were appended after them, and are
    // sorted among themselves and merged in at the next rebuild rather than the whole list sorted again.
    private int _sorted;
    private Widget[] _mergeScratch = [];
    private readonly List<DrawCall> _drawCalls = new();
    private readonly List<IUISort> _sorts = new();
    private int _drawCallCount;
    private bool _orderDirty = true;
    private bool _changed = true;
    private int _depth;
    private float _alpha = 1;
    private PanelClipping _clipping;
    private Vector4 _clipRegion;
    private Vector2 _clipOffset;
    private ScreenRect? _screenClip;

    internal long Sequence;

    public Panel() => DrawOrder = DrawOrderBase;

    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            DrawOrder = DrawOrderBase + value;
            if (SceneObject is not null) UiState.Of(Engine).PanelDepthChanged();
        }
    }

    /// <summary>Multiplies the alpha of every widget of the panel.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_alpha == value) return;
            _alpha = value;
            Squeeze();
            foreach (var w in _widgets) w!.GeometryDirty = true;
            _changed = true;
        }
    }

    public PanelClipping Clipping { get => _clipping; set { _clipping = value; _changed = true; } }

    /// <summary>The clip rectangle in the panel's space: centre x, centre y, width, height.</summary>
    public Vector4 ClipRegion { get => _clipRegion; set { _clipRegion = value; _changed = true; } }

    /// <summary>Shifts the clip region; a scroll view moves the panel one way and this the other, so the window stays.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            _changed = true;
            ClipMoved?.Invoke(this);
        }
    }

    /// <summary>Raised whenever <see cref="ClipOffset"/> changes (recycling lists listen).</summary>
    public event Action<Panel>? ClipMoved;

    public bool HasClipping => _clipping != PanelClipping.None;

    public IReadOnlyList<Widget> Widgets
    {
        get
        {
            Squeeze();
            return _widgets!;
        }
    }

    /// <summary>The draw calls of the last rebuild, in drawing order.</summary>
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls.GetRange(0, _drawCallCount);

    public int DrawCallCount => _drawCallCount;

    /// <summary>How many times the draw calls were rebuilt (not counting frames where nothing changed).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The screen rectangle widgets are cut to in the last rebuild (null without clipping).</summary>
    public ScreenRect? ScreenClip => _screenClip;

    /// <summary>Size of what the panel shows, in its units: the clip region, or the screen without clipping.</summary>
    public Vector2 ViewSize
    {
        get
        {
            if (HasClipping) return new Vector2(_clipRegion.Z, _clipRegion.W);
            var root = WidgetRoot.Of(Transform);
            return root?.Size ?? new Vector2(Engine.Renderer.Width, Engine.Renderer.Height);
        }
    }

    /// <summary>
    /// The corners of what the panel shows in world space (bottom-left, top-left, top-right, bottom-right): the
    /// clip region moved by the clip offset, or the screen.
    /// </summary>
    public Vector3[] WorldCorners
    {
        get
        {
            if (!HasClipping) return WidgetRoot.ScreenWorldCorners(Engine);
            float cx = _clipRegion.X + _clipOffset.X, cy = _clipRegion.Y + _clipOffset.Y;
            float hw = _clipRegion.Z / 2, hh = _clipRegion.W / 2;
            var m = Transform.LocalToWorld;
            return new[]
            {
                Vector3.Transform(new Vector3(cx - hw, cy - hh, 0), m), Vector3.Transform(new Vector3(cx - hw, cy + hh, 0), m),
                Vector3.Transform(new Vector3(cx + hw, cy + hh, 0), m), Vector3.Transform(new Vector3(cx + hw, cy - hh, 0), m),
            };
        }
    }

    /// <summary>The nearest panel on this transform's object or above, or null.</summary>
    public static Panel? Find(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<Panel>() is { IsActiveAndEnabled: true } panel) return panel;
        return null;
    }

    public void AddUISort(IUISort target)
    {
        if (!_sorts.Contains(target)) _sorts.Add(target);
    }

    public void RemoveUISort(IUISort target) => _sorts.Remove(target);

    public bool HasUISort(IUISort target) => _sorts.Contains(target);

    /// <summary>Something changed: the draw calls are rebuilt in this frame's late step.</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>Rebuilds every panel now (normally done in the late step), e.g. to read draw calls at once.</summary>
    public void RebuildNow() => UiState.Of(Engine).UpdateNow(Engine);

    internal void WidgetOrderChanged()
    {
        _orderDirty = true;
        _changed = true;
    }

    internal void AddWidget(Widget w)
    {
        w.PanelIndex = _widgets.Count;
        _widgets.Add(w);
        _changed = true;
        // Still in order when it sorts after the last one (a new widget usually does): it joins the sorted part.
        if (_sorted == _widgets.Count - 1 && _holes == 0 && (_sorted == 0 || WidgetOrder.Instance.Compare(_widgets[_sorted - 1], w) <= 0))
            _sorted++;
    }

    private sealed class WidgetOrder : IComparer<Widget?>
    {
        public static readonly WidgetOrder Instance = new();

        public int Compare(Widget? a, Widget? b) =>
            a!.Depth != b!.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence);
    }

    internal void RemoveWidget(Widget w)
    {
        int i = w.PanelIndex;
        if (i >= 0 && i < _widgets.Count && ReferenceEquals(_widgets[i], w))
        {
            _widgets[i] = null;
            _holes++;
            _changed = true;
        }
        w.PanelIndex = -1;
        w.DrawCall = null;
    }

    /// <summary>Sorts the widgets appended after the sorted part and merges the two (stable: the sorted part first).</summary>
    private void MergeAppended()
    {
        int n = _widgets.Count, mid = _sorted;
        _widgets.Sort(mid, n - mid, WidgetOrder.Instance);
        if (mid == 0 || WidgetOrder.Instance.Compare(_widgets[mid - 1], _widgets[mid]) <= 0) return;
        if (_mergeScratch.Length < n) _mergeScratch = new Widget[Math.Max(n, _mergeScratch.Length * 2)];
        var m = _mergeScratch;
        int a = 0, b = mid, o = 0;
        while (a < mid && b < n) m[o++] = WidgetOrder.Instance.Compare(_widgets[b], _widgets[a]) < 0 ? _widgets[b++]! : _widgets[a++]!;
        while (a < mid) m[o++] = _widgets[a++]!;
        while (b < n) m[o++] = _widgets[b++]!;
        for (int i = 0; i < n; i++) _widgets[i] = m[i];
        Array.Clear(m, 0, n);
    }

    /// <summary>Closes the holes removals left, keeping the order.</summary>
    private void Squeeze()
    {
        if (_holes == 0) return;
        int to = 0, sorted = 0;
        for (int from = 0; from < _widgets.Count; from++)
        {
            var w = _widgets[from];
            if (w is null) continue;
            if (from < _sorted) sorted++;
            w.PanelIndex = to;
            _widgets[to++] = w;
        }
        _sorted = sorted;
        _widgets.RemoveRange(to, _widgets.Count - to);
        _holes = 0;
    }

    protected override void OnEnabled()
    {
        var ui = UiState.Of(Engine);
        if (Sequence == 0) Sequence = ui.NextSequence();
        ui.AddPanel(this);
        _changed = true;
        // Widgets that became live before this panel joined the one above (or none): they come here now.
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>()) w.RefreshPanel();
    }

    protected override void OnDisabled()
    {
        UiState.Of(Engine).RemovePanel(this);
        Squeeze();
        foreach (var w in _widgets.ToArray())
        {
            w!.PanelIndex = -1;
            w.PanelRef = null;
            w.DrawCall = null;
            w.RefreshPanel();
        }
        _widgets.Clear();
        _holes = 0;
        _sorted = 0;
        _drawCallCount = 0;
    }

    protected override void OnLateFrame() => UiState.Of(Engine).LateStep(Engine);

    internal void UpdateAnchors()
    {
        Squeeze();
        foreach (var w in _widgets)
            if (w!.HasAnchors && w.Live) w.UpdateAnchors();
    }

    internal void Rebuild()
    {
        int sw = Engine.Renderer.Width, sh = Engine.Renderer.Height;
        var clip = ComputeScreenClip();
        if (clip != _screenClip) { _screenClip = clip; _changed = true; }
        Squeeze();
        if (_orderDirty || _sorted < _widgets.Count)
        {
            if (_orderDirty) _widgets.Sort(WidgetOrder.Instance);
            else MergeAppended();
            for (int i = 0; i < _widgets.Count; i++) _widgets[i]!.PanelIndex = i;
            _sorted = _widgets.Count;
            _orderDirty = false;
        }
        foreach (var w in _widgets)
            if (w!.ShouldDraw && w.UpdateScreenGeometry(sw, sh)) _changed = true;
        if (!_changed) return;
        _changed = false;
        RebuildCount++;

        int count = 0;
        DrawCall? current = null;
        foreach (var w in _widgets)
        {
            w!.DrawCall = null;
            if (!w.ShouldDraw || w.ScreenQuads.Count == 0) continue;
            if (clip is { } c && (c.Intersect(w.ScreenBounds) is var i && (i.Width <= 0 || i.Height <= 0))) continue;
            var tex = w.MainTexture;
            if (current is null || current.Texture != tex)
            {
                if (count == _drawCalls.Count) _drawCalls.Add(new DrawCall(this));
                current = _drawCalls[count++];
                current.Texture = tex;
                current.Quads.Clear();
                current.WidgetCount = 0;
            }
            current.Quads.AddRange(w.ScreenQuads.Span);
            current.WidgetCount++;
            w.DrawCall = current;
        }
        _drawCallCount = count;
    }

    internal int AssignRenderQueues(int queue)
    {
        for (int i = 0; i < _drawCallCount; i++) _drawCalls[i].RenderQueue = queue++;
        return queue;
    }

    internal void CallUISorts()
    {
        if (_sorts.Count == 0) return;
        foreach (var s in _sorts.ToArray())
        {
            try { s.UpdateUISort(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private ScreenRect? ComputeScreenClip()
    {
        ScreenRect? own = null;
        if (HasClipping)
        {
            var c = WorldCorners;
            var a = WidgetRoot.WorldToScreen(Engine, c[1]);
            var b = WidgetRoot.WorldToScreen(Engine, c[3]);
            own = new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        // A panel inside a clipping panel stays inside its window too.
        var outer = Transform.Parent is { } p ? Find(p) : null;
        var outerClip = outer?.HasClipping == true ? outer.ComputeScreenClip() : null;
        if (own is null) return outerClip;
        return outerClip is { } oc ? own.Value.Intersect(oc) : own;
    }

    public override void Draw(IRenderBackend renderer)
    {
        for (int i = 0; i < _drawCallCount; i++) DrawPart(renderer, i);
    }

    // Each draw call is a part with its own render queue, so 3D renderers in the widget camera's frame can sit
    // between two draw calls.
    /// <summary>The widget camera of the root above the panel (null without one), found at each UI update.</summary>
    internal Camera? DrawingCamera;
    internal float SortedCameraDepth;

    internal override Camera? WidgetCamera => DrawingCamera;

    internal override int PartCount => _drawCallCount;
    internal override int PartQueue(int part) => _drawCalls[part].RenderQueue;

    internal override void DrawPart(IRenderBackend renderer, int part)
    {
        var dc = _drawCalls[part];
        renderer.DrawBatch(dc.Texture, dc.Quads.Span, _screenClip);
    }
}
