namespace Qel.Engine;

/// <summary>
/// Components that take one per-frame step, in the order they became live. Removal leaves a hole (so a list being
/// walked is never reshuffled); holes are squeezed out at the end of the frame.
/// </summary>
internal sealed class StepList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public StepList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.Slots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.Slots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.Slots[_slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.Slots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    // One loop per step keeps the virtual call direct (no delegate) on the hot path, and the try sits outside the
    // loop so the loop itself stays tight: after an exception the walk resumes with the next component. The array
    // field is read on every pass because a component added during the walk may replace it; entries added during
    // the walk are not visited this time (count is taken at the start).
    public void RunFrame()
    {
        int n = _count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) _items[i]?.CallFrame();
            }
            catch (Exception e) { EngineLog.Exception(e); i++; }
        }
    }

    public void RunLateFrame()
    {
        int n = _count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) _items[i]?.CallLateFrame();
            }
            catch (Exception e) { EngineLog.Exception(e); i++; }
        }
    }

    public void RunFixedStep()
    {
        int n = _count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) _items[i]?.CallFixedStep();
            }
            catch (Exception e) { EngineLog.Exception(e); i++; }
        }
    }

    public void RunEndOfFrame()
    {
        int n = _count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++) _items[i]?.CallEndOfFrame();
            }
            catch (Exception e) { EngineLog.Exception(e); i++; }
        }
    }

    /// <summary>The live entries in order (benchmarks compare a plain loop over the same components).</summary>
    internal Component[] Snapshot() => _items.Take(_count).Where(static c => c is not null).ToArray()!;
}
