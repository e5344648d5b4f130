namespace Qel.Engine;

/// <summary>Live drawables in draw order (a stable sort by <see cref="Drawable.DrawOrder"/>, redone only when needed).</summary>
internal sealed class DrawList
{
    private readonly List<Drawable> _items = new();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Drawable d)
    {
        if (d.InDrawList) return;
        d.InDrawList = true;
        _items.Add(d);
        _dirty = true;
    }

    public void Remove(Drawable d)
    {
        if (!d.InDrawList) return;
        d.InDrawList = false;
        _items.Remove(d);
    }

    public void OrderChanged() => _dirty = true;

    public void Draw(IRenderBackend renderer)
    {
        SortIfNeeded();
        if (_items.Count == 0) return;
        foreach (var d in _items.ToArray())
        {
            if (!d.Live) continue;
            try { d.Draw(renderer); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Draws the drawables that belong to <paramref name="camera"/> in order with <paramref name="items"/> (sorted by
    /// queue) merged in: an item goes before the first drawable part whose queue is above its own; what is left goes
    /// after everything. A drawable belongs to its widget root's camera; one without a live widget camera belongs to
    /// the first camera that draws widgets (<paramref name="takesUnowned"/>).
    /// </summary>
    public void DrawInterleaved<T>(IRenderBackend renderer, IReadOnlyList<T> items, Action<T> draw, Func<T, int> queueOf,
        Camera camera, bool takesUnowned)
    {
        SortIfNeeded();
        int next = 0;
        foreach (var d in _items.ToArray())
        {
            if (!d.Live || !RenderWorld.BelongsTo(d.WidgetCamera, camera, takesUnowned)) continue;
            try
            {
                int parts = d.PartCount;
                if (parts == 0) { d.Draw(renderer); continue; }
                for (int p = 0; p < parts; p++)
                {
                    int q = d.PartQueue(p);
                    while (next < items.Count && queueOf(items[next]) < q) draw(items[next++]);
                    d.DrawPart(renderer, p);
                }
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        while (next < items.Count) draw(items[next++]);
    }

    private void SortIfNeeded()
    {
        if (_dirty)
        {
            // List.Sort is not stable: sort on (order, position) to keep equal orders in arrival order.
            var keyed = _items.Select((d, i) => (d, i)).OrderBy(static x => x.d.DrawOrder).ThenBy(static x => x.i).Select(static x => x.d).ToList();
            _items.Clear();
            _items.AddRange(keyed);
            _dirty = false;
        }
    }
}
