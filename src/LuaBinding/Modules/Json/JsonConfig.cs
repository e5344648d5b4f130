using System.Runtime.InteropServices;

namespace Qel.Lua.Modules.Json;

/// <summary>
/// The settings of one cjson instance. It lives in a Lua userdata that every function of the instance carries
/// as its second upvalue, so <c>cjson.new()</c> instances are independent and are collected with their functions.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JsonConfig
{
    public const int InvalidOff = 0, InvalidOn = 1, InvalidNull = 2;

    public int SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int KeepBuffer;
    public int Precision;
    public int EmptyTableAsObject;
    public int DecodeArrayWithArrayMt;
    public int EscapeForwardSlash;
    /// <summary>cjson.safe: encode/decode return nil plus the message instead of raising.</summary>
    public int Safe;

    public static JsonConfig Defaults(bool safe) => new()
    {
        SparseConvert = 0,
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        EncodeInvalidNumbers = InvalidOff,
        DecodeInvalidNumbers = 1,
        KeepBuffer = 1,
        Precision = 14,
        EmptyTableAsObject = 1,
        DecodeArrayWithArrayMt = 0,
        EscapeForwardSlash = 1,
        Safe = safe ? 1 : 0,
    };
}
