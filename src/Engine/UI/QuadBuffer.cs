using System.Buffers;

namespace Qel.Engine.UI;

/// <summary>
/// A growable array of quads that hands out spans (a List would copy to give one). Its arrays come from the shared
/// pool and go back there on <see cref="Release"/>: widgets made and dropped by the hundred a frame (pieces of rich
/// text) would otherwise leave two arrays each for the collector.
/// </summary>
internal sealed class QuadBuffer
{
    private BatchQuad[] _items = [];

    public int Count { get; private set; }

    public ReadOnlySpan<BatchQuad> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in BatchQuad q)
    {
        if (Count == _items.Length) Grow(Count + 1);
        _items[Count++] = q;
    }

    public void AddRange(ReadOnlySpan<BatchQuad> quads)
    {
        if (Count + quads.Length > _items.Length) Grow(Count + quads.Length);
        quads.CopyTo(_items.AsSpan(Count));
        Count += quads.Length;
    }

    /// <summary>Gives the array back to the pool; the buffer is empty and usable again.</summary>
    public void Release()
    {
        if (_items.Length > 0) ArrayPool<BatchQuad>.Shared.Return(_items);
        _items = [];
        Count = 0;
    }

    private void Grow(int needed)
    {
        var bigger = ArrayPool<BatchQuad>.Shared.Rent(Math.Max(Math.Max(16, needed), _items.Length * 2));
        _items.AsSpan(0, Count).CopyTo(bigger);
        if (_items.Length > 0) ArrayPool<BatchQuad>.Shared.Return(_items);
        _items = bigger;
    }
}
