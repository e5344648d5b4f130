using Qel.Engine;

namespace qel;

/// <summary>
/// Clears pending notifications when the application starts and whenever it comes back from a pause (the player
/// is here now; reminders would only be noise), and tells the scripts about pause and focus changes.
/// </summary>
public sealed class NotificationInterface : Component
{
    public delegate void NotifyCallback(bool paused);

    public static NotificationInterface Instance => SceneService<NotificationInterface>.Instance;

    public NotifyCallback? onAppPause;
    public NotifyCallback? onAppFocus;

    protected override void OnCreated() => ClearNotifications();

    public void Reset()
    {
        onAppPause = null;
        onAppFocus = null;
    }

    protected override void OnPauseChanged(bool paused)
    {
        onAppPause?.Invoke(paused);
        if (paused) return;
        EngineLog.Write(LogLevel.Log, "OnApplicationPause", null, consoleText: null);
        ClearNotifications();
    }

    protected override void OnFocusChanged(bool focused) => onAppFocus?.Invoke(focused);

    void ClearNotifications()
    {
        // Kept off the console: it happens at every start and resume and tells a game developer nothing.
        EngineLog.Write(LogLevel.Log, "clear all ", null, consoleText: null);
        LocalNotification.CancelAllNotifications();
    }
}
