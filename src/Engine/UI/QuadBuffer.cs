namespace Qel.Engine.UI;

/// <summary>A growable array of quads that hands out spans (a List would copy to give one).</summary>
internal sealed class QuadBuffer
{
    private BatchQuad[] _items = new BatchQuad[16];

    public int Count { get; private set; }

    public ReadOnlySpan<BatchQuad> Span => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in BatchQuad q)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = q;
    }

    public void AddRange(ReadOnlySpan<BatchQuad> quads)
    {
        if (Count + quads.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + quads.Length));
        quads.CopyTo(_items.AsSpan(Count));
        Count += quads.Length;
    }
}
