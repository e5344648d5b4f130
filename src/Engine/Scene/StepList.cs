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

    public void RunFrame() => Run<FrameStep>();
    public void RunLateFrame() => Run<LateFrameStep>();
    public void RunFixedStep() => Run<FixedStep>();
    public void RunEndOfFrame() => Run<EndOfFrameStep>();

    // Entries added during the walk are not visited this time (the count is taken at the start). After an
    // exception the walk resumes with the next component.
    private void Run<TStep>() where TStep : struct, IStep
    {
        int n = _count, from = 0;
        while (from < n) from = RunFrom<TStep>(from, n);
    }

    // The hot loop. The position handed to the handler is a separate local that the loop only writes: a loop
    // variable that the handler also reads or changes cannot stay in a register, which doubled the cost of every
    // step. The array field is read on every pass because a component added during the walk may replace it. The
    // step is a struct type argument, so each list's call is a direct call, compiled once per step kind.
    private int RunFrom<TStep>(int from, int n) where TStep : struct, IStep
    {
        int at = from;
        try
        {
            for (int i = from; i < n; i++)
            {
                at = i;
                if (_items[i] is { } c) TStep.Call(c);
            }
            return n;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return at + 1;
        }
    }

    private interface IStep { static abstract void Call(Component c); }
    private struct FrameStep : IStep { public static void Call(Component c) => c.CallFrame(); }
    private struct LateFrameStep : IStep { public static void Call(Component c) => c.CallLateFrame(); }
    private struct FixedStep : IStep { public static void Call(Component c) => c.CallFixedStep(); }
    private struct EndOfFrameStep : IStep { public static void Call(Component c) => c.CallEndOfFrame(); }

    /// <summary>The live entries in order (benchmarks compare a plain loop over the same components).</summary>
    internal Component[] Snapshot() => _items.Take(_count).Where(static c => c is not null).ToArray()!;
}
