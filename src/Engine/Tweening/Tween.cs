namespace Qel.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A running animation of one value over <see cref="Duration"/> seconds after <see cref="Delay"/>, with an easing
/// curve, loops and callbacks. Tweens advance once per frame on the engine that was current when they were made, in
/// scaled game time unless <see cref="SetIgnoreTimeScale"/>; a tween made during a frame takes its first step in the
/// next one, so on a fixed clock its timing is exact. A tween whose target (a scene object or component) is
/// destroyed is killed without completing.
/// </summary>
public abstract class Tween
{
    private double _time;
    private double _delayLeft;
    private bool _started;
    private bool _delayTaken;

    /// <summary>A tween on <paramref name="engine"/>, or on the thread's current engine when null.</summary>
    protected Tween(float duration, GameEngine? engine = null)
    {
        Duration = Math.Max(0, duration);
        Runner = TweenRunner.For(engine ?? GameEngine.Current ?? throw new InvalidOperationException("no engine on this thread for the tween"));
        CreatedFrame = Runner.Engine.Time.FrameCount;
        Runner.Add(this);
    }

    internal TweenRunner Runner { get; }
    internal int CreatedFrame { get; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Total loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween animates; used by <see cref="Kill(object, bool)"/> and to stop with the target.</summary>
    public object? Target { get; protected set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current loop.</summary>
    public double Elapsed => _time;

    public Action? OnStart { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnKill { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnCompleted(Action callback) { OnComplete += callback; return this; }
    public Tween OnKilled(Action callback) { OnKill += callback; return this; }
    public Tween OnUpdated(Action callback) { OnUpdate += callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (the end of the current loop for
    /// endless loops) and calls <see cref="OnComplete"/>; either way <see cref="OnKill"/> follows.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            EnsureStarted();
            int last = Loops < 0 ? CompletedLoops : Loops - 1;
            ApplyLoop(1, last);
            Finish(completed: true);
        }
        else Finish(completed: false);
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Kills every tween of the current engine, completing them when asked.</summary>
    public static void KillAll(bool complete = false)
    {
        if (GameEngine.Current is { } e) TweenRunner.For(e).KillAll(complete);
    }

    /// <summary>Kills every tween of <paramref name="engine"/>.</summary>
    public static void KillAll(GameEngine engine, bool complete) => TweenRunner.For(engine).KillAll(complete);

    /// <summary>Kills the tweens of one target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        GameEngine.Current is { } e ? TweenRunner.For(e).Kill(target, complete) : 0;

    /// <summary>Tweens running (or waiting) on the current engine.</summary>
    public static int ActiveCount => GameEngine.Current is { } e ? TweenRunner.For(e).Count : 0;

    /// <summary>Takes start values; called once, when the delay has passed.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the value at eased progress <paramref name="eased"/> of loop <paramref name="loop"/> (0-based).</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>False when the target is gone.</summary>
    protected virtual bool TargetAlive => Target is not EngineObject o || EngineObject.IsAlive(o);

    internal bool Step(double dt)
    {
        if (!IsActive) return false;
        if (!TargetAlive) { Finish(completed: false); return false; }
        if (!IsPlaying) return true;
        if (!_delayTaken)
        {
            _delayTaken = true;
            _delayLeft = Delay;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-9) return true;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        _time += dt;
        while (true)
        {
            bool loopDone = Duration <= 0 || _time >= Duration - 1e-6;
            if (!loopDone)
            {
                ApplyLoop((float)(_time / Duration), CompletedLoops);
                break;
            }
            if (Loops >= 0 && CompletedLoops + 1 >= Loops)
            {
                ApplyLoop(1, CompletedLoops);
                CompletedLoops++;
                Finish(completed: true);
                return false;
            }
            CompletedLoops++;
            _time = Duration <= 0 ? 0 : Math.Max(0, _time - Duration);
            if (Duration <= 0) { ApplyLoop(1, CompletedLoops); break; } // an endless zero-length loop: once per frame
        }
        Safe(OnUpdate);
        return IsActive;
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Begin();
        Safe(OnStart);
    }

    private void ApplyLoop(float t, int loop)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1 - t : t);
        try { Apply(eased, LoopType == LoopType.Incremental ? loop : 0); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Finish(bool completed)
    {
        IsActive = false;
        IsPlaying = false;
        Runner.Remove(this);
        if (completed)
        {
            IsComplete = true;
            Safe(OnComplete);
        }
        Safe(OnKill);
    }

    private static void Safe(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
