using Qel.Engine;

namespace qel;

/// <summary>
/// A queue of functions drained once per frame on the main thread. Any thread may queue; the queue object is
/// also its (re-entrant) lock, so a function queued by the main thread during the drain runs in the same drain,
/// and another thread queuing meanwhile waits for the drain to end.
/// </summary>
public sealed class Scheduler : Component
{
    static readonly Queue<Action?> performFuncs_ = new();

    public static Scheduler Instance => SceneService<Scheduler>.Instance;
    internal static Scheduler? Find() => SceneService<Scheduler>.Find();

    /// <summary>Appends <paramref name="func"/> to the main-thread queue (any thread).</summary>
    public static void performFuncs(Action? func)
    {
        lock (performFuncs_) performFuncs_.Enqueue(func);
    }

    internal static int QueuedCount { get { lock (performFuncs_) return performFuncs_.Count; } }

    public void Reset()
    {
        // Every named wait runs on this component; stopping them here is what makes a restart cancel them.
        StopAllRoutines();
        lock (performFuncs_) performFuncs_.Clear();
    }

    public void Run() { }

    protected override void OnFrame() => Drain();

    /// <summary>
    /// Runs the queued functions. A function that throws ends the drain: the error goes to the engine (logged),
    /// and the functions behind it stay queued for the next frame.
    /// </summary>
    internal static void Drain()
    {
        // Unlocked read: a function queued just now is simply picked up next frame.
        if (performFuncs_.Count <= 0) return;
        lock (performFuncs_)
        {
            while (performFuncs_.Count > 0)
            {
                var f = performFuncs_.Dequeue();
                f?.Invoke();
            }
        }
    }
}
