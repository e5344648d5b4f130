using System.Collections;
using Qel.Engine;

namespace qel;

/// <summary>
/// Runs host code on background threads. <see cref="WaitJob(QELThreadAct, QELThreadDone)"/> also polls the job once
/// per frame on the main thread and calls the completion there. The component lives on its own scene object
/// "QELThread", created on first use (and again after a scene change destroyed it).
/// </summary>
public sealed class QELThread : Component
{
    static QELThread? _instance;
    static readonly object _locker = new();

    public static void Init()
    {
        if (_instance is not null && EngineObject.IsAlive(_instance)) return;
        var go = new SceneObject("QELThread", GameEngine.Current?.Scene);
        _instance = go.AddComponent<QELThread>();
    }

    public static bool IsMainThread => _instance is not null && MainThread.IsCurrent;

    public static QELThreadObj CreateJob(QELThreadAct act)
    {
        Init();
        return new QELThreadObj(act);
    }

    public static QELThreadObj CreateJob(Action action)
    {
        Init();
        return new QELThreadObj(action);
    }

    /// <summary>Starts the job and calls <paramref name="done"/> with its result on the main thread once it is done
    /// (in this call already when the job finished before the first check).</summary>
    public static void WaitJob(QELThreadAct act, QELThreadDone? done)
    {
        Init();
        _instance!.StartRoutine(Wait(() => new QELThreadObj(act), job => done?.Invoke(job.Result)));
    }

    public static void WaitJob(Action action, Action? done)
    {
        Init();
        _instance!.StartRoutine(Wait(() => new QELThreadObj(action), _ => done?.Invoke()));
    }

    static IEnumerator Wait(Func<QELThreadObj> create, Action<QELThreadObj> complete)
    {
        var job = create();
        while (!job.IsDone) yield return null;
        complete(job);
    }

    /// <summary>
    /// Reports a job's error to the scripts' traceback function with its message and stack text. Called on the job's
    /// thread; the traceback call itself is handed to the main thread, the only one that may enter the Lua state.
    /// </summary>
    public static void AddException(Exception e)
    {
        lock (_locker) QELException.QEL_LUA_EXCEPTION(e);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
