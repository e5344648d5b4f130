namespace ArabicSupport;

/// <summary>
/// A list of structs that is cleared and refilled on every call and never gives its storage back, so that a
/// warmed-up shaper allocates nothing but its result.
/// </summary>
internal sealed class GrowList<T> where T : struct
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public ref T this[int index] => ref _items[index];

    public ReadOnlySpan<T> Span => _items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = item;
    }

    /// <summary>Drops every item from <paramref name="count"/> on (a nested step hands the list back as it found it).</summary>
    public void Truncate(int count) => Count = count;

    public void Clear() => Count = 0;
}
