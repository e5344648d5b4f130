/*
 * Builds two protobuf schema files in memory, serialises them as one FileDescriptorSet, and writes
 * message bytes to check a codec against. Field and MapEntry make the pieces that Proto3File and
 * Proto2File assemble, and Both hands the two files to Set for the bytes a test registers. For
 * messages, Write runs a callback over an output stream, and Tag and Sub are steps to use inside
 * such a callback. Nothing is cached, so each call builds new objects. The tests' scripts repeat
 * the names, numbers and defaults declared here, so a change must be made in both places.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Qel.Lua.Tests.Modules.Pb;

/// <summary>
/// The schema the tests share, built with Google.Protobuf's descriptor types (as protoc would emit it):
/// a proto3 message with every field kind and a proto2 message with defaults and required/packed options.
/// </summary>
internal static class TestSchema
{
    /// <summary>
    /// Optional settings are written only when given, because a descriptor tells an unset value
    /// from a set one: a oneof index of 0 is a real membership, while null means the field is in no
    /// oneof.
    /// </summary>
    public static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional,
        string? typeName = null, int? oneof = null, bool? packed = null, string? def = null, bool proto3Optional = false)
    {
        // JsonName is the field name unchanged, so packed_i keeps its underscore and does not
        // become packedI.
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null) f.TypeName = typeName;
        if (oneof != null) f.OneofIndex = oneof.Value;
        // With packed null there are no options at all and the file's syntax decides: repeated
        // numbers are packed in proto3 and unpacked in proto2.
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        if (def != null) f.DefaultValue = def;
        if (proto3Optional) f.Proto3Optional = true;
        return f;
    }

    public static DescriptorProto MapEntry(string name, FieldDescriptorProto key, FieldDescriptorProto value)
    {
        // The MapEntry option is what makes a repeated field of this type a map; without it the
        // field would be a plain list of key/value messages. Callers number the key 1 and the
        // value 2, as map entries require.
        var m = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        m.Field.Add(key);
        m.Field.Add(value);
        return m;
    }

    public static FileDescriptorProto Proto3File()
    {
        var file = new FileDescriptorProto { Name = "test/all.proto", Package = "test", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        // A negative enum number is sign-extended to 64 bits on the wire, so NEG takes a ten-byte
        // varint.
        color.Value.Add(new EnumValueDescriptorProto { Name = "NEG", Number = -1 });
        file.EnumType.Add(color);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("id", 1, Type.Int32));
        inner.Field.Add(Field("name", 2, Type.String));
        // Inner contains itself, which lets a test nest messages to any depth. The tag byte of
        // this field is 3 * 8 + 2 = 26.
        inner.Field.Add(Field("child", 3, Type.Message, typeName: ".test.Inner"));
        file.MessageType.Add(inner);

        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(Field("d", 1, Type.Double));
        all.Field.Add(Field("f", 2, Type.Float));
        all.Field.Add(Field("i64", 3, Type.Int64));
        all.Field.Add(Field("u64", 4, Type.Uint64));
        all.Field.Add(Field("i32", 5, Type.Int32));
        all.Field.Add(Field("fx64", 6, Type.Fixed64));
        all.Field.Add(Field("fx32", 7, Type.Fixed32));
        all.Field.Add(Field("b", 8, Type.Bool));
        all.Field.Add(Field("s", 9, Type.String));
        all.Field.Add(Field("msg", 11, Type.Message, typeName: ".test.Inner"));
        all.Field.Add(Field("by", 12, Type.Bytes));
        all.Field.Add(Field("u32", 13, Type.Uint32));
        all.Field.Add(Field("color", 14, Type.Enum, typeName: ".test.Color"));
        all.Field.Add(Field("sf32", 15, Type.Sfixed32));
        all.Field.Add(Field("sf64", 16, Type.Sfixed64));
        all.Field.Add(Field("si32", 17, Type.Sint32));
        all.Field.Add(Field("si64", 18, Type.Sint64));
        all.Field.Add(Field("packed_i", 20, Type.Int32, Label.Repeated));
        // Overrides the proto3 default, so each element gets its own tag, unlike packed_i above.
        all.Field.Add(Field("unpacked_i", 21, Type.Int32, Label.Repeated, packed: false));
        all.Field.Add(Field("names", 22, Type.String, Label.Repeated));
        all.Field.Add(Field("inners", 23, Type.Message, Label.Repeated, ".test.Inner"));
        // The entry type is nested in All, so the map field must name it with the full path,
        // .test.All.CountsEntry.
        all.NestedType.Add(MapEntry("CountsEntry", Field("key", 1, Type.String), Field("value", 2, Type.Int32)));
        all.Field.Add(Field("counts", 24, Type.Message, Label.Repeated, ".test.All.CountsEntry"));
        all.NestedType.Add(MapEntry("ByIdEntry", Field("key", 1, Type.Int32), Field("value", 2, Type.Message, typeName: ".test.Inner")));
        all.Field.Add(Field("by_id", 25, Type.Message, Label.Repeated, ".test.All.ByIdEntry"));
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // The oneof argument is an index into OneofDecl in the order of adding: 0 is choice,
        // shared by text and item.
        all.Field.Add(Field("text", 26, Type.String, oneof: 0));
        all.Field.Add(Field("item", 27, Type.Message, typeName: ".test.Inner", oneof: 0));
        // A proto3 optional field needs a oneof of its own. It is added after choice because such
        // synthetic oneofs must follow the real ones, which gives it index 1.
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "_opt" });
        all.Field.Add(Field("opt", 28, Type.Int32, oneof: 1, proto3Optional: true));
        all.Field.Add(Field("colors", 29, Type.Enum, Label.Repeated, ".test.Color"));
        all.Field.Add(Field("doubles", 30, Type.Double, Label.Repeated));
        all.Field.Add(Field("sints", 31, Type.Sint64, Label.Repeated));
        file.MessageType.Add(all);
        return file;
    }

    public static FileDescriptorProto Proto2File()
    {
        var file = new FileDescriptorProto { Name = "test/legacy.proto", Package = "test.old", Syntax = "proto2" };
        // Legacy uses .test.Color and .test.Inner, which are declared in the proto3 file, so the
        // import has to be listed.
        file.Dependency.Add("test/all.proto");
        var legacy = new DescriptorProto { Name = "Legacy" };
        legacy.Field.Add(Field("a", 1, Type.Int32, def: "42"));
        legacy.Field.Add(Field("s", 2, Type.String, def: "hi"));
        legacy.Field.Add(Field("r", 3, Type.Int32, Label.Required));
        legacy.Field.Add(Field("nums", 4, Type.Int32, Label.Repeated));
        legacy.Field.Add(Field("packed_nums", 5, Type.Int32, Label.Repeated, packed: true));
        legacy.Field.Add(Field("c", 6, Type.Enum, typeName: ".test.Color", def: "BLUE"));
        legacy.Field.Add(Field("flag", 7, Type.Bool, def: "true"));
        legacy.Field.Add(Field("ratio", 8, Type.Double, def: "1.5"));
        // The default lies outside the 32-bit range, so a reader that narrows it to 32 bits gives
        // a wrong value.
        legacy.Field.Add(Field("big", 9, Type.Int64, def: "-5000000000"));
        // Defaults of bytes fields are C-escaped text. The descriptor holds a\001b, which stands
        // for the three bytes 61 01 62.
        legacy.Field.Add(Field("raw", 10, Type.Bytes, def: "a\\001b"));
        legacy.Field.Add(Field("inner", 11, Type.Message, typeName: ".test.Inner"));
        file.MessageType.Add(legacy);
        return file;
    }

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>
    /// The proto3 file comes first because the proto2 file imports it, and a set lists dependencies
    /// before their users.
    /// </summary>
    public static byte[] Both() => Set(Proto3File(), Proto2File());

    /// <summary>Writes bytes with Google.Protobuf's encoder.</summary>
    public static byte[] Write(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // The coded stream buffers its output, so without the flush the array could lack the last
        // bytes or be empty.
        o.Flush();
        return ms.ToArray();
    }

    public static byte[] Message(Action<CodedOutputStream> write) => Write(write);

    public static void Tag(this CodedOutputStream o, int number, WireFormat.WireType wt) => o.WriteTag(number, wt);

    /// <summary>
    /// The inner message is encoded to its own array first, because its length must be written
    /// before its content; WriteBytes adds that length.
    /// </summary>
    public static void Sub(this CodedOutputStream o, int number, Action<CodedOutputStream> inner)
    {
        o.WriteTag(number, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(Write(inner)));
    }
}
