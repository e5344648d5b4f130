using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qel.Engine;

namespace qel;

/// <summary>
/// The one way from the scripts and the host to the platform side of the application: accounts, purchases,
/// sharing and tracking, device facts, the soft keyboard, diagnosis and log upload. Calls go to the platform
/// side's activity by method name (see the operations in the other parts of this class); answers come back as
/// messages to this component's scene object, on the main thread, through the eight receivers below.
/// </summary>
public sealed partial class SdkInterface : Component
{
    const string Tag = "SdkInterface";

    public delegate void SdkCallback(string jsonStr);

    public static SdkInterface Instance => SceneService<SdkInterface>.Instance;

    /// <summary>Whether this is a development build (the Amazon purchase call is then told to use its sandbox).</summary>
    public static bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif

    /// <summary>"1" in a development build, otherwise empty; handed to the Amazon purchase call.</summary>
    public string amazonPurchaseSendBox = "";

    /// <summary>The platform's API level, 0 until first asked.</summary>
    public int osVersion;

    /// <summary>The single script callback of <see cref="BeCallFunc"/>.</summary>
    public SdkCallback? onSdkCallback;

    /// <summary>Callbacks by operation code for <see cref="BeCallFunc2"/>.</summary>
    public readonly Dictionary<int, SdkCallback?> onSdkCallbacks = new();

    internal readonly JsonObject jsonObj = new();
    internal readonly StringBuilder jsonStr = new();

    /// <summary>The platform side's activity, taken at creation and kept for the component's life.</summary>
    public PlatformRef? currentActivity;

    IPlatformSide? _platform;

    /// <summary>The platform side this component talks to.</summary>
    public IPlatformSide Platform => _platform ?? throw new PlatformCallException("the platform side is not set up");

    /// <summary>The platform side of the live component, or null (for helpers that may run without one).</summary>
    internal static IPlatformSide? CurrentPlatform => SceneService<SdkInterface>.Find()?._platform;

    protected override void OnCreated()
    {
        var messages = new SdkMessages(Engine, () => IsAlive(this) ? this : null);
        _platform = PlatformSides.Factory(Engine, messages);
        currentActivity = _platform.GetActivity();
        if (IsDevelopmentBuild) amazonPurchaseSendBox = "1";
        WireUtilities();
        // The widget toolkit's text fields type through the platform side's input method.
        Qel.Engine.UI.TextField.SetKeyboardFactory(Engine, _ => new SoftKeyboardSource(Engine));
    }

    protected override void OnDestroyed()
    {
        Qel.Engine.UI.TextField.SetKeyboardFactory(Engine, null);
        if (currentActivity is not null) _platform?.Release(currentActivity);
        currentActivity = null;
        (_platform as IDisposable)?.Dispose();
    }

