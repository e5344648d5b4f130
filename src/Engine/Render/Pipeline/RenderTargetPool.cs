namespace Qel.Engine;

/// <summary>
/// Temporary render targets by descriptor: <see cref="Get"/> hands out a free target of the same descriptor when
/// there is one (so a pass that gets and releases the same sizes every frame makes no new target after the first
/// frame), <see cref="Release"/> takes it back. Targets left unused for <see cref="KeepFrames"/> frames are freed.
/// The bookkeeping lives on the targets themselves, so a get and a release cost one look-up of the descriptor each
/// (none when it is the one used last).
/// </summary>
public sealed class RenderTargetPool
{
    private readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> _free = new();
    private readonly List<RenderTexture> _all = new();
    private readonly ISceneBackend? _backend;
    private RenderTextureDescriptor _lastDescriptor;
    private Stack<RenderTexture>? _lastStack;
    private int _frame;

    public RenderTargetPool(ISceneBackend? backend = null) => _backend = backend;

    public int KeepFrames { get; set; } = 60;

    /// <summary>Targets made by the pool so far.</summary>
    public int Created { get; private set; }

    public int InUse { get; private set; }
    public int Free => _all.Count - InUse;

    public RenderTexture Get(int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, TextureFormat format = TextureFormat.ARGB32) =>
        Get(new RenderTextureDescriptor(width, height, depthBits, format), filter);

    public RenderTexture Get(RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        var d = descriptor.Normalized();
        var stack = StackFor(d);
        RenderTexture rt;
        if (stack.Count > 0) rt = stack.Pop();
        else
        {
            rt = new RenderTexture(d, $"Temporary {d.Width}x{d.Height} #{Created + 1}") { PoolOwner = this };
            _all.Add(rt);
            Created++;
        }
        if (rt.Filter != filter) rt.Filter = filter;
        rt.PoolInUse = true;
        rt.PoolLastUsed = _frame;
        InUse++;
        return rt;
    }

    /// <summary>Gives a target back; one that did not come from this pool, or came back already, is ignored.</summary>
    public void Release(RenderTexture? rt)
    {
        if (rt is null || rt.PoolOwner != this || !rt.PoolInUse) return;
        rt.PoolInUse = false;
        rt.PoolLastUsed = _frame;
        InUse--;
        StackFor(rt.Descriptor).Push(rt);
    }

    private Stack<RenderTexture> StackFor(in RenderTextureDescriptor d)
    {
        if (_lastStack is not null && d == _lastDescriptor) return _lastStack;
        if (!_free.TryGetValue(d, out var stack)) _free[d] = stack = new Stack<RenderTexture>();
        _lastDescriptor = d;
        _lastStack = stack;
        return stack;
    }

    /// <summary>Once per frame: frees targets nobody used for a while.</summary>
    internal void EndFrame()
    {
        _frame++;
        if (_all.Count == InUse) return;
        bool any = false;
        foreach (var rt in _all)
            if (!rt.PoolInUse && _frame - rt.PoolLastUsed > KeepFrames) { any = true; break; }
        if (!any) return;
        foreach (var (d, stack) in _free)
        {
            var keep = stack.Where(rt => _frame - rt.PoolLastUsed <= KeepFrames).Reverse().ToList();
            if (keep.Count == stack.Count) continue;
            foreach (var rt in stack.Except(keep)) Destroy(rt);
            stack.Clear();
            foreach (var rt in keep) stack.Push(rt);
        }
    }

    /// <summary>Frees every target the pool holds, used or not.</summary>
    public void Clear()
    {
        foreach (var rt in _all.ToList()) Destroy(rt);
        _free.Clear();
        _lastStack = null;
        InUse = 0;
    }

    private void Destroy(RenderTexture rt)
    {
        _all.Remove(rt);
        rt.PoolOwner = null;
        _backend?.ReleaseTarget(rt);
        rt.Release();
    }
}
