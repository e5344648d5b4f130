/*
 * Converts single values between Lua stack slots and host variables, and tells overload resolution
 * beforehand whether a slot fits a type. Read, Is and Push settle the common primitives inline by
 * comparing typeof(T), then fall back to Converter or to the object forms, which decide by a
 * run-time Type. Host objects cross as userdata whose slot number indexes the state's ObjectTable:
 * ObjectAt looks them up on the way in, and PushObject hands them to Objects.Push on the way out.
 * Enum values are swapped for one shared box first, because that table recognises objects by
 * reference.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua;

/// <summary>
/// Host values to Lua values and back. The generic forms are what registered members use: for numbers, booleans
/// and enums the JIT reduces each call to the one Lua API call it needs (no boxing, no allocation); other types go
/// through a converter built once per type. The <see cref="object"/> forms serve the reflection facility and
/// <see cref="LuaState.CallFunction"/>.
/// </summary>
public static unsafe class LuaValue
{
    // ---------------------------------------------------------------- read
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int idx)
    {
        // Each test compares T with the exact type of the local, so Unsafe.As only relabels bytes
        // of the same type. Reading never fails here: a value Lua cannot convert gives 0, while a
        // numeric string such as "10" gives 10.
        if (typeof(T) == typeof(double)) { double v = lua_tonumberx(L, idx, IntPtr.Zero); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumberx(L, idx, IntPtr.Zero); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = (int)ReadInteger(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ReadInteger(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)ReadInteger(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)ReadInteger(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)ReadInteger(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T).IsEnum) return ReadEnum<T>(L, idx);
        return Converter<T>.Read(L, idx);
    }

    /// <summary>
    /// Lua converts integers, whole floats and strings holding them directly. For the rest ok is 0
    /// and the float value is cut toward zero, so 2.7 reads as 2 and -2.7 as -2; a table or nil
    /// reads as 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long ReadInteger(IntPtr L, int idx)
    {
        long v = lua_tointegerx(L, idx, out int ok);
        return ok != 0 ? v : (long)lua_tonumberx(L, idx, IntPtr.Zero);
    }

    /// <summary>
    /// Accepts a plain number, without checking that the enum defines it, or the userdata of a
    /// boxed enum value.
    /// </summary>
    static T ReadEnum<T>(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            long v = ReadInteger(L, idx);
            // Little-endian: the low bytes of the 64-bit value are the enum's own bytes whatever its size.
            return Unsafe.As<long, T>(ref v);
        }
        // The pattern unboxes only an exact T, so nil, foreign userdata and values of another enum
        // all become the enum's zero value.
        return ObjectAt(L, idx) is T e ? e : default!;
    }

    /// <summary>The host object of our userdata at <paramref name="idx"/> (dead objects included), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object? ObjectAt(IntPtr L, int idx)
    {
        // The table never hands out slot 0, so it can stand for "not our userdata" and spare the
        // state lookup.
        int slot = ObjectTable.SlotAt(L, idx);
        return slot == 0 ? null : LuaStates.From(L).Objects.Get(slot);
    }

    /// <summary>Reads the value at <paramref name="idx"/> as an instance of <paramref name="type"/>.</summary>
    public static object? ReadObject(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object)) return ReadAny(L, idx);
        int t = lua_type(L, idx);
        // Covers LUA_TNONE (-1) as well as nil (0), so a missing argument reads like an explicit
        // nil: zeroed for value types, null for reference types.
        if (t <= LUA_TNIL) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return LuaStack.ToString(L, idx);
        if (type == typeof(byte[])) return LuaStack.ToByteArray(L, idx);
        if (type == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (type.IsEnum)
            return t == LUA_TNUMBER ? Enum.ToObject(type, ReadInteger(L, idx)) : ObjectAt(L, idx);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Strings are not converted on this path: "10" read as a ulong gives 0.
            if (t != LUA_TNUMBER) return Activator.CreateInstance(type);
            // Integers stay 64-bit rather than passing through double, which would lose the last
            // digit of 9007199254740993. ChangeType then rounds halves to even (2.5 becomes 2) and
            // throws when the number does not fit the target.
            object n = lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, IntPtr.Zero) : (object)lua_tonumberx(L, idx, IntPtr.Zero);
            return Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        // A Lua function is wrapped as a delegate of the requested type; a userdata that already
        // holds a delegate is unwrapped.
        if (typeof(Delegate).IsAssignableFrom(type))
            return t == LUA_TFUNCTION ? LuaDelegates.FromLua(LuaStates.From(L), type, L, idx, 0) : ObjectAt(L, idx) as Delegate;
        // A table for a type without a list shape falls through to ObjectAt, which finds no
        // userdata and so yields null.
        if (t == LUA_TTABLE && ListShape.Of(type) is { } shape) return shape.FromTable(L, idx);
        var o = ObjectAt(L, idx);
        return type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>A value with no declared host type: numbers, strings, booleans, host objects; tables and functions as null.</summary>
    public static object? ReadAny(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, IntPtr.Zero) : (object)lua_tonumberx(L, idx, IntPtr.Zero),
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TSTRING => LuaStack.ToString(L, idx),
        LUA_TUSERDATA => ObjectAt(L, idx),
        _ => null,
    };

    // ---------------------------------------------------------------- check (overload resolution)
    /// <summary>Whether the value at <paramref name="idx"/> can be read as <typeparamref name="T"/> (nil counts for reference types).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(IntPtr L, int idx)
    {
        // Stricter than Read: the Lua type itself must be number, so "5" is refused here although
        // Read would convert it. That lets a string overload be told apart from a numeric one.
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float)) return lua_type(L, idx) == LUA_TNUMBER;
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(byte))
            return IsIntegral(L, idx);
        if (typeof(T) == typeof(bool)) return lua_type(L, idx) == LUA_TBOOLEAN;
        return Converter<T>.Is(L, idx);
    }

    /// <summary>
    /// Accepts 3 and 3.0 but not 3.5. NaN fails because it differs from itself; infinity equals its
    /// own floor and needs the separate test. Range is not checked, so 300 passes for a byte.
    /// </summary>
    static bool IsIntegral(IntPtr L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return true;
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = lua_tonumberx(L, idx, IntPtr.Zero);
        return d == Math.Floor(d) && !double.IsInfinity(d);
    }

    /// <summary>Whether the value at <paramref name="idx"/> can be read as <paramref name="type"/>.</summary>
    public static bool IsObject(IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (type == typeof(object)) return true;
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return t == LUA_TNUMBER;
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char)) return IsIntegral(L, idx);
        if (type == typeof(bool)) return t == LUA_TBOOLEAN;
        if (type.IsEnum) return IsIntegral(L, idx) || type.IsInstanceOfType(ObjectAt(L, idx));
        // The types tested above have answered by now, so nil never matches a number, boolean or
        // enum. From here nil or a missing argument fits exactly the reference types.
        bool nullable = !type.IsValueType;
        if (t <= LUA_TNIL) return nullable;
        if (type == typeof(string) || type == typeof(byte[])) return t == LUA_TSTRING;
        if (typeof(Delegate).IsAssignableFrom(type)) return t == LUA_TFUNCTION || type.IsInstanceOfType(ObjectAt(L, idx));
        // Tables are settled here because ObjectAt could only return null for them.
        if (t == LUA_TTABLE) return ListShape.Of(type) != null;
        return type.IsInstanceOfType(ObjectAt(L, idx));
    }

    // ---------------------------------------------------------------- push
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        // Widens to a signed 64-bit integer, so 4294967295 stays positive in Lua.
        if (typeof(T) == typeof(uint)) { lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        // A fresh box on each push would be a new object to the ObjectTable, and equal enum values
        // would then arrive as different userdata.
        if (typeof(T).IsEnum) { PushObject(L, EnumBoxes<T>.Box(value)); return; }
        if (typeof(T) == typeof(string)) { LuaStack.PushString(L, Unsafe.As<T, string?>(ref value)); return; }
        if (typeof(T) == typeof(byte[]))
        {
            if (Unsafe.As<T, byte[]?>(ref value) is { } bytes) LuaStack.PushBytes(L, bytes); else lua_pushnil(L);
            return;
        }
        // A struct is boxed by this call, so one that ends up as userdata gets a new one on each
        // push.
        PushObject(L, value);
    }

    /// <summary>Pushes any host value by its run-time type.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        // These patterns match the exact boxed type, so an enum does not match its underlying
        // integer and goes on to the code after the switch. Byte arrays are caught here and become
        // strings before the list test can see them.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaStack.PushString(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); return;
            case uint u: lua_pushinteger(L, u); return;
            case short sh: lua_pushinteger(L, sh); return;
            case byte by: lua_pushinteger(L, by); return;
            case ulong ul: lua_pushinteger(L, (long)ul); return;
            case ushort us: lua_pushinteger(L, us); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaStack.PushString(L, c.ToString()); return;
            // A delegate made from a Lua function goes back as that function. If the callback
            // cannot push it, the guard fails and the delegate is treated as an ordinary host
            // object.
            case Delegate del when del.Target is LuaCallback cb && cb.TryPushFunction(L): return;
        }
        var state = LuaStates.From(L);
        if (value is Enum e) value = EnumBoxes.Box(e);
        else if (value is not Delegate && ListShape.Of(value.GetType()) is { } shape && value is IEnumerable list)
        {
            shape.ToTable(L, list);
            return;
        }
        // An object the host counts as dead reaches scripts as nil instead of getting a userdata.
        if (!LuaObjects.Alive(value)) { lua_pushnil(L); return; }
        // The metatable follows the run-time class, not the declared type. It is applied only when
        // the table has to create a userdata; an existing one keeps its own.
        state.Objects.Push(L, value, state.Classes.MetaRefFor(L, value.GetType()));
    }

    /// <summary>Name of a host type as error messages show it.</summary>
    internal static string TypeNameOf(LuaState? state, Type t)
    {
        // The order matters: decimal is not a primitive and is named here, and byte arrays must be
        // called "string" before the list test. Enums and classes reach the last line, which uses
        // the host name when there is no state or script name.
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "integer";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (ListShape.Of(t) != null) return "table";
        if (t == typeof(object)) return "value";
        return state?.Classes.ScriptNameOf(t) ?? t.Name;
    }

    /// <summary>Per-type converters for everything the generic fast paths do not cover; built once per type.</summary>
    static class Converter<T>
    {
        /// <summary>
        /// The runtime initialises these fields separately for each T, so the type tests in
        /// BuildRead run once and later reads only invoke the chosen delegate.
        /// </summary>
        internal static readonly Func<IntPtr, int, T> Read = BuildRead();
        internal static readonly Func<IntPtr, int, bool> Is = (L, idx) => IsObject(L, idx, typeof(T));

        static Func<IntPtr, int, T> BuildRead()
        {
            var t = typeof(T);
            if (t == typeof(string)) return (L, idx) => (T)(object)LuaStack.ToString(L, idx)!;
            if (t == typeof(byte[])) return (L, idx) => (T)(object)LuaStack.ToByteArray(L, idx)!;
            if (typeof(Delegate).IsAssignableFrom(t))
                return (L, idx) => lua_type(L, idx) == LUA_TFUNCTION
                    ? (T)(object)LuaDelegates.FromLua(LuaStates.From(L), t, L, idx, 0)
                    : ObjectAt(L, idx) is T d ? d : default!;
            // Plain classes skip ReadObject's chain of tests: nil, tables and objects of another
            // class all fail the pattern and read as null.
            if (!t.IsValueType && ListShape.Of(t) == null && t != typeof(object))
                return (L, idx) => ObjectAt(L, idx) is T o ? o : default!;
            // Takes what remains, such as structs, list types and object. A null from ReadObject
            // becomes default, so a struct is zeroed instead of failing to unbox.
            return (L, idx) => ReadObject(L, idx, t) is T o ? o : default!;
        }
    }
}

/// <summary>One boxed object per enum value, so an enum value always reaches Lua as the same userdata.</summary>
internal static class EnumBoxes
{
    /// <summary>
    /// Enum equality compares type as well as value, so two enums that both have a member equal to
    /// 1 get separate boxes. The first box seen is both key and value, and entries are never
    /// removed.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Enum, object> Boxes = new();
    internal static object Box(Enum e) => Boxes.GetOrAdd(e, static v => v);
}

#pragma warning disable CS8714 // only ever instantiated with enum types, which are never null
internal static class EnumBoxes<T>
{
    /// <summary>
    /// A typed cache in front of EnumBoxes: a hit needs no new box, and a miss takes the box from
    /// there, so Push and PushObject give the same object for the same value.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<T, object> Boxes = new();
    internal static object Box(T value) => Boxes.GetOrAdd(value, static v => EnumBoxes.Box((Enum)(object)v!));
}
#pragma warning restore CS8714
