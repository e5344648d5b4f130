namespace Qel.Engine;

/// <summary>A system stepped once after every fixed step (after the components' own fixed steps).</summary>
public interface IFixedStepSystem
{
    void FixedStep();
}

/// <summary>A system stepped once per frame, after the late steps and before drawing.</summary>
public interface IFrameSystem
{
    void FrameStep();
}

/// <summary>
/// Engine-wide simulations that keep their own arrays (contacts, sound mixing) instead of one virtual call per
/// component. Each kind is made on first use, so an engine that never uses one pays nothing for it. Main thread.
/// </summary>
public sealed class EngineSystems : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<IFixedStepSystem> _fixed = new();
    private readonly List<IFrameSystem> _frame = new();

    internal EngineSystems(GameEngine engine) => _engine = engine;

    /// <summary>The engine's system of type T, made (with the engine passed in) on first use.</summary>
    public T Get<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = (T)(Activator.CreateInstance(typeof(T), _engine)
            ?? throw new InvalidOperationException($"{typeof(T).Name} needs a constructor taking the engine"));
        _byType[typeof(T)] = made;
        if (made is IFixedStepSystem f) _fixed.Add(f);
        if (made is IFrameSystem fr) _frame.Add(fr);
        return made;
    }

    /// <summary>The system of type T if one was made, else null.</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void RunFixed()
    {
        for (int i = 0; i < _fixed.Count; i++)
        {
            try { _fixed[i].FixedStep(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal void RunFrame()
    {
        for (int i = 0; i < _frame.Count; i++)
        {
            try { _frame[i].FrameStep(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public void Dispose()
    {
        foreach (var s in _byType.Values) (s as IDisposable)?.Dispose();
        _byType.Clear();
        _fixed.Clear();
        _frame.Clear();
    }
}
