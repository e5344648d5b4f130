/*
 * Parses serialized protobuf descriptors into type objects and a list of extension fields. LoadSet
 * hands each file to LoadFile, which goes through messages, enums and extensions; LoadMessage
 * recurses into nested types with its own full name as their scope. Files and messages are read
 * twice, because a name found late in the bytes is needed to build the full names of what they
 * contain. Type references and extendees stay as text here, so a caller must resolve them after
 * loading.
 */
using System.Text;

namespace Qel.Lua.Modules.Pb;

/// <summary>
/// Reads a binary FileDescriptorSet (descriptor.proto's own wire encoding) into <see cref="PbType"/>s.
/// Only the parts that change encoding are kept: names, numbers, labels, types, packed, defaults, oneofs,
/// map entries, proto3 optional and extensions.
/// </summary>
internal sealed class PbDescriptorLoader
{
    /// <summary>
    /// Both lists grow across calls to LoadSet and are not cleared, so several sets can be
    /// collected by one loader.
    /// </summary>
    readonly List<PbType> _types = new();
    readonly List<(string Extendee, string Scope, PbField Field)> _extensions = new();

    public IReadOnlyList<PbType> Types => _types;
    public IReadOnlyList<(string Extendee, string Scope, PbField Field)> Extensions => _extensions;

    public void LoadSet(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            // A tag is the field number shifted left by 3 plus the wire type, so field 1 with
            // bytes is 10. Every parser here compares whole tags, and a known number with an
            // unexpected wire type is therefore skipped like an unknown field.
            if (tag == (1 << 3 | PbWireType.Bytes)) LoadFile(r.Bytes());
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
    }

    void LoadFile(ReadOnlySpan<byte> data)
    {
        // The package and syntax may come after the messages in the bytes, so collect those first.
        string package = "";
        // Stays false when the file gives no syntax, which makes its types proto2.
        bool proto3 = false;
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                case 2 << 3 | PbWireType.Bytes: package = Str(r.Bytes()); break;
                case 12 << 3 | PbWireType.Bytes: proto3 = Str(r.Bytes()) == "proto3"; break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
        // Full names begin with a dot: message M in package a.b becomes .a.b.M, and without a
        // package .M.
        string scope = package.Length == 0 ? "" : "." + package;
        r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                case 4 << 3 | PbWireType.Bytes: LoadMessage(r.Bytes(), scope, proto3); break;
                case 5 << 3 | PbWireType.Bytes: LoadEnum(r.Bytes(), scope); break;
                case 7 << 3 | PbWireType.Bytes: LoadExtension(r.Bytes(), scope, proto3); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
    }

