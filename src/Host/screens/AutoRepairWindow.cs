/*
 * Runs a platform request behind one shared dialog held in a static field. get() builds the
 * dialog, then Check or CheckAndUploadLog fills it through Prepare and starts the request. A
 * report releases the dialog and passes its JSON to the caller, while the close button releases it
 * and runs closeCallback instead.
 */
using Qel.Engine;

namespace qel;

/// <summary>
/// The network diagnosis dialog, alone (<see cref="Check"/>) or followed by the upload of the log files
/// (<see cref="CheckAndUploadLog"/>): a busy ring turns until the platform reports back. Releasing it forgets the
/// platform callbacks, so a report that arrives after the player closed it is ignored.
/// </summary>
public sealed class AutoRepairWindow : StartupDialog
{
    public const string Template = "Loading/Windows/auto_repair_window";
    /// <summary>
    /// Requests are started and their callbacks removed by these codes, so Release must name each
    /// code in use.
    /// </summary>
    internal const int DiagnosisOpCode = 20;
    internal const int UploadOpCode = 21;

    public static AutoRepairWindow? autoRepairWindow_;

    public SceneObject? waitCircle;

    AutoRepairWindow() { }

    public static AutoRepairWindow get()
    {
        if (autoRepairWindow_ is null)
        {
            autoRepairWindow_ = new AutoRepairWindow();
            autoRepairWindow_.Build(Template, null);
        }
        return autoRepairWindow_;
    }

    public static bool IsOpen() => autoRepairWindow_ is not null;

    public static void Release()
    {
        if (autoRepairWindow_ is null) return;
        autoRepairWindow_.Dispose();
        autoRepairWindow_ = null;
        if (SceneService<SdkInterface>.Find() is { } sdk)
        {
            sdk.RemoveSdkCallback(DiagnosisOpCode);
            sdk.RemoveSdkCallback(UploadOpCode);
        }
    }

    private protected override void Collect() => waitCircle = ScreenTree.Find(transform, "sprite_info_bg/circle");

    public void Check(string? title, string? message, string? urls, bool inGame, bool showClose, string? yesText,
        Action<string>? callback, Action? closeCallback)
    {
        Prepare(title, message, showClose, yesText, closeCallback, cancelPing: false);
        SdkInterface.Instance.GetPingRes2(DiagnosisOpCode, urls, inGame, json =>
        {
            // Comparing with this window, not just testing for null, also stops a late report from
            // closing a newer window made by get().
            if (!ReferenceEquals(autoRepairWindow_, this)) return;
            // Released first, so a callback that calls get() receives a new window rather than
            // this one.
            Release();
            callback?.Invoke(json);
        });
    }

    public void CheckAndUploadLog(string? title, string? message, string? urls, bool inGame, string? playerID, string? logPath,
        bool showClose, string? yesText, Action<string>? callback, Action? closeCallback)
    {
        Prepare(title, message, showClose, yesText, closeCallback, cancelPing: true);
        // The diagnosis result is dropped; its arrival only starts the upload, whose JSON is what
        // the callback receives.
        SdkInterface.Instance.GetPingRes2(DiagnosisOpCode, urls, inGame, _ =>
        {
            if (!ReferenceEquals(autoRepairWindow_, this)) return;
            SdkInterface.Instance.UpLoadGameLogFile2(UploadOpCode, playerID, logPath, json =>
            {
                // Checked again because the player can close the window while the upload runs.
                if (!ReferenceEquals(autoRepairWindow_, this)) return;
                Release();
                callback?.Invoke(json);
            });
        });
    }

    void Prepare(string? title, string? message, bool showClose, string? yesText, Action? closeCallback, bool cancelPing)
    {
        SetLabel("title", title);
        SetLabel("message_label", message);
        if (GetUIButton("btn_close") is { } close)
        {
            SetCaption(close, yesText);
            close.SceneObject.SetActive(showClose);
            OnClick(close.SceneObject, () =>
            {
                // Only the upload flow asks for the ping to be cancelled; Check passes false.
                if (cancelPing) SceneService<SdkInterface>.Find()?.CancelPing();
                Release();
                closeCallback?.Invoke();
            });
        }
        if (waitCircle is not null && EngineObject.IsAlive(waitCircle)) waitCircle.SetActive(true);
    }
}
