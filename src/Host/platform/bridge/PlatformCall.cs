namespace qel;

/// <summary>
/// One call over the bridge: an instance method on a referenced object (<see cref="Target"/>), or a static method of
/// a class named in full (<see cref="ClassName"/>); the method's name, its arguments in order, and the type of the
/// result the caller expects.
/// </summary>
public sealed record PlatformCall(PlatformRef? Target, string? ClassName, string Method, PlatformValue[] Args, PlatformType Result)
{
    /// <summary>"name(text, int)": the name and parameter types the platform side looks the method up by.</summary>
    public string Signature => PlatformTypes.Signature(Method, Args.Select(a => a.Type));

    /// <summary>The call as a log shows it: target, signature and the argument values.</summary>
    public override string ToString() =>
        (ClassName ?? Target?.ToString() ?? "?") + "." + Method + "(" + string.Join(", ", Args.Select(a => a.ToString())) + ")";
}

/// <summary>A bridge call failed: no such method on the platform side, a wrong result type, or a failure there.</summary>
public sealed class PlatformCallException(string message, Exception? inner = null) : Exception(message, inner);
