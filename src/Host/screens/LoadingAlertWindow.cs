using Qel.Engine;

namespace qel;

/// <summary>
/// The general start-up alert: a title, a message and one or two answer buttons, with an optional close button.
/// A backdrop covers everything behind it; clicking the backdrop closes the alert only when it has a close button.
/// </summary>
public sealed class LoadingAlertWindow : StartupDialog
{
    public const string Template = "Loading/Windows/loading_alert_window";

    public static LoadingAlertWindow? loadingAlertWindow_;

    public SceneObject? bg;
    public bool canClose;

    LoadingAlertWindow() { }

    public static LoadingAlertWindow get()
    {
        if (loadingAlertWindow_ is null)
        {
            loadingAlertWindow_ = new LoadingAlertWindow();
            loadingAlertWindow_.Build(Template, null);
        }
        return loadingAlertWindow_;
    }

    public static bool IsOpen() => loadingAlertWindow_ is not null;

    public static void Release()
    {
        loadingAlertWindow_?.Dispose();
        loadingAlertWindow_ = null;
    }

    private protected override void Collect() => bg = ScreenTree.Find(transform, "bg");

    public void Show(int type, string? title, string? message, string? yesText, string? noText, bool showClose,
        Action<bool>? callback, Action? closeCallback)
    {
        SetLabel("title", title);
        SetLabel("message_label", message);
        SetAnswerButtons(yesText, noText, Release, callback);
        LayOutButtons(type, 194);
        if (GetUIButton("btn_close") is { } close)
        {
            close.SceneObject.SetActive(showClose);
            OnClick(close.SceneObject, () => { Release(); closeCallback?.Invoke(); });
        }
        canClose = showClose;
        // The backdrop always takes the click, so nothing behind the alert reacts; it closes only with a close button.
        if (bg is not null && EngineObject.IsAlive(bg))
            OnClick(bg, () =>
            {
                if (!canClose) return;
                Release();
                closeCallback?.Invoke();
            });
    }
}
