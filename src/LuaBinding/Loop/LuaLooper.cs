using Qel.Engine;

namespace Qel.Lua;

/// <summary>
/// The per-frame Lua main-loop component: put it on a long-lived scene object and start it on a state; from then
/// on the engine's frame, late, fixed and end-of-frame steps step the scripts through a <see cref="LuaFrameLoop"/>.
/// </summary>
public sealed class LuaLooper : Component
{
    /// <summary>The loop it steps; null until <see cref="StartLoop"/>.</summary>
    public LuaFrameLoop? Loop { get; private set; }

    public void StartLoop(LuaState state)
    {
        Loop = new LuaFrameLoop(state);
        Loop.Start();
    }

    /// <summary>Stops stepping (the state is about to go away).</summary>
    public void StopLoop()
    {
        Loop?.Stop();
        Loop = null;
    }

    protected override void OnFrame() => Loop?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    protected override void OnLateFrame() => Loop?.LateUpdate();
    protected override void OnFixedStep() => Loop?.FixedUpdate(Time.FixedDeltaTime);
    protected override void OnEndOfFrame() => Loop?.EndOfFrame();
    protected override void OnDestroyed() => StopLoop();
}
