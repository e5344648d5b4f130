namespace qel;

/// <summary>The arguments of one call as the desktop side's methods read them, by position and type.</summary>
public readonly struct DesktopArgs(PlatformValue[] values)
{
    public string? Text(int i) => values[i].AsText();
    public string TextOrEmpty(int i) => values[i].AsText() ?? "";
    public int Int(int i) => values[i].AsInt();
    public long Long(int i) => values[i].AsLong();
    public bool Bool(int i) => values[i].AsBool();
    public double Double(int i) => values[i].AsDouble();
    public PlatformRef? Object(int i) => values[i].AsObject();
    public int Count => values.Length;

    public override string ToString() => string.Join(", ", values.Select(v => v.ToString()));
}

/// <summary>
/// The methods one kind of object on the desktop side offers, each under its exact signature: a call is found
/// by name and parameter types, and must expect the result type the method declares, or it fails as an unknown
/// method would.
/// </summary>
public sealed class DesktopMethods(string owner)
{
    readonly record struct Entry(PlatformType Result, Func<DesktopArgs, PlatformValue> Body);

    readonly Dictionary<string, Entry> _bySignature = new(StringComparer.Ordinal);

    /// <summary>Every signature offered ("name(text, int)"), for tests and documentation.</summary>
    public IEnumerable<string> Signatures => _bySignature.Keys;

    public bool Has(string signature) => _bySignature.ContainsKey(signature);

    /// <summary>"name(text, int)" answering nothing.</summary>
    public DesktopMethods Void(string signature, Action<DesktopArgs> body) =>
        Add(signature, PlatformType.Void, a => { body(a); return PlatformValue.None; });

    public DesktopMethods Text(string signature, Func<DesktopArgs, string?> body) =>
        Add(signature, PlatformType.Text, a => PlatformValue.Text(body(a)));

    public DesktopMethods Int(string signature, Func<DesktopArgs, int> body) =>
        Add(signature, PlatformType.Int, a => PlatformValue.Int(body(a)));

    public DesktopMethods Bool(string signature, Func<DesktopArgs, bool> body) =>
        Add(signature, PlatformType.Bool, a => PlatformValue.Bool(body(a)));

    public DesktopMethods Object(string signature, Func<DesktopArgs, PlatformRef?> body) =>
        Add(signature, PlatformType.Object, a => PlatformValue.Object(body(a)));

    DesktopMethods Add(string signature, PlatformType result, Func<DesktopArgs, PlatformValue> body)
    {
        _bySignature.Add(Normalise(signature), new Entry(result, body));
        return this;
    }

    /// <summary>"name(text,int)" and "name( text , int )" are the same signature.</summary>
    static string Normalise(string signature)
    {
        int open = signature.IndexOf('(');
        if (open < 0 || !signature.EndsWith(')')) throw new ArgumentException($"'{signature}' is not a signature");
        var inner = signature[(open + 1)..^1];
        var types = inner.Trim().Length == 0 ? [] : inner.Split(',').Select(PlatformTypes.Parse);
        return PlatformTypes.Signature(signature[..open].Trim(), types);
    }

    public PlatformValue Invoke(PlatformCall call)
    {
        var sig = call.Signature;
        if (!_bySignature.TryGetValue(sig, out var e))
            throw new PlatformCallException($"the desktop {owner} has no method {sig}");
        if (e.Result != call.Result)
            throw new PlatformCallException(
                $"the desktop {owner} method {sig} answers {PlatformTypes.Name(e.Result)}, not {PlatformTypes.Name(call.Result)}");
        try
        {
            return e.Body(new DesktopArgs(call.Args));
        }
        catch (Exception ex) when (ex is not PlatformCallException and not PathRefusedException)
        {
            throw new PlatformCallException($"{owner}.{sig} failed: {ex.Message}", ex);
        }
    }
}
