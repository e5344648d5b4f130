using System.Collections;

namespace Qel.Engine;

/// <summary>A running iterator routine on a component. Stop it through the component or <see cref="Stop"/>.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    bool IAsyncOperation.IsDone => !IsRunning;

    internal IEnumerator Body { get; }
    internal RoutineWake Wake;
    internal double WakeTime;
    internal int WakeFrame;
    internal Func<bool>? WakeCondition;
    internal Routine? WakeAfter;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.Routines?.Remove(this);
        (Body as IDisposable)?.Dispose();
    }
}

internal enum RoutineWake
{
    Frame,          // WakeFrame reached
    ScaledTime,     // WakeTime on the scaled clock
    RealTime,       // WakeTime on the unscaled clock
    Condition,      // WakeCondition() true, checked in the frame phase
    AfterRoutine,   // WakeAfter finished, checked in the frame phase
    EndOfFrame,
    FixedStep,
}