    // The general utilities ask a few facts of the bridge through SdkFacts; they fall back to the desktop's own
    // answers while no component is alive (a test without the host, the time before the boot).
    static void WireUtilities()
    {
        static SdkInterface? Live() => SceneService<SdkInterface>.Find();
        SdkFacts.GetLang = () => Live()?.getLang() ?? SdkFacts.DesktopLang();
        SdkFacts.GetDeviceID = () => Live()?.GetDeviceID() ?? Environment.MachineName;
        SdkFacts.ReadSdcardFile = p => Live()?.ReadSdcardFile(p) ?? "";
        SdkFacts.WriteSdcardFile = (p, c) => Live()?.WriteSdcardFile(p, c) ?? false;
        SdkFacts.DeleteSdcardFile = p => Live()?.DeleteSdcardFile(p) ?? false;
        SdkFacts.AndroidOSVersion = () => (Live()?.AndroidOSVersion() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SdkFacts.LogGameLoginEvent = (info, stage, version) => Live()?.LogGameLoginEvent(info, stage, version);
        SdkFacts.ExitProgram = () => Live()?.QuitGame();
    }

    // ---- lifecycle and the callback registry ----

    /// <summary>Drops every script callback: the scripts of the next boot register their own.</summary>
    public void Reset()
    {
        onSdkCallback = null;
        onSdkCallbacks.Clear();
    }

    public void Run() => SetSDKLanguage();

    public void SetSDKLanguage()
    {
        var lang = QELUtils.SdkLang();
        if (string.IsNullOrEmpty(lang)) return;
        QELLog.Info(Tag, "[=============Set SDK Language=============]: {0}", lang);
        Call("setLanguage", lang);
    }

    public void AddSdkCallback(int opCode, SdkCallback? callback) => onSdkCallbacks[opCode] = callback;

    public void RemoveSdkCallback(int opCode) => onSdkCallbacks.Remove(opCode);

    public void RemoveAllSdkCallback() => onSdkCallbacks.Clear();

    /// <summary>The builder's text, then the builder is emptied.</summary>
    internal string GetJsonParam(StringBuilder sb)
    {
        if (sb.Length == 0) return "";
        var s = sb.ToString();
        sb.Clear();
        return s;
    }

    /// <summary>The object's JSON text, then the object is emptied.</summary>
    internal string GetJsonParam(JsonObject obj)
    {
        if (obj.Count == 0) return "";
        var s = obj.ToJsonString();
        obj.Clear();
        return s;
    }

    // ---- messages from the platform side ----

    /// <summary>One message from the platform side, by receiver name; any other name is refused.</summary>
    internal void Receive(string method, string? text)
    {
        switch (method)
        {
            case SdkMessages.BeCallFunc: BeCallFunc(text); break;
            case SdkMessages.BeCallFunc2: BeCallFunc2(text); break;
            case SdkMessages.KeyboardCommitText: KeyboardCommitText(text); break;
            case SdkMessages.ComposingTextEvent: ComposingTextEvent(text); break;
            case SdkMessages.FinishComposingTextEvent: finishComposingTextEvent(text); break;
            case SdkMessages.ComposingRegionEvent: ComposingRegionEvent(text); break;
            case SdkMessages.DeleteSurroundingText: DeleteSurroundingText(text); break;
            case SdkMessages.KeyboardVisiabilityChanged: KeyboardVisiabilityChanged(text); break;
            default: SdkMessages.Refused(method); break;
        }
    }

    public void BeCallFunc(string? jsonStr) => onSdkCallback?.Invoke(jsonStr ?? "");

    public void BeCallFunc2(string? jsonStr)
    {
        int code = OpCodeOf(jsonStr);
        if (onSdkCallbacks.TryGetValue(code, out var cb) && cb is not null) cb(jsonStr ?? "");
    }

    /// <summary>The integer "opCode" of a JSON object text; -1 when the text is no JSON object or has none.</summary>
    internal static int OpCodeOf(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr)) return -1;
        try
        {
            using var doc = JsonDocument.Parse(jsonStr);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return -1;
            if (!doc.RootElement.TryGetProperty("opCode", out var op) || op.ValueKind != JsonValueKind.Number) return -1;
            if (op.TryGetInt32(out var i)) return i;
            return op.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : -1;
        }
        catch (JsonException)
        {
            return -1;
        }
    }

    public void KeyboardCommitText(string? text) => KeyboardWrapper.Instance.commitText(text ?? "");

    public void ComposingTextEvent(string? text) => KeyboardWrapper.Instance.ComposingTextEvent(text ?? "");

    public void finishComposingTextEvent(string? text) => KeyboardWrapper.Instance.finishComposingTextEvent();

    public void ComposingRegionEvent(string? lengthStr) =>
        KeyboardWrapper.Instance.ComposingRegionEvent(KeyboardNumbers.Length(lengthStr));

    public void DeleteSurroundingText(string? strLength)
    {
        var (before, after) = KeyboardNumbers.Pair(strLength);
        KeyboardWrapper.Instance.DeleteSurroundingText(before, after);
    }

    public void KeyboardVisiabilityChanged(string? isKeyboardShown) =>
        KeyboardWrapper.Instance.visible = isKeyboardShown == "true";

    // ---- call helpers: every operation reaches the activity through these ----

    void Call(string method, params PlatformValue[] args) => Platform.Call(currentActivity, method, args);
    string? CallText(string method, params PlatformValue[] args) => Platform.CallText(currentActivity, method, args);
    int CallInt(string method, params PlatformValue[] args) => Platform.CallInt(currentActivity, method, args);
    bool CallBool(string method, params PlatformValue[] args) => Platform.CallBool(currentActivity, method, args);
}