    void LoadMessage(ReadOnlySpan<byte> data, string scope, bool proto3)
    {
        string name = "";
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | PbWireType.Bytes)) name = Str(r.Bytes());
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        var type = new PbType { FullName = scope + "." + name, BaseName = name, IsProto3 = proto3 };
        // Added before its nested types are read, so a parent comes before its children in the
        // list.
        _types.Add(type);
        r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                // The extendee is dropped here, since an ordinary field belongs to the message
                // that holds it.
                case 2 << 3 | PbWireType.Bytes: type.AddField(ReadField(r.Bytes(), type, out _)); break;
                case 3 << 3 | PbWireType.Bytes: LoadMessage(r.Bytes(), type.FullName, proto3); break;
                case 4 << 3 | PbWireType.Bytes: LoadEnum(r.Bytes(), type.FullName); break;
                case 6 << 3 | PbWireType.Bytes: LoadExtension(r.Bytes(), type.FullName, proto3); break;
                case 7 << 3 | PbWireType.Bytes: type.IsMap = ReadMapEntryOption(r.Bytes()); break;
                // A field refers to its oneof by position, so each declaration must be added in
                // order, even one with an empty name.
                case 8 << 3 | PbWireType.Bytes: type.Oneofs.Add(ReadName(r.Bytes())); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
    }

    void LoadExtension(ReadOnlySpan<byte> data, string scope, bool proto3)
    {
        // The owner is only known once the extendee is resolved; the placeholder keeps the syntax.
        var placeholder = new PbType { FullName = scope, BaseName = "", IsProto3 = proto3 };
        var f = ReadField(data, placeholder, out string? extendee);
        // The scope is kept because an extension's full name depends on where it was declared, not
        // on the type it extends. A field without an extendee is dropped, as it has no type to
        // attach to.
        if (extendee != null) _extensions.Add((extendee, scope, f));
    }

    static PbField ReadField(ReadOnlySpan<byte> data, PbType owner, out string? extendee)
    {
        extendee = null;
        var f = new PbField { Name = "", Owner = owner };
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                case 1 << 3 | PbWireType.Bytes: f.Name = Str(r.Bytes()); break;
                case 2 << 3 | PbWireType.Bytes: extendee = Str(r.Bytes()); break;
                case 3 << 3 | PbWireType.Varint: f.Number = (int)r.Varint(); break;
                case 4 << 3 | PbWireType.Varint:
                    // Labels are 1 for optional, 2 for required and 3 for repeated; optional
                    // leaves both flags false.
                    ulong label = r.Varint();
                    f.Repeated = label == 3;
                    f.Required = label == 2;
                    break;
                case 5 << 3 | PbWireType.Varint: f.Type = (PbFieldType)(byte)r.Varint(); break;
                case 6 << 3 | PbWireType.Bytes: f.TypeName = Str(r.Bytes()); break;
                case 7 << 3 | PbWireType.Bytes: f.DefaultText = Str(r.Bytes()); break;
                // Options that do not mention packed give null and leave the field's setting as it
                // was, which keeps "not stated" apart from an explicit false.
                case 8 << 3 | PbWireType.Bytes: f.PackedOption = ReadPackedOption(r.Bytes()) ?? f.PackedOption; break;
                case 9 << 3 | PbWireType.Varint: f.OneofIndex = (int)r.Varint(); break;
                case 17 << 3 | PbWireType.Varint: f.Proto3Optional = r.Varint() != 0; break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
        // Checked after the loop so that the message can give the name, which may follow the type
        // in the bytes.
        if (f.Type > PbFieldType.SInt64) throw new PbException($"invalid type {(int)f.Type} for field '{f.Name}'");
        return f;
    }

    void LoadEnum(ReadOnlySpan<byte> data, string scope)
    {
        // Collects the values while the name is still unknown; the final type below takes over the
        // same list.
        var type = new PbType { FullName = "", BaseName = "", IsEnum = true };
        var r = new PbReader(data);
        string name = "";
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                case 1 << 3 | PbWireType.Bytes: name = Str(r.Bytes()); break;
                case 2 << 3 | PbWireType.Bytes: type.Values.Add(ReadEnumValue(r.Bytes())); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
        _types.Add(new PbType { FullName = scope + "." + name, BaseName = name, IsEnum = true, Values = type.Values });
    }

    static PbEnumValue ReadEnumValue(ReadOnlySpan<byte> data)
    {
        var v = new PbEnumValue { Name = "" };
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            switch (tag)
            {
                case 1 << 3 | PbWireType.Bytes: v.Name = Str(r.Bytes()); break;
                // Negative enum numbers arrive as sign-extended 64-bit varints; the cast to int
                // restores them.
                case 2 << 3 | PbWireType.Varint: v.Number = (int)r.Varint(); break;
                default: r.Skip((int)(tag & 7), (int)(tag >> 3)); break;
            }
        }
        return v;
    }

    /// <summary>
    /// Returns at the first name and leaves the rest unread, as nothing else of a oneof is kept.
    /// </summary>
    static string ReadName(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | PbWireType.Bytes)) return Str(r.Bytes());
            r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        return "";
    }

    static bool ReadMapEntryOption(ReadOnlySpan<byte> data) => ReadBoolOption(data, 7) ?? false;

    static bool? ReadPackedOption(ReadOnlySpan<byte> data) => ReadBoolOption(data, 2);

    /// <summary>
    /// Null means the option was absent, which each caller treats in its own way. If it occurs more
    /// than once the last value wins, as usual for protobuf scalars.
    /// </summary>
    static bool? ReadBoolOption(ReadOnlySpan<byte> data, int number)
    {
        bool? value = null;
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == ((ulong)number << 3 | PbWireType.Varint)) value = r.Varint() != 0;
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        return value;
    }

    /// <summary>
    /// Invalid UTF-8 does not throw; the decoder puts replacement characters in its place.
    /// </summary>
    static string Str(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);
}
