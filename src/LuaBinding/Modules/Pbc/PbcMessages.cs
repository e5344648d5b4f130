/*
 * Holds the objects behind the script's handles and converts messages between boxed values and
 * wire bytes. PbcHandles maps a number to an object and keeps that object alive until Remove is
 * called. A PbcWriteMessage collects field and value pairs, and WriteTo encodes them, going down
 * into child messages. PbcReadMessage.Parse does the reverse for one level and leaves sub-messages
 * as byte arrays. Both directions share one convention: integers, booleans and enums are boxed as
 * long, floating-point values as double, strings and bytes as byte[].
 */
using System.Collections.Concurrent;
using Qel.Lua.Modules.Pb;

namespace Qel.Lua.Modules.Pbc;

/// <summary>Light userdata handles for environments and messages, resolved through a table (stale handles are errors).</summary>
internal static class PbcHandles
{
    static readonly ConcurrentDictionary<IntPtr, object> Objects = new();
    /// <summary>
    /// Handles are table keys, not addresses. The counter only grows, by 16 each time starting at
    /// 0x7010, so a removed handle does not come to mean a newer object.
    /// </summary>
    static long _next = 0x7000;

    public static IntPtr Add(object o)
    {
        var h = (IntPtr)Interlocked.Add(ref _next, 16);
        Objects[h] = o;
        return h;
    }

    public static T? Get<T>(IntPtr h) where T : class => Objects.TryGetValue(h, out var o) ? o as T : null;
    public static void Remove(IntPtr h) => Objects.TryRemove(h, out _);
}

/// <summary>An environment: its own schema registry and the text of the last failure.</summary>
internal sealed class PbcEnv
{
    public required PbState Schema;
    public string LastError = "";
    public IntPtr Handle;
}

/// <summary>A message being written field by field; serialised in field-number order when its buffer is asked for.</summary>
internal sealed class PbcWriteMessage
{
    public required PbType Type;
    public required PbcEnv Env;
    public readonly List<(PbField Field, object Value)> Values = new();
    public readonly List<IntPtr> Children = new();
    public IntPtr Handle;
    /// <summary>Native copy of the serialised bytes handed out by _wmessage_buffer; freed with the message.</summary>
    public IntPtr Buffer;

    /// <summary>
    /// Output follows the order of Type.Fields, and values of one field keep the order they were
    /// added in. A singular field added twice is written twice, and Parse then keeps the later one.
    /// </summary>
    public void WriteTo(PbWriter w, int depth = 0)
    {
        if (depth > PbLimits.MaxDepth) throw new PbException("message nesting too deep");
        foreach (var f in Type.Fields)
        {
            bool packed = f.Repeated && f.PackedOption == true && PbWireType.IsPackable(f.Type);
            int mark = -1;
            foreach (var (vf, value) in Values)
            {
                if (vf != f) continue;
                if (packed)
                {
                    // The first value opens the packed run, so a field with no values leaves mark
                    // at -1 and writes nothing at all.
                    if (mark < 0) { w.Tag(f.Number, PbWireType.Bytes); mark = w.BeginLength(); }
                }
                else w.Tag(f.Number, PbWireType.Of(f.Type));
                WriteValue(w, f, value, depth);
            }
            if (mark >= 0) w.EndLength(mark);
        }
    }

