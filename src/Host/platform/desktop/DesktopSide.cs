using System.Text.Json.Nodes;
using Qel.Engine;

namespace qel;

/// <summary>
/// The platform side of the desktop build: what a phone's application side does for the host, done with the
/// desktop's own means. A guest account kept in the data directory, purchases answered from a store file, device
/// facts from the operating system, notifications on a schedule kept in the data directory, the clipboard of the
/// window system, an input method made of the window's typing, network diagnosis and log upload for real, and
/// every share or tracking call written to the log. Its methods are listed by exact signature in
/// DesktopSide.Methods.cs; a call that matches none fails as it would on any platform side.
/// </summary>
public sealed partial class DesktopSide : IPlatformSide, IDisposable
{
    /// <summary>The class name of the desktop's notification methods (the default of "notification_class").</summary>
    public const string NotificationClass = "qel.desktop.Notifications";

    /// <summary>The class name of the desktop's clipboard methods (the default of "clipboard_class").</summary>
    public const string ClipboardClass = "qel.desktop.Clipboard";

    const string ActivityKind = "activity";

    readonly GameEngine _engine;
    readonly SdkMessages _messages;
    readonly DesktopSideOptions _options;
    readonly string _dir;
    readonly long _startMillis;
    readonly double _clockStart;
    readonly object _refLock = new();
    readonly Dictionary<long, (PlatformRef Ref, DesktopMethods Methods, object? State)> _refs = new();
    long _nextRef;
    readonly DesktopMethods _activity = new(ActivityKind);
    readonly DesktopMethods _packageManager = new("packageManager");
    readonly DesktopMethods _intent = new("intent");
    readonly Dictionary<string, DesktopMethods> _classes = new(StringComparer.Ordinal);
    readonly SceneObject _stepper;

    internal DesktopAccounts Accounts { get; }
    internal DesktopStore Store { get; }
    internal DesktopStorage Storage { get; }
    internal DesktopNotifications Notifications { get; }
    internal DesktopInputMethod InputMethod { get; }
    internal NetworkDiagnosis Diagnosis { get; }
    internal LogUpload Upload { get; }

    public DesktopSide(GameEngine engine, SdkMessages messages, DesktopSideOptions options)
    {
        _engine = engine;
        _messages = messages;
        _options = options;
        _dir = (options.DataDirectory ?? QELDef.DataPath).TrimEnd('/', '\\') + "/platform/";
        _startMillis = options.StartUnixMillis ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _clockStart = engine.Clock.Now;

        // Work that needs the frame (due notifications, the input method, notices in the window) runs on a
        // hidden object of its own that lives as long as the engine's scene.
        _stepper = new SceneObject("[DesktopSide]", engine.Scene);
        _stepper.MarkSurviveSceneChange();
        var step = _stepper.AddComponent<DesktopSideStep>();

        Accounts = new DesktopAccounts(_dir, NowMillis);
        Store = new DesktopStore(_dir, engine.Options.PackageDirectory, Accounts, NowMillis);
        Storage = new DesktopStorage(_dir + "storage/");
        Notifications = new DesktopNotifications(_dir, NowMillis, new DesktopNotifier(engine, step, options));
        InputMethod = new DesktopInputMethod(engine, messages);
        Diagnosis = new NetworkDiagnosis(options);
        Upload = new LogUpload(options);
        step.Steps = () =>
        {
            Notifications.ShowDue();
            InputMethod.Step();
        };

        AddActivityMethods(_activity);
        AddAppLaunchMethods();
        _classes[NotificationClass] = NotificationMethods();
        _classes[ClipboardClass] = ClipboardMethods();
    }

    /// <summary>Milliseconds since 1970 as the side sees them: its start time plus the engine clock's progress.</summary>
    public long NowMillis() => _startMillis + (long)Math.Round((_engine.Clock.Now - _clockStart) * 1000);

    internal GameEngine Engine => _engine;

    /// <summary>Every signature of the activity, for checks that the bridge and this side agree.</summary>
    public IEnumerable<string> ActivitySignatures => _activity.Signatures;

    internal int LiveReferences
    {
        get { lock (_refLock) return _refs.Count; }
    }

    public PlatformRef? GetActivity() => NewRef(ActivityKind, _activity, null);

    public PlatformValue Invoke(PlatformCall call)
    {
        DesktopMethods methods;
        if (call.ClassName is { } cls)
        {
            if (!_classes.TryGetValue(cls, out methods!))
                throw new PlatformCallException($"the desktop side has no class {cls}");
        }
        else
        {
            methods = Resolve(call.Target).Methods;
        }
        return methods.Invoke(call);
    }

    public void Release(PlatformRef reference)
    {
        lock (_refLock) _refs.Remove(reference.Id);
    }

    public void Dispose()
    {
        Diagnosis.Cancel();
        if (EngineObject.IsAlive(_stepper)) _stepper.Destroy();
    }

    PlatformRef NewRef(string kind, DesktopMethods methods, object? state)
    {
        lock (_refLock)
        {
            var r = new PlatformRef(++_nextRef, kind);
            _refs[r.Id] = (r, methods, state);
            return r;
        }
    }

    (PlatformRef Ref, DesktopMethods Methods, object? State) Resolve(PlatformRef? target)
    {
        if (target is null) throw new PlatformCallException("a call needs an object on the desktop side");
        lock (_refLock)
        {
            return _refs.TryGetValue(target.Id, out var e) && ReferenceEquals(e.Ref, target)
                ? e
                : throw new PlatformCallException($"{target} was released or never came from the desktop side");
        }
    }

    // ---- answers ----

    /// <summary>An answer for the single script callback: a JSON object naming the call it answers in "action".</summary>
    internal void Answer(string action, JsonObject body)
    {
        body["action"] = action;
        _messages.Send(SdkMessages.BeCallFunc, body.ToJsonString());
    }

    /// <summary>An answer for the callback registered under <paramref name="opCode"/>.</summary>
    internal void Answer2(int opCode, string action, JsonObject body)
    {
        body["opCode"] = opCode;
        body["action"] = action;
        _messages.Send(SdkMessages.BeCallFunc2, body.ToJsonString());
    }

    internal static JsonObject Unavailable(string what) => new()
    {
        ["result"] = "unavailable",
        ["reason"] = what + " is not offered by the desktop platform side",
    };

    /// <summary>The desktop side's own log lines: in the log file only, like a phone's system log, so a game's
    /// console shows the game and not the platform's bookkeeping.</summary>
    internal static void Log(string text) => EngineLog.Write(LogLevel.Log, "[desktop] " + text, null, consoleText: null);

    /// <summary>What the desktop shows the player in place of a phone's own screens (a due notification without a
    /// notification service): on the console too.</summary>
    internal static void Notice(string text) => EngineLog.Log("[desktop] " + text);

    internal static void Warn(string text) => EngineLog.Warning("[desktop] " + text);
}

/// <summary>Runs the desktop side's per-frame work.</summary>
internal sealed class DesktopSideStep : Component
{
    public Action? Steps;

    protected override void OnFrame() => Steps?.Invoke();
}
