using Qel.Engine;

namespace qel;

/// <summary>
/// Messages from the platform side back to the host: a receiver name and one text, for the scene object
/// "SdkInterface". Any thread may send; every message is queued and delivered on the main thread at the start of
/// the next frame, in the order sent. The queue belongs to the engine, not to a boot, so a message sent just before
/// a restart still arrives after it. Only the eight receivers are reachable: a message for any other name is
/// refused and logged, so the platform side cannot call arbitrary host methods by name.
/// </summary>
public sealed class SdkMessages
{
    public const string ObjectName = "SdkInterface";

    public const string BeCallFunc = "BeCallFunc";
    public const string BeCallFunc2 = "BeCallFunc2";
    public const string KeyboardCommitText = "KeyboardCommitText";
    public const string ComposingTextEvent = "ComposingTextEvent";
    public const string FinishComposingTextEvent = "finishComposingTextEvent";
    public const string ComposingRegionEvent = "ComposingRegionEvent";
    public const string DeleteSurroundingText = "DeleteSurroundingText";
    public const string KeyboardVisiabilityChanged = "KeyboardVisiabilityChanged";

    /// <summary>The receiving methods of "SdkInterface", and nothing else.</summary>
    public static readonly IReadOnlyList<string> Receivers =
    [
        BeCallFunc, BeCallFunc2, KeyboardCommitText, ComposingTextEvent, FinishComposingTextEvent,
        ComposingRegionEvent, DeleteSurroundingText, KeyboardVisiabilityChanged,
    ];

    readonly GameEngine _engine;
    readonly Func<SdkInterface?> _receiver;

    public SdkMessages(GameEngine engine, Func<SdkInterface?> receiver)
    {
        _engine = engine;
        _receiver = receiver;
    }

    public static bool IsReceiver(string? method) => method is not null && Receivers.Contains(method, StringComparer.Ordinal);

    /// <summary>Queues a message for the next frame. Any thread. False (and a warning) for a name outside the eight.</summary>
    public bool Send(string method, string? text)
    {
        if (!IsReceiver(method))
        {
            Refused(method);
            return false;
        }
        _engine.Post(() => Deliver(method, text));
        return true;
    }

    internal static void Refused(string? method) =>
        QELLog.Warning(ObjectName, "refused a message to \"{0}\": it is none of the receivers of {1}", method ?? "(null)", ObjectName);

    void Deliver(string method, string? text)
    {
        var sdk = _receiver();
        if (sdk is null || !EngineObject.IsAlive(sdk))
        {
            QELLog.Warning(ObjectName, "message {0} dropped: the {1} object is gone", method, ObjectName);
            return;
        }
        sdk.Receive(method, text);
    }
}
