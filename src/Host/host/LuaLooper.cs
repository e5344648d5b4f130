using Qel.Engine;
using Qel.Lua;

namespace qel;

/// <summary>
/// Steps the scripts every frame. The scripts' per-frame events are global functions, each optional:
/// <c>Update(deltaTime, unscaledDeltaTime)</c> after the engine's frame step, <c>LateUpdate()</c> in the late step
/// and <c>FixedUpdate(fixedDeltaTime)</c> in every fixed step. Callbacks released by the host and work posted to the
/// state run first in each frame.
/// </summary>
public sealed class LuaLooper : Component
{
    LuaState? _state;

    public bool IsRunning => _state is not null;

    public void Begin(LuaState state) => _state = state;

    public void Stop() => _state = null;

    protected override void OnFrame()
    {
        if (_state is not { IsDisposed: false } s) return;
        s.ReleasePending();
        s.RunPending();
        s.CallIfDefined("Update", Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void OnLateFrame()
    {
        if (_state is { IsDisposed: false } s) s.CallIfDefined("LateUpdate");
    }

    protected override void OnFixedStep()
    {
        if (_state is { IsDisposed: false } s) s.CallIfDefined("FixedUpdate", Time.FixedDeltaTime);
    }
}
