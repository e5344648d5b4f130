namespace Qel.Engine;

/// <summary>
/// Temporary render targets by descriptor: <see cref="Get"/> hands out a free target of the same descriptor when
/// there is one (so a pass that gets and releases the same sizes every frame makes no new target after the first
/// frame), <see cref="Release"/> takes it back. Targets left unused for <see cref="KeepFrames"/> frames are freed.
/// </summary>
public sealed class RenderTargetPool
{
    private readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> _free = new();
    private readonly Dictionary<RenderTexture, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTexture> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly ISceneBackend? _backend;
    private int _frame;

    public RenderTargetPool(ISceneBackend? backend = null) => _backend = backend;

    public int KeepFrames { get; set; } = 60;

    /// <summary>Targets made by the pool so far.</summary>
    public int Created { get; private set; }

    public int InUse => _inUse.Count;
    public int Free => _free.Values.Sum(s => s.Count);

    public RenderTexture Get(int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear, TextureFormat format = TextureFormat.ARGB32) =>
        Get(new RenderTextureDescriptor(width, height, depthBits, format), filter);

    public RenderTexture Get(RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Bilinear)
    {
        var d = descriptor.Normalized();
        RenderTexture rt;
        if (_free.TryGetValue(d, out var stack) && stack.Count > 0) rt = stack.Pop();
        else
        {
            rt = new RenderTexture(d, $"Temporary {d.Width}x{d.Height} #{Created + 1}");
            Created++;
        }
        if (rt.Filter != filter) rt.Filter = filter;
        _inUse.Add(rt);
        _lastUsed[rt] = _frame;
        return rt;
    }

    /// <summary>Gives a target back; one that did not come from this pool, or came back already, is ignored.</summary>
    public void Release(RenderTexture? rt)
    {
        if (rt is null || !_inUse.Remove(rt)) return;
        if (!_free.TryGetValue(rt.Descriptor, out var stack)) _free[rt.Descriptor] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
        _lastUsed[rt] = _frame;
    }

    /// <summary>Once per frame: frees targets nobody used for a while.</summary>
    internal void EndFrame()
    {
        _frame++;
        foreach (var (d, stack) in _free)
        {
            if (stack.Count == 0) continue;
            var keep = stack.Where(rt => _frame - _lastUsed[rt] <= KeepFrames).Reverse().ToList();
            if (keep.Count == stack.Count) continue;
            foreach (var rt in stack.Except(keep)) Destroy(rt);
            stack.Clear();
            foreach (var rt in keep) stack.Push(rt);
        }
    }

    /// <summary>Frees every target the pool holds, used or not.</summary>
    public void Clear()
    {
        foreach (var rt in _free.Values.SelectMany(s => s).Concat(_inUse).ToList()) Destroy(rt);
        _free.Clear();
        _inUse.Clear();
    }

    private void Destroy(RenderTexture rt)
    {
        _lastUsed.Remove(rt);
        _backend?.ReleaseTarget(rt);
        rt.Release();
    }
}
