namespace qel;

/// <summary>A job body that returns a result.</summary>
public delegate object? QELThreadAct();

/// <summary>The completion of a job: receives the body's result (null after an error).</summary>
public delegate void QELThreadDone(object? result);

/// <summary>
/// One job on its own background thread, started at creation. The main thread polls <see cref="IsDone"/>, which the
/// job writes last, after <see cref="Result"/> and <see cref="Error"/>, so a true read sees both.
/// </summary>
public sealed class QELThreadObj
{
    volatile bool _isDone;
    volatile string? _error;

    public Thread Thread { get; }
    public Action? Action { get; }
    public QELThreadAct? ActionWithResult { get; }
    public object? Result { get; private set; }

    public bool IsDone => _isDone;

    /// <summary>The error's full text (message and stack) when the body threw; null otherwise.</summary>
    public string? Error => _error;

    public QELThreadObj(QELThreadAct act) : this(null, act) { }

    public QELThreadObj(Action action) : this(action, null) { }

    QELThreadObj(Action? action, QELThreadAct? act)
    {
        Action = action;
        ActionWithResult = act;
        // Background and lowest priority: a job never keeps the process alive nor competes with the frame loop.
        Thread = new Thread(Body) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "QELThread job" };
        Thread.Start();
    }

    void Body()
    {
        try
        {
            if (ActionWithResult is { } act) Result = act();
            else Action?.Invoke();
        }
        catch (Exception e)
        {
            _error = e.ToString();
            QELThread.AddException(e);
        }
        finally
        {
            _isDone = true;
        }
    }
}
