using System.Numerics;

namespace Qel.Engine.UI;

/// <summary>
/// Turns touches and the mouse into widget events: the topmost hit widget (by panel depth, then widget depth) gets
/// press, release, click, drag, hover and select. A press that moves more than <see cref="DragThreshold"/> pixels
/// becomes a drag and gives no click. Put one on the widget root's object.
/// </summary>
public sealed class UiCamera : Component
{
    private readonly Dictionary<int, FingerState> _fingers = new();
    private SceneObject? _hovered;
    private SceneObject? _selected;

    /// <summary>Pixels a press may move and still be a click.</summary>
    public float DragThreshold { get; set; } = 8;

    /// <summary>The first live UI camera of an engine, or null.</summary>
    public static UiCamera? Of(GameEngine engine) => UiState.Of(engine).Camera;

    /// <summary>The object that received the last selecting press (text fields keep focus through it).</summary>
    public SceneObject? Selected
    {
        get => _selected is not null && EngineObject.IsAlive(_selected) ? _selected : null;
        set => Select(value);
    }

    public SceneObject? Hovered => _hovered;

    /// <summary>Screen point of the touch or pointer whose event is being delivered (sliders read it).</summary>
    public Vector2 EventPosition { get; private set; }

    /// <summary>Whether the mouse is over a widget that takes pointer events.</summary>
    public bool IsPointerOverUI => Raycast(Engine.Input.PointerPosition) is not null;

    /// <summary>With at least one touch, whether the first is over such a widget.</summary>
    public bool IsFingerOverUI => Engine.Input.TouchCount > 0 && Raycast(Engine.Input.GetTouch(0).Position) is not null;

    protected override void OnEnabled() => UiState.Of(Engine).Camera ??= this;

    protected override void OnDisabled()
    {
        var ui = UiState.Of(Engine);
        if (ui.Camera == this) ui.Camera = null;
    }

    /// <summary>
    /// The topmost widget under a screen point that takes pointer events and is inside its panel's clip, or null.
    /// Uses the geometry of the last rebuild.
    /// </summary>
    public Widget? Raycast(Vector2 screen) => Raycast(Engine, screen);

    public static Widget? Raycast(GameEngine engine, Vector2 screen)
    {
        Widget? best = null;
        float bestCamera = float.NegativeInfinity;
        int bestPanel = int.MinValue, bestDepth = int.MinValue;
        foreach (var p in UiState.Of(engine).SortedPanels())
        {
            if (!p.IsActiveAndEnabled) continue;
            if (p.ScreenClip is { } clip && !clip.Contains(screen)) continue;
            float camera = UiState.CameraDepth(p);
            foreach (var w in p.Widgets)
            {
                if (!w.RaycastTarget || !w.ShouldDraw || !w.ScreenBounds.Contains(screen)) continue;
                // What is drawn in front wins: a later root camera, then panel depth, then widget depth; later in the
                // sorted lists wins ties, matching the drawing order.
                bool front = camera > bestCamera || (camera == bestCamera && (p.Depth > bestPanel || (p.Depth == bestPanel && w.Depth >= bestDepth)));
                if (front)
                {
                    best = w;
                    bestCamera = camera;
                    bestPanel = p.Depth;
                    bestDepth = w.Depth;
                }
            }
        }
        return best;
    }

