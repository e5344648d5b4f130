using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>Where a layer puts its renderers against the widget it follows: one queue in front, one behind, the same.</summary>
public enum RenderType
{
    FRONT = 0,
    BACK = 1,
    EQUAL = 2,
}

/// <summary>
/// Glues 3D renderers placed inside the interface (particle systems above all) to one widget's draw call: the
/// panel calls <see cref="UpdateUISort"/> right after rebuilding its draw calls, and the layer moves its
/// renderers' materials to a queue next to the widget's. The queue is written only when it changes.
/// </summary>
public class BaseParticleLayer : Component, IUISort
{
    /// <summary>The panel this layer is registered with, or none.</summary>
    public Panel? m_panel;

    /// <summary>Every renderer on or below this object, inactive ones included.</summary>
    protected List<Renderer> _renders = new();

    /// <summary>The queue last applied (-1 on the second layer: its renderers are hidden).</summary>
    protected int _lastQueue;

    /// <summary>Change the shared materials (every user of them) instead of this object's own copies.</summary>
    public bool useShareMtrl;

    public virtual void UpdateUISort() { }

    /// <summary>The queue applied last.</summary>
    public int LastQueue => _lastQueue;

    public IReadOnlyList<Renderer> Renders => _renders;

    protected void TakeRenderers() => _renders = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);

    protected void Register(Panel panel)
    {
        m_panel = panel;
        panel.AddUISort(this);
    }

    protected void Unregister()
    {
        if (m_panel is { } p) p.RemoveUISort(this);
        m_panel = null;
    }

    /// <summary>The queue next to a draw call's queue as <paramref name="type"/> says.</summary>
    protected static int QueueBeside(DrawCall dc, RenderType type) =>
        dc.RenderQueue + type switch { RenderType.FRONT => 1, RenderType.BACK => -1, _ => 0 };

    protected static bool Alive(EngineObject? o) => o is not null && EngineObject.IsAlive(o);

    protected override void OnDestroyed() => Unregister();
}

/// <summary>
/// The first layer: follows <see cref="m_target"/>, one queue in front of its draw call or one behind it. It
/// registers once, in the first frame its target has a panel.
/// </summary>
public sealed class ParticleLayer : BaseParticleLayer
{
    public Widget? m_target;
    public RenderType m_type = RenderType.FRONT;

    /// <summary>Set each renderer's own first material only (not every material of it).</summary>
    public bool singleMaterial;

    /// <summary>Registration happened (it is not tried again).</summary>
    public bool m_init;

    protected override void OnStart() => TakeRenderers();

    protected override void OnFrame()
    {
        if (m_panel is not null || m_init || !Alive(m_target)) return;
        if (m_target!.Panel is { } p)
        {
            Register(p);
            m_init = true;
        }
    }

    public override void UpdateUISort()
    {
        if (!Alive(m_target) || m_target!.DrawCall is not { } dc) return;
        int q = QueueBeside(dc, m_type);
        if (q == _lastQueue) return;
        _lastQueue = q;
        foreach (var r in _renders)
        {
            if (!Alive(r)) continue;
            if (useShareMtrl)
            {
                if (r.SharedMaterial is { } s && s.RenderQueue != q) s.RenderQueue = q;
            }
            else if (singleMaterial)
            {
                if (r.Material is { } m) m.RenderQueue = q;
            }
            else
            {
                foreach (var m in r.Materials) if (m is not null) m.RenderQueue = q;
            }
        }
    }
}

/// <summary>
/// The second layer: follows <see cref="target"/> in front, behind or in the same queue, hides its renderers while
/// the target has no draw call and shows them again when it has one. With <see cref="RenderType.EQUAL"/> and no
/// target it makes its own almost invisible 10 x 10 widget to follow. It takes over from first layers below it
/// (<see cref="disableOld"/>).
/// </summary>
public sealed class ParticleLayer2 : BaseParticleLayer
{
    public const string StandByTexturePath = "Textures/Common/bg_white";

    public Widget? target;
    public RenderType type = RenderType.FRONT;
    public int depth = 1;
    public bool disableOld = true;

    /// <summary>The picture of the stand-by widget (loaded from <see cref="StandByTexturePath"/> when unset).</summary>
    public Texture? texture;

    protected override void OnStart() => Reset();

    /// <summary>Starts over: unregisters, switches older layers off, makes or re-depths the target, takes the renderers.</summary>
    public void Reset()
    {
        if (m_panel is not null) Unregister();
        if (disableOld)
            foreach (var old in SceneObject.GetComponentsInChildren<ParticleLayer>(includeInactive: true)) old.Enabled = false;
        if (type == RenderType.EQUAL)
        {
            if (!Alive(target)) target = StandByWidget();
            else target!.Depth = depth;
        }
        TakeRenderers();
    }

    Widget StandByWidget()
    {
        texture ??= SceneService<ResourceLoader>.Find()?.Load(StandByTexturePath, typeof(Texture), SceneObject) as Texture;
        var w = SceneObject.AddComponent<ImageWidget>();
        w.Texture = texture;
        w.Size = new System.Numerics.Vector2(10, 10);
        w.Depth = depth;
        w.Color = new Color(255, 255, 255, 5);
        return w;
    }

    /// <summary>Destroys the first layers on or below this object (this one replaces them).</summary>
    public void RemoveParticleLayer()
    {
        foreach (var old in SceneObject.GetComponentsInChildren<ParticleLayer>(includeInactive: true))
        {
            m_panel?.RemoveUISort(old);
            old.Destroy();
        }
    }

    protected override void OnFrame()
    {
        if (m_panel is not null || !Alive(target) || target!.Panel is not { } p) return;
        Register(p);
        if (disableOld)
            foreach (var old in SceneObject.GetComponentsInChildren<ParticleLayer>(includeInactive: true)) p.RemoveUISort(old);
    }

    public override void UpdateUISort()
    {
        if (!Alive(target) || target!.DrawCall is not { } dc)
        {
            if (_lastQueue >= 0)
            {
                _lastQueue = -1;
                foreach (var r in _renders) if (Alive(r)) r.Enabled = false;
            }
            return;
        }
        if (_lastQueue == -1)
            foreach (var r in _renders) if (Alive(r)) r.Enabled = true;
        int q = QueueBeside(dc, type);
        if (q == _lastQueue) return;
        _lastQueue = q;
        SetRendererQueue(q);
    }

    public void SetRendererQueue(int queue)
    {
        foreach (var r in _renders)
        {
            if (!Alive(r)) continue;
            if (!useShareMtrl)
            {
                if (r.Material is { } m) m.RenderQueue = queue;
            }
            else if (r.SharedMaterial is { } s && s.RenderQueue != queue) s.RenderQueue = queue;
        }
    }
}