    /// <summary>
    /// Unboxing needs the exact type, so a float field must hold a double and an integer field a
    /// long; a boxed int would throw InvalidCastException. That is why Float casts to double first
    /// and float second.
    /// </summary>
    static void WriteValue(PbWriter w, PbField f, object value, int depth)
    {
        switch (f.Type)
        {
            case PbFieldType.Message when value is byte[] encoded:
                w.LengthPrefixed(encoded); // a sub-message a pattern was given already encoded
                return;
            case PbFieldType.Message:
                int mark = w.BeginLength();
                ((PbcWriteMessage)value).WriteTo(w, depth + 1);
                w.EndLength(mark);
                return;
            case PbFieldType.String or PbFieldType.Bytes: w.LengthPrefixed((byte[])value); return;
            case PbFieldType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits((double)value)); return;
            case PbFieldType.Float: w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)(double)value)); return;
        }
        long x = (long)value;
        switch (f.Type)
        {
            case PbFieldType.SInt32: w.Varint(PbZigZag.Encode32((int)x)); break;
            case PbFieldType.SInt64: w.Varint(PbZigZag.Encode64(x)); break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32: w.Fixed32((uint)x); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: w.Fixed64((ulong)x); break;
            // Narrowed to 32 bits and then sign-extended, so -1 is written as a ten-byte varint,
            // while UInt32 takes at most five bytes.
            case PbFieldType.Int32 or PbFieldType.Enum: w.Varint((ulong)(long)(int)x); break;
            case PbFieldType.UInt32: w.Varint((uint)x); break;
            default: w.Varint((ulong)x); break;
        }
    }
}

/// <summary>A message read whole from bytes; nested messages stay as bytes until they are asked for.</summary>
internal sealed class PbcReadMessage
{
    public required PbType Type;
    public readonly Dictionary<PbField, List<object>> Values = new();
    public readonly List<IntPtr> Children = new();
    public IntPtr Handle;

    public static PbcReadMessage Parse(PbType type, ReadOnlySpan<byte> data)
    {
        var m = new PbcReadMessage { Type = type };
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            if (tag >> 3 == 0 || tag >> 3 > int.MaxValue) throw new PbException("invalid tag");
            var f = type.FieldByNumber((int)(tag >> 3));
            if (f == null || f.Type is PbFieldType.None or PbFieldType.Group) { r.Skip(wt, (int)(tag >> 3)); continue; }
            if (!m.Values.TryGetValue(f, out var list)) m.Values[f] = list = new List<object>();
            // A packed run is accepted whatever the schema's packed option says, and its elements
            // join those already read. An empty run leaves an empty list, so readers of Values
            // must check Count as well as presence.
            if (wt == PbWireType.Bytes && PbWireType.IsPackable(f.Type))
            {
                var packed = r.Bytes();
                var pr = new PbReader(packed);
                while (!pr.AtEnd) list.Add(ReadScalar(ref pr, f));
                continue;
            }
            if (wt != PbWireType.Of(f.Type)) throw new PbException($"type mismatch for field '{f.Name}'");
            // The copy lets the message outlive the caller's buffer. Errors inside a sub-message
            // show up only when its bytes are parsed in turn.
            object v = f.Type == PbFieldType.Message ? r.Bytes().ToArray() : ReadScalar(ref r, f);
            if (!f.Repeated) list.Clear(); // the last occurrence of a singular field wins
            list.Add(v);
        }
        return m;
    }

    /// <summary>
    /// The caller must have checked the wire type already, since the read is chosen by field type
    /// alone. A UInt64 keeps its bits in a signed long, so 2^64 - 1 comes out as -1.
    /// </summary>
    public static object ReadScalar(ref PbReader r, PbField f) => f.Type switch
    {
        PbFieldType.Int32 or PbFieldType.Enum => (long)(int)r.Varint(),
        PbFieldType.UInt32 => (long)(uint)r.Varint(),
        PbFieldType.SInt32 => (long)PbZigZag.Decode32((uint)r.Varint()),
        PbFieldType.SInt64 => PbZigZag.Decode64(r.Varint()),
        PbFieldType.Int64 or PbFieldType.UInt64 => (long)r.Varint(),
        PbFieldType.Bool => r.Varint() != 0 ? 1L : 0L,
        PbFieldType.Fixed32 => (long)r.Fixed32(),
        PbFieldType.SFixed32 => (long)(int)r.Fixed32(),
        PbFieldType.Fixed64 or PbFieldType.SFixed64 => (long)r.Fixed64(),
        PbFieldType.Float => (double)BitConverter.Int32BitsToSingle((int)r.Fixed32()),
        PbFieldType.Double => BitConverter.Int64BitsToDouble((long)r.Fixed64()),
        PbFieldType.String or PbFieldType.Bytes => r.Bytes().ToArray(),
        _ => throw new PbException($"cannot decode field '{f.Name}'"),
    };
}
