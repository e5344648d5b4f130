namespace qel;

/// <summary>The typed call forms over <see cref="IPlatformSide.Invoke"/>: instance calls with no result, a text
/// (null allowed), an integer, a truth value or an object; static calls with no result or a text.</summary>
public static class PlatformCalls
{
    public static void Call(this IPlatformSide side, PlatformRef? target, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(Need(target, method), null, method, args, PlatformType.Void));

    public static string? CallText(this IPlatformSide side, PlatformRef? target, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(Need(target, method), null, method, args, PlatformType.Text)).AsText();

    public static int CallInt(this IPlatformSide side, PlatformRef? target, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(Need(target, method), null, method, args, PlatformType.Int)).AsInt();

    public static bool CallBool(this IPlatformSide side, PlatformRef? target, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(Need(target, method), null, method, args, PlatformType.Bool)).AsBool();

    /// <summary>A call answering a new reference, owned (and to be released) by the caller.</summary>
    public static PlatformRef? CallObject(this IPlatformSide side, PlatformRef? target, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(Need(target, method), null, method, args, PlatformType.Object)).AsObject();

    public static void CallStatic(this IPlatformSide side, string className, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(null, className, method, args, PlatformType.Void));

    public static string? CallStaticText(this IPlatformSide side, string className, string method, params PlatformValue[] args) =>
        side.Invoke(new PlatformCall(null, className, method, args, PlatformType.Text)).AsText();

    static PlatformRef Need(PlatformRef? target, string method) =>
        target ?? throw new PlatformCallException($"{method}: there is no platform activity to call");
}
