/*
 * Turns a binary sproto schema into linked type, field and protocol objects, and hands out opaque
 * handles for them. SprotoReader walks one encoded struct at a time, and its StructArray splits a
 * block into element blobs. SprotoSchema.Load uses both to read raw type definitions, then
 * resolves the type indexes, then the key fields, then the protocols. Schemas and types are
 * entered in a process-wide handle table as the last step, where Resolve finds them until Release
 * removes them. Malformed input at any stage throws SprotoException.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;

namespace Qel.Lua.Modules.Sproto;

/// <summary>
/// Values 0 to 3 equal the builtin numbers in the schema's binary form and are cast straight from
/// it. Struct is not accepted from there: it is set when a field has no builtin number.
/// </summary>
internal enum SprotoKind { Integer = 0, Boolean = 1, String = 2, Double = 3, Struct = 4 }

/// <summary>
/// Signals malformed schema or message data. The Lua-facing functions catch it and turn it into an
/// empty result or a Lua error.
/// </summary>
internal sealed class SprotoException : Exception
{
    public SprotoException(string message) : base(message) { }
}

internal sealed class SprotoField
{
    public required string Name;
    public int Tag;
    public SprotoKind Kind;
    /// <summary>
    /// Set only when Kind is Struct; it points at the shared type object, so types may refer to
    /// themselves or to each other.
    /// </summary>
    public SprotoType? Struct;
    public bool Array;
    /// <summary>For arrays of structs keyed by one of their fields: that field's tag (else -1).</summary>
    public int KeyTag = -1;
    /// <summary>
    /// The field of Struct whose tag is KeyTag, linked by Load in a late pass; null when there is
    /// no key or the field is a builtin.
    /// </summary>
    public SprotoField? Key;
    /// <summary>A two-field struct array read and written as a key → value table.</summary>
    public bool Map;
    /// <summary>Fixed-point integers: the scale (100 for two decimals); 0 for plain integers.</summary>
    public long Decimal;
    /// <summary>
    /// Set for a string field whose type number is 1.
    /// </summary>
    public bool Binary;
}

internal sealed class SprotoType
{
    public required string Name;
    public SprotoField[] Fields = System.Array.Empty<SprotoField>();
    /// <summary>
    /// Index from tag to field, with null in the gaps. It is empty until Seal has run, so
    /// FieldByTag finds nothing before that.
    /// </summary>
    SprotoField?[] _byTag = System.Array.Empty<SprotoField?>();
    public IntPtr Handle;

    /// <summary>
    /// The unsigned comparison covers both bounds at once: a negative tag becomes a huge number and
    /// gives null, as does a tag past the end.
    /// </summary>
    public SprotoField? FieldByTag(int tag) => (uint)tag < (uint)_byTag.Length ? _byTag[tag] : null;

    /// <summary>
    /// Must run after Fields is assigned and again if it changes. It puts the fields in tag order
    /// and rebuilds the index.
    /// </summary>
    public void Seal()
    {
        System.Array.Sort(Fields, (a, b) => a.Tag.CompareTo(b.Tag));
        // After sorting, the last field has the highest tag. Tags 0, 1 and 5 give an index of 6
        // entries with 2 to 4 null; no fields give max -1 and an empty index.
        int max = Fields.Length == 0 ? -1 : Fields[^1].Tag;
        _byTag = new SprotoField?[max + 1];
        foreach (var f in Fields) _byTag[f.Tag] = f;
    }
}

internal sealed class SprotoProtocol
{
    public required string Name;
    public int Tag;
    /// <summary>
    /// Null when the protocol declares no such message.
    /// </summary>
    public SprotoType? Request, Response;
    public bool Confirm;
}

/// <summary>
/// A loaded schema. The binary form is itself a message in the wire format, of the fixed meta-schema
/// group { type 0: *type, protocol 1: *protocol }, type { name 0, fields 1: *field },
/// field { name 0, buildin 1, type 2, tag 3, array 4, key 5, map 6 },
/// protocol { name 0, tag 1, request 2, response 3, confirm 4 }.
/// Scripts hold schemas and types as light userdata handles, resolved through a process-wide table so a stale
/// or forged handle is an error, never a wild pointer.
/// </summary>
internal sealed class SprotoSchema
{
    /// <summary>
    /// Maps handles to both schemas and types. It holds strong references, so an entry keeps its
    /// object alive until Release.
    /// </summary>
    static readonly ConcurrentDictionary<IntPtr, object> Handles = new();
    static long _nextHandle = 0x5000;

    public SprotoType[] Types = System.Array.Empty<SprotoType>();
    public readonly Dictionary<string, SprotoType> TypesByName = new();
    public SprotoProtocol[] Protocols = System.Array.Empty<SprotoProtocol>();
    public readonly Dictionary<string, SprotoProtocol> ProtocolsByName = new();
    public readonly Dictionary<int, SprotoProtocol> ProtocolsByTag = new();
    public IntPtr Handle;

    static IntPtr NewHandle(object target)
    {
        // The atomic add gives each caller its own number even when threads load schemas at once.
        // The first handle is 0x5010, and released numbers are not handed out again, so a stale
        // handle does not come to mean a newer object.
        var h = (IntPtr)Interlocked.Add(ref _nextHandle, 16);
        Handles[h] = target;
        return h;
    }

    /// <summary>
    /// The cast is checked as well as the key: a handle of the wrong kind gives null, just as an
    /// unknown one does.
    /// </summary>
    public static T? Resolve<T>(IntPtr h) where T : class => Handles.TryGetValue(h, out var o) ? o as T : null;

    /// <summary>
    /// Drops the schema's handle and those of its types, after which Resolve gives null for them.
    /// Objects already resolved stay usable for code that holds them.
    /// </summary>
    public void Release()
    {
        Handles.TryRemove(Handle, out _);
        foreach (var t in Types) Handles.TryRemove(t.Handle, out _);
    }

    public static SprotoSchema Load(ReadOnlySpan<byte> bin)
    {
        var schema = new SprotoSchema();
        var typeBlobs = new List<byte[]>();
        var protoBlobs = new List<byte[]>();
        var group = new SprotoReader(bin);
        while (group.Next())
        {
            // Both known parts are arrays and so live in data blocks; an inline value has no bytes
            // to split.
            if (group.Inline) continue;
            if (group.Tag == 0) typeBlobs.AddRange(SprotoReader.StructArray(group.Data));
            else if (group.Tag == 1) protoBlobs.AddRange(SprotoReader.StructArray(group.Data));
        }
        schema.Types = new SprotoType[typeBlobs.Count];
        // Fields are first kept as raw numbers, because a field may name a type whose index comes
        // later and whose object does not exist yet.
        var raw = new List<(string Name, long Buildin, long Type, long Tag, bool Array, long Key, bool Map)>[typeBlobs.Count];
        for (int i = 0; i < typeBlobs.Count; i++)
        {
            var r = new SprotoReader(typeBlobs[i]);
            string name = "";
            raw[i] = new();
            while (r.Next())
            {
                if (r.Tag == 0 && !r.Inline) name = Encoding.UTF8.GetString(r.Data);
                else if (r.Tag == 1 && !r.Inline)
                    foreach (var fb in SprotoReader.StructArray(r.Data)) raw[i].Add(ReadField(fb));
            }
            schema.Types[i] = new SprotoType { Name = name };
            // A repeated name makes the later type win here, while Types keeps both, since fields
            // refer to types by index.
            schema.TypesByName[name] = schema.Types[i];
        }
        for (int i = 0; i < typeBlobs.Count; i++)
        {
            var t = schema.Types[i];
            var fields = new List<SprotoField>();
            foreach (var rf in raw[i])
            {
                var f = new SprotoField { Name = rf.Name, Tag = (int)rf.Tag, Array = rf.Array, Map = rf.Map };
                if (rf.Tag < 0 || rf.Tag > 0xffff) throw new SprotoException($"invalid tag {rf.Tag} for {t.Name}.{rf.Name}");
                // A builtin number, when present, changes the meaning of the type number: a scale
                // for integers, a binary flag for strings. Without one, it is an index into Types.
                if (rf.Buildin >= 0)
                {
                    if (rf.Buildin > 3) throw new SprotoException($"invalid builtin type {rf.Buildin} for {t.Name}.{rf.Name}");
                    f.Kind = (SprotoKind)rf.Buildin;
                    if (f.Kind == SprotoKind.Integer && rf.Type > 0) f.Decimal = rf.Type;
                    if (f.Kind == SprotoKind.String && rf.Type == 1) f.Binary = true;
                }
                else
                {
                    if (rf.Type < 0 || rf.Type >= schema.Types.Length) throw new SprotoException($"invalid type index for {t.Name}.{rf.Name}");
                    f.Kind = SprotoKind.Struct;
                    f.Struct = schema.Types[rf.Type];
                }
                f.KeyTag = (int)rf.Key;
                fields.Add(f);
            }
            t.Fields = fields.ToArray();
            t.Seal();
        }
        // Key lookup needs the target type's tag index, so it waits until every type is sealed. A
        // key tag that the target lacks rejects the schema.
        foreach (var t in schema.Types)
            foreach (var f in t.Fields)
                if (f.KeyTag >= 0 && f.Struct != null)
                    f.Key = f.Struct.FieldByTag(f.KeyTag) ?? throw new SprotoException($"invalid map key tag {f.KeyTag} for {t.Name}.{f.Name}");
        var protocols = new List<SprotoProtocol>();
        foreach (var pb in protoBlobs)
        {
            var r = new SprotoReader(pb);
            var p = new SprotoProtocol { Name = "" };
            while (r.Next())
            {
                switch (r.Tag)
                {
                    case 0 when !r.Inline: p.Name = Encoding.UTF8.GetString(r.Data); break;
                    case 1: p.Tag = (int)r.Integer(); break;
                    case 2: p.Request = TypeAt(schema, r.Integer()); break;
                    case 3: p.Response = TypeAt(schema, r.Integer()); break;
                    case 4: p.Confirm = r.Integer() != 0; break;
                }
            }
            protocols.Add(p);
            schema.ProtocolsByName[p.Name] = p;
            schema.ProtocolsByTag[p.Tag] = p;
        }
        schema.Protocols = protocols.ToArray();
        // Handles are registered only once everything has been read and linked, so a load that
        // throws leaves no entries in the table.
        schema.Handle = NewHandle(schema);
        foreach (var t in schema.Types) t.Handle = NewHandle(t);
        return schema;
    }

    static SprotoType TypeAt(SprotoSchema s, long i) =>
        i >= 0 && i < s.Types.Length ? s.Types[i] : throw new SprotoException($"invalid type index {i} in a protocol");

    static (string, long, long, long, bool, long, bool) ReadField(byte[] blob)
    {
        string name = "";
        // Here -1 means absent. Load relies on it: no builtin number makes a struct field, no key
        // leaves KeyTag at -1, and a missing tag or struct type index is rejected.
        long buildin = -1, type = -1, tag = -1, key = -1;
        bool array = false, map = false;
        var r = new SprotoReader(blob);
        while (r.Next())
        {
            switch (r.Tag)
            {
                case 0 when !r.Inline: name = Encoding.UTF8.GetString(r.Data); break;
                case 1: buildin = r.Integer(); break;
                case 2: type = r.Integer(); break;
                case 3: tag = r.Integer(); break;
                case 4: array = r.Integer() != 0; break;
                case 5: key = r.Integer(); break;
                case 6: map = r.Integer() != 0; break;
            }
        }
        return (name, buildin, type, tag, array, key, map);
    }
}

/// <summary>
/// Walks one encoded struct: a 16-bit part count, that many 16-bit parts (even: inline value v/2-1, zero: the
/// value is the next data block, odd: skip (v+1)/2 tags), then the data blocks, each a 32-bit length and bytes.
/// </summary>
internal ref struct SprotoReader
{
    readonly ReadOnlySpan<byte> _buf;
    /// <summary>
    /// The parts and the data blocks are read by two separate cursors: _part counts 16-bit parts,
    /// while _dataPos moves only when a part has a block.
    /// </summary>
    int _part, _parts, _dataPos;
    public int Tag;
    public bool Inline;
    public int Value;
    public ReadOnlySpan<byte> Data;

    public SprotoReader(ReadOnlySpan<byte> buf)
    {
        _buf = buf;
        if (buf.Length < 2) throw new SprotoException("decode error");
        _parts = BinaryPrimitives.ReadUInt16LittleEndian(buf);
        // Three parts, for example, put the first data block at offset 8: 2 bytes of count and 6
        // of parts.
        _dataPos = 2 + _parts * 2;
        if (_dataPos > buf.Length) throw new SprotoException("decode error");
        _part = 0;
        // Each value part adds one before it is returned, so the first value without a skip gets
        // tag 0.
        Tag = -1;
        Inline = false;
        Value = 0;
        Data = default;
    }

    /// <summary>Bytes of the struct including its data blocks; valid once every part has been read.</summary>
    public readonly int Consumed => _dataPos;

    /// <summary>
    /// Moves to the next part that carries a value and fills Tag, Inline, Value and Data; returns
    /// false when the parts run out. Skips are handled inside the loop and not reported.
    /// </summary>
    public bool Next()
    {
        while (_part < _parts)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(_buf.Slice(2 + _part * 2));
            _part++;
            // A skip of v = 3 moves the tag from -1 to 1, and the value after it gets tag 2, so
            // tags 0 and 1 are absent.
            if ((v & 1) != 0) { Tag += (v + 1) / 2; continue; }
            Tag++;
            // The stored number is (n + 1) * 2, which keeps zero free to mean a data block: 2
            // gives 0 and 8 gives 3. Negative numbers cannot be inline.
            if (v != 0) { Inline = true; Value = v / 2 - 1; Data = default; return true; }
            if (_buf.Length - _dataPos < 4) throw new SprotoException("decode error");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(_buf.Slice(_dataPos));
            // The check above ensures that the subtraction is not negative. Comparing unsigned
            // rejects a huge size before it is cast to int.
            if (size > (uint)(_buf.Length - _dataPos - 4)) throw new SprotoException("decode error");
            Inline = false;
            Data = _buf.Slice(_dataPos + 4, (int)size);
            _dataPos += 4 + (int)size;
            return true;
        }
        return false;
    }

    /// <summary>The current part as an integer: inline, or a 4- or 8-byte block.</summary>
    public readonly long Integer()
    {
        // Blocks are signed, so a 4-byte block FF FF FF FF gives -1. A block of another length,
        // such as a string, throws.
        if (Inline) return Value;
        return Data.Length switch
        {
            4 => BinaryPrimitives.ReadInt32LittleEndian(Data),
            8 => BinaryPrimitives.ReadInt64LittleEndian(Data),
            _ => throw new SprotoException("decode error"),
        };
    }

    /// <summary>The elements of an array of structs (each a 32-bit length and the struct).</summary>
    public static List<byte[]> StructArray(ReadOnlySpan<byte> data)
    {
        var list = new List<byte[]>();
        int p = 0;
        while (p < data.Length)
        {
            if (data.Length - p < 4) throw new SprotoException("decode error");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(p));
            if (size > (uint)(data.Length - p - 4)) throw new SprotoException("decode error");
            // Elements are copied, because a span cannot be stored in a list. An element of size 0
            // is kept as an empty array, which SprotoReader later refuses as too short.
            list.Add(data.Slice(p + 4, (int)size).ToArray());
            p += 4 + (int)size;
        }
        return list;
    }
}
