/*
 * Compares whether a component should be live with its Live flag and, on a change, calls OnEnabled
 * or OnDisabled and moves it into or out of the step lists. A component that has not started waits
 * in a queue until RunStarts calls its OnStart, and joins the lists only after that. Exceptions
 * from these callbacks are logged, so one failing component does not stop the others.
 */
namespace Qel.Engine;

/// <summary>
/// Keeps each component's enabled/started state and its place in the per-frame step lists consistent with its own
/// flag and its object's activity. All transitions go through <see cref="Refresh"/>.
/// </summary>
internal sealed class Lifecycle
{
    private List<Component> _startQueue = new();
    private List<Component> _startSpare = new();

    public readonly StepList Frame = new(ComponentSteps.FrameSlot);
    public readonly StepList LateFrame = new(ComponentSteps.LateFrameSlot);
    public readonly StepList Fixed = new(ComponentSteps.FixedSlot);
    public readonly StepList EndOfFrame = new(ComponentSteps.EndSlot);
    public readonly DrawList Drawables = new();

    public void Refresh(Component c)
    {
        var o = c.SceneObject;
        bool shouldLive = c.Created && !c.TearingDown && !c.IsDestroyed && c.Enabled && !o.TearingDown && !o.IsDestroyed && o.ActiveInHierarchy;
        if (shouldLive == c.Live) return;
        // Set before the callback, so a nested Refresh from inside OnEnabled or OnDisabled
        // compares against the new state and does not repeat the transition.
        c.Live = shouldLive;
        if (shouldLive)
        {
            Call(c, static x => x.CallEnabled());
            if (!c.Live) return; // switched off again inside OnEnabled
            if (c.Started) Register(c);
            else if (!c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        }
        else
        {
            Unregister(c);
            if (!o.ActiveInHierarchy || o.TearingDown || c.TearingDown) c.StopAllRoutines();
            Call(c, static x => x.CallDisabled());
        }
    }

    /// <summary>Runs OnStart of every component waiting for it, including ones that become live while this runs.</summary>
    public void RunStarts()
    {
        for (int round = 0; round < 1000 && _startQueue.Count > 0; round++)
        {
            var batch = _startQueue;
            // Swapping in the spare list lets OnStart queue more components without changing the
            // list being enumerated. They run in the next round, and the cap of 1000 rounds ends a
            // chain that keeps queueing.
            _startQueue = _startSpare;
            foreach (var c in batch)
            {
                c.StartQueued = false;
                // A component switched off while waiting is dropped here; with StartQueued already
                // cleared, Refresh can queue it again when it next becomes live.
                if (!c.Live || c.Started) continue;
                c.Started = true;
                Call(c, static x => x.CallStart());
                if (c.Live) Register(c);
            }
            batch.Clear();
            _startSpare = batch;
        }
    }

    public void Compact()
    {
        Frame.Compact();
        LateFrame.Compact();
        Fixed.Compact();
        EndOfFrame.Compact();
    }

    private void Register(Component c)
    {
        var k = ComponentSteps.Of(c.GetType());
        if ((k & StepKinds.Frame) != 0) Frame.Add(c);
        if ((k & StepKinds.LateFrame) != 0) LateFrame.Add(c);
        if ((k & StepKinds.FixedStep) != 0) Fixed.Add(c);
        if ((k & StepKinds.EndOfFrame) != 0) EndOfFrame.Add(c);
        if (c is Drawable d) Drawables.Add(d);
    }

    private void Unregister(Component c)
    {
        Frame.Remove(c);
        LateFrame.Remove(c);
        Fixed.Remove(c);
        EndOfFrame.Remove(c);
        if (c is Drawable d) Drawables.Remove(d);
    }

    internal static void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
