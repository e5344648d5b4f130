using System.Runtime.CompilerServices;

namespace Qel.Engine.UI;

/// <summary>
/// The widget toolkit's bookkeeping for one engine: its roots and live panels. Once per frame, in the late step of
/// whichever panel comes first, every panel rebuilds in depth order and draw calls get consecutive render-queue
/// numbers across all panels, starting at <see cref="Panel.FirstRenderQueue"/>.
/// </summary>
internal sealed class UiState
{
    private static readonly ConditionalWeakTable<GameEngine, UiState> s_states = new();

    internal readonly List<Panel> Panels = new();
    internal readonly List<WidgetRoot> Roots = new();
    internal UiCamera? Camera;
    private int _lastFrame = -1;
    private bool _orderDirty = true;
    private long _nextSequence;

    public static UiState Of(GameEngine engine) => s_states.GetValue(engine, static _ => new UiState());

    public long NextSequence() => ++_nextSequence;

    public void AddPanel(Panel p)
    {
        if (!Panels.Contains(p)) Panels.Add(p);
        _orderDirty = true;
    }

    public void RemovePanel(Panel p) => Panels.Remove(p);

    public void PanelDepthChanged() => _orderDirty = true;

    /// <summary>Panels in draw order: their root camera's depth (the screen of a root drawn later lies in front),
    /// then depth, then creation.</summary>
    public List<Panel> SortedPanels()
    {
        if (_orderDirty)
        {
            Panels.Sort(static (a, b) =>
            {
                int c = CameraDepth(a).CompareTo(CameraDepth(b));
                if (c == 0) c = a.Depth.CompareTo(b.Depth);
                return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
            });
            _orderDirty = false;
        }
        return Panels;
    }

    internal static float CameraDepth(Panel p) => p.DrawingCamera?.Depth ?? float.NegativeInfinity;

    /// <summary>Each panel's widget camera: the one on the root above it that draws widgets.</summary>
    private void FindCameras()
    {
        foreach (var p in Panels)
        {
            var cam = WidgetRoot.CameraOf(p.Transform);
            if (cam != p.DrawingCamera || (cam is not null && cam.Depth != p.SortedCameraDepth))
            {
                p.DrawingCamera = cam;
                p.SortedCameraDepth = cam?.Depth ?? 0;
                _orderDirty = true;
            }
        }
    }

    /// <summary>Runs the frame's UI update once (later calls in the same frame do nothing).</summary>
    public void LateStep(GameEngine engine)
    {
        int frame = engine.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        UpdateNow(engine);
    }

    /// <summary>Roots follow the screen, panels rebuild and get their queues, then the sort hooks run.</summary>
    public void UpdateNow(GameEngine engine)
    {
        foreach (var r in Roots) r.FollowScreen();
        FindCameras();
        int queue = Panel.FirstRenderQueue;
        foreach (var p in SortedPanels().ToArray())
        {
            if (!p.IsActiveAndEnabled) continue;
            p.UpdateAnchors();
            p.Rebuild();
            queue = p.AssignRenderQueues(queue);
            p.CallUISorts();
        }
    }
}
