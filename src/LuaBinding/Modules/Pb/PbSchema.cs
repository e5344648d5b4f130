namespace Qel.Lua.Modules.Pb;

/// <summary>Field types as numbered in descriptor.proto (FieldDescriptorProto.Type).</summary>
internal enum PbFieldType : byte
{
    None = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
    SInt32 = 17, SInt64 = 18,
}

internal static class PbWireType
{
    public const int Varint = 0, Fixed64 = 1, Bytes = 2, GroupStart = 3, GroupEnd = 4, Fixed32 = 5;

    public static string Name(int wt) => wt switch
    {
        Varint => "varint", Fixed64 => "64bit", Bytes => "bytes", GroupStart => "gstart", GroupEnd => "gend",
        Fixed32 => "32bit", _ => "invalid",
    };

    /// <summary>The wire type a single value of <paramref name="t"/> is written with.</summary>
    public static int Of(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Bytes,
        PbFieldType.Group => GroupStart,
        _ => Varint,
    };

    public static bool IsPackable(PbFieldType t) =>
        t is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or PbFieldType.None);

    public static string TypeName(PbFieldType t) => t switch
    {
        PbFieldType.Double => "double", PbFieldType.Float => "float", PbFieldType.Int64 => "int64",
        PbFieldType.UInt64 => "uint64", PbFieldType.Int32 => "int32", PbFieldType.Fixed64 => "fixed64",
        PbFieldType.Fixed32 => "fixed32", PbFieldType.Bool => "bool", PbFieldType.String => "string",
        PbFieldType.Group => "group", PbFieldType.Message => "message", PbFieldType.Bytes => "bytes",
        PbFieldType.UInt32 => "uint32", PbFieldType.Enum => "enum", PbFieldType.SFixed32 => "sfixed32",
        PbFieldType.SFixed64 => "sfixed64", PbFieldType.SInt32 => "sint32", PbFieldType.SInt64 => "sint64",
        _ => "unknown",
    };
}

internal sealed class PbField
{
    public required string Name;
    public required PbType Owner;
    public int Number;
    public PbFieldType Type;
    /// <summary>The referenced message or enum type as written in the schema (usually fully qualified).</summary>
    public string? TypeName;
    /// <summary>The resolved message or enum type; set when the schema is linked.</summary>
    public PbType? Sub;
    public bool Repeated, Required, Proto3Optional;
    /// <summary>The packed option as written; null when the schema leaves it to the syntax's default.</summary>
    public bool? PackedOption;
    public int OneofIndex = -1;
    public string? DefaultText;
    /// <summary>Index of the field name in the state's table of interned names.</summary>
    public int NameRef;
    /// <summary>Position in the owner's number-ordered field list.</summary>
    public int Index;

    public bool Packed => Repeated && PbWireType.IsPackable(Type) && (PackedOption ?? Owner.IsProto3);
    public bool IsMap => Repeated && Type == PbFieldType.Message && Sub is { IsMap: true };
    /// <summary>Proto3 scalars outside a oneof and without "optional" have no presence: their zero value is the absence.</summary>
    public bool ImplicitPresence => Owner.IsProto3 && !Repeated && OneofIndex < 0 && !Proto3Optional
                                    && Type is not (PbFieldType.Message or PbFieldType.Group);
}

internal sealed class PbEnumValue
{
    public required string Name;
    public long Number;
    public int NameRef;
}

internal sealed class PbType
{
    /// <summary>Fully qualified, with the leading dot (".pkg.Msg").</summary>
    public required string FullName;
    public required string BaseName;
    public bool IsEnum, IsMap, IsProto3;

    /// <summary>Fields ordered by number, which is also the order they are encoded in.</summary>
    public List<PbField> Fields = new();
    public Dictionary<string, PbField> FieldsByName = new();
    PbField?[] _dense = Array.Empty<PbField?>();
    Dictionary<int, PbField>? _sparse;

    public List<string> Oneofs = new();
    public int[] OneofNameRefs = Array.Empty<int>();

    public List<PbEnumValue> Values = new();
    public Dictionary<long, PbEnumValue> ValuesByNumber = new();
    public Dictionary<string, PbEnumValue> ValuesByName = new();
    Dictionary<string, PbEnumValue>.AlternateLookup<ReadOnlySpan<char>> _valuesByChars;

    /// <summary>Registry reference of the cached defaults table, or 0.</summary>
    public int DefaultsRef, DefaultsMetaRef;

    /// <summary>Registry references of the script hooks (pb.hook, pb.encode_hook), or 0.</summary>
    public int DecodeHook, EncodeHook;

    public PbField? FieldByNumber(int n)
    {
        if ((uint)n < (uint)_dense.Length) return _dense[n];
        return _sparse != null && _sparse.TryGetValue(n, out var f) ? f : null;
    }

    public bool TryEnumValue(ReadOnlySpan<char> name, out PbEnumValue v) =>
        _valuesByChars.TryGetValue(name, out v!);

    public void AddField(PbField f)
    {
        if (FieldsByName.TryGetValue(f.Name, out var old)) Fields.Remove(old);
        FieldsByName[f.Name] = f;
        Fields.Add(f);
    }

    /// <summary>Builds the lookup tables once every field and value is known.</summary>
    public void Seal()
    {
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < Fields.Count; i++) Fields[i].Index = i;
        int max = 0;
        foreach (var f in Fields) max = Math.Max(max, f.Number);
        if (max < 1024)
        {
            _dense = new PbField?[max + 1];
            _sparse = null;
            foreach (var f in Fields) _dense[f.Number] = f;
        }
        else
        {
            _dense = Array.Empty<PbField?>();
            _sparse = new Dictionary<int, PbField>();
            foreach (var f in Fields) _sparse[f.Number] = f;
        }
        ValuesByNumber.Clear();
        ValuesByName.Clear();
        foreach (var v in Values)
        {
            ValuesByNumber.TryAdd(v.Number, v); // the first name of an aliased number wins
            ValuesByName[v.Name] = v;
        }
        _valuesByChars = ValuesByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }
}
