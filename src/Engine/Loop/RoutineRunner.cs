using System.Collections;

namespace Qel.Engine;

/// <summary>
/// Steps every routine of one engine. Routines that wait for frames, time, conditions or other routines continue in
/// the frame phase (right after the components' OnFrame); fixed-step waits right after each fixed step; end-of-frame
/// waits after the components' OnEndOfFrame.
/// </summary>
internal sealed class RoutineRunner
{
    // Small epsilon so that N frames of 1/30 s reach N/30 s despite rounding.
    private const double TimeEpsilon = 1e-9;

    private readonly FrameTime _time;
    private List<Routine> _active = new();
    private List<Routine> _spare = new();

    public RoutineRunner(FrameTime time) => _time = time;

    public int Count => _active.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"routine not started: '{owner.SceneObject.Name}' is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _active.Add(r);
        Step(r);
        return r;
    }

    public void RunFramePhase()
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.IsRunning) continue;
            bool due = r.Wake switch
            {
                RoutineWake.Frame => _time.FrameCount >= r.WakeFrame,
                RoutineWake.ScaledTime => _time.Time + TimeEpsilon >= r.WakeTime,
                RoutineWake.RealTime => _time.UnscaledTime + TimeEpsilon >= r.WakeTime,
                RoutineWake.Condition => Check(r),
                RoutineWake.AfterRoutine => r.WakeAfter is null || !r.WakeAfter.IsRunning,
                _ => false,
            };
            if (due) Step(r);
        }
    }

    public void RunFixedPhase() => RunKind(RoutineWake.FixedStep);

    public void RunEndOfFramePhase() => RunKind(RoutineWake.EndOfFrame);

    /// <summary>Drops finished routines from the list (end of frame, never while a phase walks it).</summary>
    public void Compact()
    {
        if (_active.TrueForAll(static r => r.IsRunning)) return;
        _spare.Clear();
        foreach (var r in _active) if (r.IsRunning) _spare.Add(r);
        (_active, _spare) = (_spare, _active);
        _spare.Clear();
    }

    private void RunKind(RoutineWake kind)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.IsRunning && r.Wake == kind) Step(r);
        }
    }

    private static bool Check(Routine r)
    {
        try { return r.WakeCondition!(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            r.Stop();
            return false;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            r.Stop();
            return;
        }
        if (!r.IsRunning) return; // stopped from inside its own step
        if (!more)
        {
            r.Stop();
            return;
        }
        r.WakeCondition = null;
        r.WakeAfter = null;
        switch (r.Body.Current)
        {
            case null:
                r.Wake = RoutineWake.Frame;
                r.WakeFrame = _time.FrameCount + 1;
                break;
            case WaitFrames f:
                r.Wake = RoutineWake.Frame;
                r.WakeFrame = _time.FrameCount + Math.Max(1, f.Frames);
                break;
            case WaitSeconds s:
                r.Wake = s.Scaled ? RoutineWake.ScaledTime : RoutineWake.RealTime;
                r.WakeTime = (s.Scaled ? _time.Time : _time.UnscaledTime) + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.Wake = RoutineWake.EndOfFrame;
                break;
            case WaitFixedStep:
                r.Wake = RoutineWake.FixedStep;
                break;
            case WaitUntil u:
                r.Wake = RoutineWake.Condition;
                r.WakeCondition = u.Condition;
                break;
            case Routine other:
                r.Wake = RoutineWake.AfterRoutine;
                r.WakeAfter = other;
                break;
            case IEnumerator nested:
                r.Wake = RoutineWake.AfterRoutine;
                r.WakeAfter = Start(r.Owner, nested);
                break;
            case IAsyncOperation op:
                r.Wake = RoutineWake.Condition;
                r.WakeCondition = () => op.IsDone;
                break;
            default:
                // Anything else counts as "next frame", so a stray value never stalls a routine for good.
                r.Wake = RoutineWake.Frame;
                r.WakeFrame = _time.FrameCount + 1;
                break;
        }
    }
}
