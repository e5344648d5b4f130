using System.Buffers.Binary;
using System.Text;

namespace Qel.Lua.Tests.Modules.Sproto;

/// <summary>
/// Builds binary schemas by hand from the published layout (a schema is itself a message of the fixed
/// meta-schema), independently of the module under test.
/// </summary>
internal static class SprotoTestSchema
{
    /// <summary>One encoded struct: ints 0..0x7ffe and bools inline, other values as data blocks, tags skipped as needed.</summary>
    public static byte[] Struct(params (int Tag, object Value)[] fields)
    {
        var parts = new List<ushort>();
        var data = new List<byte>();
        int last = -1;
        foreach (var (tag, value) in fields.OrderBy(f => f.Tag))
        {
            int gap = tag - last - 1;
            if (gap > 0) parts.Add((ushort)((gap - 1) * 2 + 1));
            last = tag;
            switch (value)
            {
                case bool b: parts.Add((ushort)(((b ? 1 : 0) + 1) * 2)); break;
                case int i when i >= 0 && i < 0x7fff: parts.Add((ushort)((i + 1) * 2)); break;
                case int i: parts.Add(0); Block(data, BitConverter.GetBytes(i)); break;
                case string s: parts.Add(0); Block(data, Encoding.UTF8.GetBytes(s)); break;
                case byte[] raw: parts.Add(0); Block(data, raw); break;
                case List<byte[]> structs:
                    parts.Add(0);
                    var arr = new List<byte>();
                    foreach (var st in structs) Block(arr, st);
                    Block(data, arr.ToArray());
                    break;
                default: throw new ArgumentException(value.GetType().Name);
            }
        }
        var o = new List<byte>();
        o.AddRange(BitConverter.GetBytes((ushort)parts.Count));
        foreach (var p in parts) o.AddRange(BitConverter.GetBytes(p));
        o.AddRange(data);
        return o.ToArray();
    }

    static void Block(List<byte> o, byte[] b)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, b.Length);
        o.AddRange(len);
        o.AddRange(b);
    }

    const int Integer = 0, Boolean = 1, String = 2, Double = 3;

    static byte[] Builtin(string name, int tag, int buildin, bool array = false, int? extra = null)
    {
        var f = new List<(int, object)> { (0, name), (1, buildin), (3, tag) };
        if (extra != null) f.Add((2, extra.Value));
        if (array) f.Add((4, true));
        return Struct(f.ToArray());
    }

    static byte[] OfType(string name, int tag, int typeIndex, bool array = false, int? key = null, bool map = false)
    {
        var f = new List<(int, object)> { (0, name), (2, typeIndex), (3, tag) };
        if (array) f.Add((4, true));
        if (key != null) f.Add((5, key.Value));
        if (map) f.Add((6, true));
        return Struct(f.ToArray());
    }

    static byte[] Type(string name, params byte[][] fields) =>
        fields.Length == 0 ? Struct((0, name)) : Struct((0, name), (1, fields.ToList()));

    public const int DataIndex = 0, KvIndex = 1, PersonIndex = 2, BookIndex = 3, PackageIndex = 4;

    /// <summary>
    /// .Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer
    ///         double 4 : double  doubles 5 : *double  fpn 6 : integer(2)  strings 7 : *string }
    /// .KV { k 0 : string  v 1 : integer }
    /// .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
    /// .Book { people 0 : *Person(name)  counts 1 : *KV()  owner 5 : Person }
    /// .package { type 0 : integer  session 1 : integer  ud 2 : string }
    /// foobar 1 { request Person  response Data }   ping 2 {}   notify 3 { request KV }
    /// </summary>
    public static byte[] Bundle()
    {
        var types = new List<byte[]>
        {
            Type("Data",
                Builtin("numbers", 0, Integer, array: true), Builtin("bools", 1, Boolean, array: true),
                Builtin("number", 2, Integer), Builtin("bignumber", 3, Integer), Builtin("double", 4, Double),
                Builtin("doubles", 5, Double, array: true), Builtin("fpn", 6, Integer, extra: 100),
                Builtin("strings", 7, String, array: true)),
            Type("KV", Builtin("k", 0, String), Builtin("v", 1, Integer)),
            Type("Person", Builtin("name", 0, String), Builtin("age", 1, Integer), Builtin("marital", 2, Boolean),
                OfType("children", 3, PersonIndex, array: true)),
            Type("Book", OfType("people", 0, PersonIndex, array: true, key: 0), OfType("counts", 1, KvIndex, array: true, map: true),
                OfType("owner", 5, PersonIndex)),
            Type("package", Builtin("type", 0, Integer), Builtin("session", 1, Integer), Builtin("ud", 2, String)),
        };
        var protocols = new List<byte[]>
        {
            Struct((0, "foobar"), (1, 1), (2, PersonIndex), (3, DataIndex)),
            Struct((0, "ping"), (1, 2)),
            Struct((0, "notify"), (1, 3), (2, KvIndex), (4, true)),
        };
        return Struct((0, types), (1, protocols));
    }

    /// <summary>
    /// .Pt { x 0 : double  n 1 : integer }  .ByX { a 0 : *Pt(x) }  .ByMap { a 0 : *Pt() }: keys of type double,
    /// which the wire can carry as NaN (both arrays have the same wire form).
    /// </summary>
    public static byte[] DoubleKeyBundle()
    {
        var types = new List<byte[]>
        {
            Type("Pt", Builtin("x", 0, Double), Builtin("n", 1, Integer)),
            Type("ByX", OfType("a", 0, 0, array: true, key: 0)),
            Type("ByMap", OfType("a", 0, 0, array: true, map: true)),
        };
        return Struct((0, types));
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("\n", ""));
}
