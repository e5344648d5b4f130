using System.Collections;

namespace Qel.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override only the steps you need; the engine calls a per-frame step only on
/// types that override it, so an empty component costs nothing per frame.
/// <para>Order, for one component:</para>
/// <list type="number">
/// <item><see cref="OnCreated"/> once, inside <c>AddComponent</c> (also on an inactive object).</item>
/// <item><see cref="OnEnabled"/> right after, when the component is enabled and its object active in the hierarchy;
/// again every time it becomes so.</item>
/// <item><see cref="OnStart"/> once, at the beginning of the first frame in which it is enabled (a component
/// enabled during a frame's steps starts at the next frame).</item>
/// <item>each frame: <see cref="OnFixedStep"/> zero or more times, then <see cref="OnFrame"/>, then
/// <see cref="OnLateFrame"/>, then (after drawing) <see cref="OnEndOfFrame"/>.</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled-and-active (including before destruction).</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// <see cref="OnFocusChanged"/>, <see cref="OnPauseChanged"/> and <see cref="OnQuit"/> reach every live component.
/// An exception thrown by any step is logged through <see cref="EngineLog.Exception"/> and the engine carries on.
/// </summary>
public abstract class Component : EngineObject
{
    internal readonly int[] Slots = { -1, -1, -1, -1 };
    internal bool Created;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal bool TearingDown;
    internal List<Routine>? Routines;
    private bool _enabled = true;

    /// <summary>The object carrying this component (set before <see cref="OnCreated"/>).</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public GameEngine Engine => SceneObject.Scene.Engine;
    public FrameTime Time => SceneObject.Scene.Engine.Time;
    public string Name => SceneObject.Name;

    /// <summary>Switches the component's steps on and off (its object stays as it is).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Scene.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnEndOfFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnFocusChanged(bool focused) { }
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnQuit() { }

    // The engine calls these non-virtual entries; each is one virtual call after inlining.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallStart() => OnStart();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallEndOfFrame() => OnEndOfFrame();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>
    /// Called for every component once it is destroyed (after its <see cref="OnDestroyed"/>), on the main thread:
    /// where a host lets go of what it handed the component (a script's callbacks), which the component, now
    /// unreachable from the scene, may otherwise keep alive in a cycle no collector sees whole.
    /// </summary>
    public static Action<Component>? AfterDestroyed { get; set; }
    internal void CallFocusChanged(bool focused) => OnFocusChanged(focused);
    internal void CallPauseChanged(bool paused) => OnPauseChanged(paused);
    internal void CallQuit() => OnQuit();

    /// <summary>
    /// Starts an iterator routine on this component. Its first step runs now, inside this call; what it yields says
    /// when it continues: null (next frame), <see cref="Wait"/> instructions, another <see cref="Routine"/> or a
    /// nested <see cref="IEnumerator"/> (continues when that one ends). Routines stop when the component or its
    /// object is destroyed or deactivated; disabling only the component leaves them running.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => SceneObject.Scene.Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Scene.QueueDestroy(this);

    /// <summary>Destroys this component now (disabled, then destroyed), for callers that must see it gone at once.</summary>
    public void DestroyNow() => SceneObject.Scene.DestroyComponentNow(this);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
