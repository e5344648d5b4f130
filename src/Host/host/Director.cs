using Qel.Engine;

namespace qel;

public delegate void ApplicationFocusDelegate(bool focus);
public delegate void ApplicationPauseDelegate(bool pause);
public delegate void ApplicationQuitDelegate();
public delegate void ApplicationInputDelegate(int keyCode);

/// <summary>
/// Relays focus, pause, quit and the device back key to the callbacks the scripts install. The callbacks
/// survive a restart until the new scripts replace them.
/// </summary>
public sealed class Director : Component
{
    public const int BackKeyCode = 27;

    public static Director Instance => SceneService<Director>.Instance;

    public ApplicationFocusDelegate? OnApplicationFocusDelegate;
    public ApplicationPauseDelegate? OnApplicationPauseDelegate;
    public ApplicationQuitDelegate? OnApplicationQuitDelegate;
    public ApplicationInputDelegate? OnApplicationInputDelegate;

    public void Reset() { }
    public void Run() { }

    protected override void OnFrame()
    {
        if (Engine.Input.BackPressed) OnApplicationInputDelegate?.Invoke(BackKeyCode);
    }

    protected override void OnFocusChanged(bool focused)
    {
        Qel.Engine.EngineLog.Log("FOCUS: " + (focused ? "True" : "False"));
        OnApplicationFocusDelegate?.Invoke(focused);
    }

    protected override void OnPauseChanged(bool paused)
    {
        Qel.Engine.EngineLog.Log("PAUSE: " + (paused ? "True" : "False"));
        OnApplicationPauseDelegate?.Invoke(paused);
    }

    protected override void OnQuit() => OnApplicationQuitDelegate?.Invoke();
}
