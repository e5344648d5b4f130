using System.Runtime.InteropServices;
using System.Text;
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Lpeg;

/// <summary>The managed side of a pattern userdata: its tree and, once matched, its program.</summary>
internal sealed class Pattern
{
    public readonly Node Tree;
    public PatternProgram? Program;
    public Pattern(Node tree) { Tree = tree; }
}

/// <summary>
/// The Lua values a pattern under construction needs: the constant tables of the patterns it is built from
/// (on the stack) and new constants (stack slots with their fresh ids). The new pattern's constant table is
/// their union; ids are unique per process, so tables merge without renumbering.
/// </summary>
internal sealed class KSources
{
    public readonly List<int> Tables = new(2);
    public readonly List<(long Id, int Slot)> Values = new(1);
}

/// <summary>Pattern userdata: creation, recognition, and turning any Lua value into a pattern tree.</summary>
internal static unsafe class PatternObject
{
    public const string MetaName = "lpeg-pattern";
    static long _nextConst;

    public static long NewConst() => Interlocked.Increment(ref _nextConst);

    /// <summary>The pattern at <paramref name="idx"/>, or null when the value is not a pattern.</summary>
    public static Pattern? Get(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        LuaStack.GetField(L, LUA_REGISTRYINDEX, MetaName);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        if (!same) return null;
        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : (Pattern?)GCHandle.FromIntPtr(h).Target;
    }

    /// <summary>Pushes a new pattern userdata for <paramref name="tree"/>.</summary>
    public static void Push(IntPtr L, Node tree, KSources? ks)
    {
        var ud = (IntPtr*)lua_newuserdatauv(L, (nuint)IntPtr.Size, 1);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(new Pattern(tree)));
        int u = lua_gettop(L);
        LuaStack.GetField(L, LUA_REGISTRYINDEX, MetaName);
        lua_setmetatable(L, u);
        if (ks == null || (ks.Tables.Count == 0 && ks.Values.Count == 0)) return;
        if (ks.Values.Count == 0 && AllSame(L, ks.Tables))
            lua_pushvalue(L, ks.Tables[0]); // constant tables never change after creation: share
        else
        {
            lua_createtable(L, 0, 4);
            int t = lua_gettop(L);
            foreach (int src in ks.Tables)
            {
                lua_pushnil(L);
                while (lua_next(L, src) != 0)
                {
                    lua_pushvalue(L, -2);
                    lua_rotate(L, -2, 1);
                    lua_rawset(L, t);
                }
            }
            foreach (var (id, slot) in ks.Values)
            {
                lua_pushvalue(L, slot);
                lua_rawseti(L, t, id);
            }
        }
        lua_setiuservalue(L, u, 1);
    }

    static bool AllSame(IntPtr L, List<int> tables)
    {
        for (int i = 1; i < tables.Count; i++)
            if (lua_rawequal(L, tables[0], tables[i]) == 0) return false;
        return true;
    }

    public static int Collect(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA) return 0;
        var ud = (IntPtr*)lua_touserdata(L, 1);
        if (*ud != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*ud).Free();
            *ud = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>Adds the value at <paramref name="slot"/> as a new constant; returns its id (0 for nil).</summary>
    public static long AddConst(IntPtr L, int slot, KSources ks)
    {
        if (lua_type(L, slot) <= LUA_TNIL) return 0;
        long id = NewConst();
        ks.Values.Add((id, lua_absindex(L, slot)));
        return id;
    }

    /// <summary>
    /// The pattern tree for the value at <paramref name="idx"/> as the constructors accept it: a pattern,
    /// a string (literal), a number (that many bytes, or fewer than -n left), a boolean, a table (a grammar)
    /// or a function (a match-time capture over the empty string).
    /// </summary>
    public static Node ToTree(IntPtr L, int idx, KSources ks)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return Node.Str(LuaStack.ToByteArray(L, idx)!);
            case LUA_TNUMBER:
            {
                long n = lua_tointegerx(L, idx, out int isInt);
                if (isInt == 0) n = 0;
                if (n > int.MaxValue || n < -int.MaxValue) n = Math.Sign(n) * int.MaxValue;
                if (n == 0) return Node.TrueNode;
                return n > 0 ? Node.Any((int)n) : Node.Not(Node.Any((int)-n));
            }
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? Node.TrueNode : Node.FalseNode;
            case LUA_TTABLE:
                return GrammarBuilder.Build(L, idx, ks);
            case LUA_TFUNCTION:
                return Node.RunTime(Node.TrueNode, AddConst(L, idx, ks));
            case LUA_TUSERDATA:
                if (Get(L, idx) is { } p)
                {
                    AddTableOf(L, idx, ks);
                    return p.Tree;
                }
                break;
        }
        throw LpegArgs.TypeError(L, idx, "lpeg-pattern");
    }

    /// <summary>Pushes the constant table of the pattern at <paramref name="idx"/> (when it has one) into <paramref name="ks"/>.</summary>
    public static void AddTableOf(IntPtr L, int idx, KSources ks)
    {
        if (lua_getiuservalue(L, idx, 1) == LUA_TTABLE) ks.Tables.Add(lua_gettop(L));
        else lua_settop(L, -2);
    }

    /// <summary>A rule key as compared between grammar tables and rule references, and its printed form.</summary>
    public static object KeyOf(IntPtr L, int idx, out string name)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
            {
                LuaStack.TryGetBytes(L, idx, out var b);
                name = Encoding.UTF8.GetString(b);
                return Encoding.Latin1.GetString(b);
            }
            case LUA_TNUMBER:
            {
                // Convert a copy: the key may be a table-traversal key that must stay a number.
                lua_pushvalue(L, idx);
                name = LuaStack.ToString(L, -1) ?? "?";
                lua_settop(L, -2);
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, IntPtr.Zero);
                double d = lua_tonumberx(L, idx, IntPtr.Zero);
                return d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (object)(long)d : d;
            }
            case LUA_TBOOLEAN:
                name = "(a boolean)";
                return lua_toboolean(L, idx) != 0;
            default:
                name = "(a " + LuaStack.TypeName(L, lua_type(L, idx)) + ")";
                return new IdentityKey(lua_topointer(L, idx));
        }
    }

    sealed record IdentityKey(IntPtr Pointer);
}
