namespace Qel.Lua.Modules.Pb;

/// <summary>
/// pb.typefmt: the pack/unpack format letter of a field type name ("int32" is "i", "sint64" is "J", messages,
/// strings and bytes are "s", enums "v"), and for a format letter the type name it stands for.
/// </summary>
internal static class PbTypeFormat
{
    static readonly (string Type, char Format)[] Table =
    {
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 's'), ("message", 's'), ("bytes", 's'), ("uint32", 'u'),
        ("enum", 'v'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'),
    };

    public static int TypeFmt(IntPtr L)
    {
        string s = LuaStack.CheckString(L, 1);
        if (s.Length == 1)
        {
            foreach (var (type, format) in Table)
                if (format == s[0]) { LuaStack.PushString(L, type); return 1; }
            // letters of manual encoding that stand for a wire type rather than a field type
            string? wire = s[0] switch { 'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 'c' => "bytes", _ => null };
            if (wire != null) { LuaStack.PushString(L, wire); return 1; }
        }
        foreach (var (type, format) in Table)
            if (type == s) { LuaStack.PushString(L, format.ToString()); return 1; }
        return LuaErrors.ArgError(L, 1, $"unknown type or format '{s}'");
    }
}
