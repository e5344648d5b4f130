using System.Globalization;

namespace qel;

/// <summary>
/// The types a value crosses the platform bridge as. A method on the platform side is found by its name and the
/// list of these types, so both sides must agree on every parameter list exactly.
/// </summary>
public enum PlatformType
{
    Void,
    /// <summary>A Unicode text; null is allowed.</summary>
    Text,
    /// <summary>A 32-bit integer.</summary>
    Int,
    /// <summary>A 64-bit integer.</summary>
    Long,
    Bool,
    Double,
    /// <summary>A reference to an object that lives on the platform side (<see cref="PlatformRef"/>).</summary>
    Object,
}

/// <summary>One argument or result of a bridge call: its bridge type and the value.</summary>
public readonly record struct PlatformValue(PlatformType Type, object? Value)
{
    public static readonly PlatformValue None = new(PlatformType.Void, null);

    public static PlatformValue Text(string? s) => new(PlatformType.Text, s);
    public static PlatformValue Int(int v) => new(PlatformType.Int, v);
    public static PlatformValue Long(long v) => new(PlatformType.Long, v);
    public static PlatformValue Bool(bool v) => new(PlatformType.Bool, v);
    public static PlatformValue Double(double v) => new(PlatformType.Double, v);
    public static PlatformValue Object(PlatformRef? r) => new(PlatformType.Object, r);

    public static implicit operator PlatformValue(string? s) => Text(s);
    public static implicit operator PlatformValue(int v) => Int(v);
    public static implicit operator PlatformValue(long v) => Long(v);
    public static implicit operator PlatformValue(bool v) => Bool(v);
    public static implicit operator PlatformValue(double v) => Double(v);
    public static implicit operator PlatformValue(PlatformRef? r) => Object(r);

    public string? AsText() => Type == PlatformType.Text ? (string?)Value : throw Mismatch(PlatformType.Text);
    public int AsInt() => Type == PlatformType.Int ? (int)Value! : throw Mismatch(PlatformType.Int);
    public long AsLong() => Type == PlatformType.Long ? (long)Value! : throw Mismatch(PlatformType.Long);
    public bool AsBool() => Type == PlatformType.Bool ? (bool)Value! : throw Mismatch(PlatformType.Bool);
    public double AsDouble() => Type == PlatformType.Double ? (double)Value! : throw Mismatch(PlatformType.Double);
    public PlatformRef? AsObject() => Type == PlatformType.Object ? (PlatformRef?)Value : throw Mismatch(PlatformType.Object);

    PlatformCallException Mismatch(PlatformType wanted) =>
        new($"a {PlatformTypes.Name(wanted)} was expected from the platform side, it gave a {PlatformTypes.Name(Type)}");

    /// <summary>The value as a log shows it (texts quoted, null as null).</summary>
    public override string ToString() => Value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };
}

/// <summary>Names of the bridge types as signatures spell them: "text", "int", "long", "bool", "double", "object".</summary>
public static class PlatformTypes
{
    public static string Name(PlatformType t) => t switch
    {
        PlatformType.Void => "void",
        PlatformType.Text => "text",
        PlatformType.Int => "int",
        PlatformType.Long => "long",
        PlatformType.Bool => "bool",
        PlatformType.Double => "double",
        PlatformType.Object => "object",
        _ => t.ToString(),
    };

    public static PlatformType Parse(string name) => name.Trim() switch
    {
        "void" => PlatformType.Void,
        "text" => PlatformType.Text,
        "int" => PlatformType.Int,
        "long" => PlatformType.Long,
        "bool" => PlatformType.Bool,
        "double" => PlatformType.Double,
        "object" => PlatformType.Object,
        var other => throw new ArgumentException($"'{other}' is not a bridge type"),
    };

    /// <summary>"name(text, int)": how a method is looked up on the platform side.</summary>
    public static string Signature(string method, IEnumerable<PlatformType> parameters) =>
        method + "(" + string.Join(", ", parameters.Select(Name)) + ")";
}