    protected override void OnFrame()
    {
        // Several widget roots each carry one; only the engine's first delivers, so no touch is handled twice.
        var ui = UiState.Of(Engine);
        ui.Camera ??= this;
        if (ui.Camera != this) return;
        var input = Engine.Input;
        // Hit tests use the geometry of the last rebuild: what the user saw when touching.
        bool anyTouch = false;
        foreach (var t in input.Touches)
        {
            anyTouch = true;
            EventPosition = t.Position;
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved: Move(t); break;
                case TouchPhase.Ended: Release(t, cancelled: false); break;
                case TouchPhase.Canceled: Release(t, cancelled: true); break;
            }
        }
        var hoverAt = anyTouch && input.GetTouch(0).FingerId == 0 ? input.GetTouch(0).Position : input.PointerPosition;
        EventPosition = hoverAt;
        UpdateHover(Raycast(hoverAt)?.SceneObject);
    }

    private void Press(Touch t)
    {
        var hit = Raycast(t.Position)?.SceneObject;
        _fingers[t.FingerId] = new FingerState { Pressed = hit, Start = t.Position };
        if (hit is null) { Select(null); return; }
        Select(hit);
        Dispatch<IPointerPressHandler>(hit, PointerEventKind.Press, h => h.OnPointerPress(true));
    }

    private void Move(Touch t)
    {
        if (!_fingers.TryGetValue(t.FingerId, out var f) || f.Pressed is null) return;
        if (!f.Dragging && Vector2.Distance(t.Position, f.Start) > DragThreshold)
        {
            f.Dragging = true;
            f.DragTarget = Find<IPointerDragHandler>(f.Pressed, PointerEventKind.Drag);
            if (f.DragTarget is not null) Call<IPointerDragHandler>(f.DragTarget, PointerEventKind.Drag, h => h.OnPointerDragStart());
            // The whole movement so far counts, so the content does not lag behind the finger.
            var first = t.Position - f.Start;
            if (f.DragTarget is not null) Call<IPointerDragHandler>(f.DragTarget, PointerEventKind.Drag, h => h.OnPointerDrag(new Vector2(first.X, -first.Y)));
            return;
        }
        if (f.Dragging && f.DragTarget is not null)
            Call<IPointerDragHandler>(f.DragTarget, PointerEventKind.Drag, h => h.OnPointerDrag(new Vector2(t.Delta.X, -t.Delta.Y)));
    }

    private void Release(Touch t, bool cancelled)
    {
        if (!_fingers.Remove(t.FingerId, out var f) || f.Pressed is null) return;
        var pressed = f.Pressed;
        if (!EngineObject.IsAlive(pressed)) return;
        Dispatch<IPointerPressHandler>(pressed, PointerEventKind.Press, h => h.OnPointerPress(false));
        if (f.Dragging && f.DragTarget is not null && EngineObject.IsAlive(f.DragTarget))
            Call<IPointerDragHandler>(f.DragTarget, PointerEventKind.Drag, h => h.OnPointerDragEnd());
        if (cancelled || f.Dragging) return;
        var over = Raycast(t.Position)?.SceneObject;
        if (over is not null && (over == pressed || over.Transform.IsChildOf(pressed.Transform)))
            Dispatch<IPointerClickHandler>(pressed, PointerEventKind.Click, h => h.OnPointerClick());
    }

    private void UpdateHover(SceneObject? now)
    {
        if (_hovered is not null && !EngineObject.IsAlive(_hovered)) _hovered = null;
        if (now == _hovered) return;
        var old = _hovered;
        _hovered = now;
        if (old is not null) Dispatch<IPointerHoverHandler>(old, PointerEventKind.Hover, h => h.OnPointerHover(false));
        if (now is not null) Dispatch<IPointerHoverHandler>(now, PointerEventKind.Hover, h => h.OnPointerHover(true));
    }

    private void Select(SceneObject? target)
    {
        var old = Selected;
        if (old == target) return;
        _selected = target;
        if (old is not null) Dispatch<IPointerSelectHandler>(old, PointerEventKind.Select, h => h.OnPointerSelect(false));
        if (target is not null) Dispatch<IPointerSelectHandler>(target, PointerEventKind.Select, h => h.OnPointerSelect(true));
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of that kind.</summary>
    internal static SceneObject? Find<T>(SceneObject start, PointerEventKind kind) where T : class, IPointerHandler
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T h && c.IsActiveAndEnabled && h.HandlesPointer(kind)) return t.SceneObject;
        return null;
    }

    private static void Dispatch<T>(SceneObject start, PointerEventKind kind, Action<T> call) where T : class, IPointerHandler
    {
        var target = Find<T>(start, kind);
        if (target is not null) Call(target, kind, call);
    }

    /// <summary>
    /// After each click handed to a handler: the object clicked and the handler (analytics hooks listen here; any
    /// thread may subscribe, it is raised on the main thread).
    /// </summary>
    public static event Action<SceneObject, IPointerHandler>? ClickDelivered;

    private static void Call<T>(SceneObject target, PointerEventKind kind, Action<T> call) where T : class, IPointerHandler
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled || !h.HandlesPointer(kind)) continue;
            try
            {
                call(h);
                if (kind == PointerEventKind.Click) ClickDelivered?.Invoke(target, h);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private sealed class FingerState
    {
        public SceneObject? Pressed;
        public SceneObject? DragTarget;
        public Vector2 Start;
        public bool Dragging;
    }
}
