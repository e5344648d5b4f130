/// <summary>
/// The parked loaders of one kind, oldest first: a doubly linked list threaded through the loaders themselves.
/// Parking, reviving and taking the oldest are a few pointer writes on the loader and its two neighbours, and
/// allocate nothing: with a list node per parking, every revive of a long-parked loader made garbage that pointed
/// from old objects to new ones, and the collector's cost grew with the number of parked loaders.
/// </summary>
internal sealed class LoaderLru : IEnumerable<AbstractLoader>
{
    AbstractLoader? _first, _last;

    public int Count { get; private set; }

    public AbstractLoader? First => _first;

    /// <summary>Whether <paramref name="loader"/> is parked in this list.</summary>
    public bool Holds(AbstractLoader loader) => ReferenceEquals(loader.LruList, this);

    public void AddLast(AbstractLoader loader)
    {
        if (loader.LruList is not null) throw new InvalidOperationException($"{loader} is parked already");
        loader.LruList = this;
        loader.LruPrev = _last;
        loader.LruNext = null;
        if (_last is null) _first = loader; else _last.LruNext = loader;
        _last = loader;
        Count++;
    }

    public void Remove(AbstractLoader loader)
    {
        if (!Holds(loader)) throw new InvalidOperationException($"{loader} is not parked in this list");
        var prev = loader.LruPrev;
        var next = loader.LruNext;
        if (prev is null) _first = next; else prev.LruNext = next;
        if (next is null) _last = prev; else next.LruPrev = prev;
        loader.LruList = null;
        loader.LruPrev = loader.LruNext = null;
        Count--;
    }

    /// <summary>Unlinks every loader (they count as not parked afterwards).</summary>
    public void Clear()
    {
        for (var l = _first; l is not null;)
        {
            var next = l.LruNext;
            l.LruList = null;
            l.LruPrev = l.LruNext = null;
            l = next;
        }
        _first = _last = null;
        Count = 0;
    }

    public IEnumerator<AbstractLoader> GetEnumerator()
    {
        for (var l = _first; l is not null; l = l.LruNext) yield return l;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
