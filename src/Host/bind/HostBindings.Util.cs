/*
 * Registers the timer and event-list classes and supplies the part of qel.QELUtils that deals with
 * scenes, widgets and resources. Most members are typed lambdas that forward to QELUtils; the
 * overloads taking a SceneObject pass on its Transform, or null when the object is null. The two
 * SmoothDamp functions work on the Lua stack directly, because they must return two results. They
 * check their arguments, read them into floats or vectors, call QELUtils with the speed by
 * reference and push the new value followed by the new speed.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Lua;
using static Qel.Lua.Native.LuaApi;

namespace qel;

/// <summary>
/// The scene, widget and resource members of qel.QELUtils, the light-flash component and the event list the
/// widget helpers take.
/// </summary>
public static partial class HostBindings
{
    /// <summary>
    /// TimeInterval is registered without a constructor, so this registration gives scripts no way
    /// to create one, only to use one they are handed.
    /// </summary>
    static partial void AddUtil(LuaRegistrationList list)
    {
        list.Add(LuaClass.Define<TimeInterval>("TimeInterval", c => c
            .Method("Reset", t => t.Reset())
            .Property("Interval", t => t.Interval, (t, v) => t.Interval = v)
            .Equality()));

        // Scripts can create this list themselves and pass it to AddEventDelegate, whose first
        // parameter has this type.
        list.Add(LuaClass.Define<EventDelegateList>("UI.EventDelegateList", c => c
            .Constructor(() => new EventDelegateList())
            .Method("Execute", l => l.Execute())
            .Property("Count", l => l.Count)));
    }

    /// <summary>Called from the qel.QELUtils registration: its members that work on the scene, the widgets and the resources.</summary>
    static LuaClassBuilder<LuaStatic> QELUtilsSceneMembers(LuaClassBuilder<LuaStatic> c) => c
        .Static("CreateSceneObject", (string name) => QELUtils.CreateSceneObject(name))
        .Static("FindSceneObject", (string tag) => QELUtils.FindSceneObject(tag))
        .Static("SetTransformParent", (Transform child, Transform? parent) => QELUtils.SetTransformParent(child, parent))
        .Static("CreateTexture2D", (int w, int h) => QELUtils.CreateTexture2D(w, h))
        .Static("CreateTexture2D", (int w, int h, int format, bool mip) => QELUtils.CreateTexture2D(w, h, format, mip))
        .Static("CreateTexture2D", (int w, int h, int format, bool mip, bool linear) => QELUtils.CreateTexture2D(w, h, format, mip, linear))
        .Raw("SmoothDamp1", SmoothDamp1Fn)
        .Raw("SmoothDamp3", SmoothDamp3Fn)
        .Static("FindChild", (Transform? t, string name) => QELUtils.FindChild(t, name))
        .Static("FindChild", (SceneObject? o, string name) => QELUtils.FindChild(o?.Transform, name))
        .Static("FindDeepChild", (Transform? t, string name) => QELUtils.FindDeepChild(t, name))
        .Static("FindDeepChild", (SceneObject? o, string name) => QELUtils.FindDeepChild(o?.Transform, name))
        .Static("AddEventDelegate", (EventDelegateList? l, Action f) => QELUtils.AddEventDelegate(l, f))
        .Static("AddEventDelegate", (EventDelegateList? l, Action f, bool oneShot) => QELUtils.AddEventDelegate(l, f, oneShot))
        .Static("AddUISliderDragFinish", (Slider? s, Action f) => QELUtils.AddUISliderDragFinish(s, f))
        .Static("AddChild", (SceneObject? parent, SceneObject? go) => QELUtils.AddChild(parent, go))
        .Static("SetTargetMinPanel", (SceneObject? o, int depth) => QELUtils.SetTargetMinPanel(o, depth))
        .Static("GetMaxTargetDepth", (SceneObject? o) => QELUtils.GetMaxTargetDepth(o))
        .Static("GetMaxTargetDepth", (SceneObject? o, bool inactive) => QELUtils.GetMaxTargetDepth(o, inactive))
        .Static("GetWindowBySceneobject", (SceneObject? o) => QELUtils.GetWindowBySceneobject(o))
        .Static("GetPanelDepthMaxMin", (SceneObject? o, bool max, bool inactive) => QELUtils.GetPanelDepthMaxMin(o, max, inactive))
        .Static("GetParentPanelDepthMaxMin", (SceneObject? o, bool max, bool inactive) => QELUtils.GetParentPanelDepthMaxMin(o, max, inactive))
        .Static("IsFingerOverUI", () => QELUtils.IsFingerOverUI())
        .Static("IsMouseOverUI", () => QELUtils.IsMouseOverUI())
        .Static("IsResourceInPackage", (string? p) => QELUtils.IsResourceInPackage(p))
        .Static("IsResourceInPackage2", (string? p) => QELUtils.IsResourceInPackage2(p))
        .Static("CreateColorList", (int n) => QELUtils.CreateColorList(n))
        .Static("CreateVector2List", (int n) => QELUtils.CreateVector2List(n))
        .Static("ActiveAll", (Transform? t) => QELUtils.ActiveAll(t))
        .Static("ActiveAll", (SceneObject? o) => QELUtils.ActiveAll(o?.Transform))
        .Static("SetHeadIcon", (SpriteWidget? w, string path, string sprite) => QELUtils.SetHeadIcon(w, path, sprite))
        .Static("SetHeadTexture", (ImageWidget? w, string path, int width, int height) => QELUtils.SetHeadTexture(w, path, width, height))
        .Static("ChangeFontNames", (string key, string[] names) => QELUtils.ChangeFontNames(key, names))
        .Static("LoadShader", (string name) => QELUtils.LoadShader(name))
        .Static("CreateCamera", (string name, string tag) => QELUtils.CreateCamera(name, tag))
        .Static("CreateMaterialWithShader", (string shader) => QELUtils.CreateMaterialWithShader(shader))
        .Static("CreateMaterialWithShader", (Shader shader) => QELUtils.CreateMaterialWithShader(shader))
        .Static("GetScriptableRendererData", (int index) => QELUtils.GetScriptableRendererData(index))
        .Static("GetScriptableRendererFeatures", (int index) => QELUtils.GetScriptableRendererFeatures(index))
        .Static("GetScriptableRendererFeatures", (RendererData? data) => QELUtils.GetScriptableRendererFeatures(data))
        .Static("SourceHanSansSCRegularFont", () => QELUtils.SourceHanSansSCRegularFont());

    // The speed is read and written: scripts get it back as a second result (a number, or the speed table updated in place).
    static readonly LuaHostFunction SmoothDamp1Fn = L =>
    {
        // The check is strict: exactly four arguments, each of Lua type number, so a numeric
        // string such as "5" is refused although Lua could convert it. On failure the result of
        // LuaErrors.Push is returned and nothing is computed.
        if (lua_gettop(L) != 4 || !AllNumbers(L, 1, 4)) return LuaErrors.Push(L, "invalid arguments to method: qel.QELUtils.SmoothDamp1");
        // The speed is copied into a local because the call below changes it by reference; a Lua
        // number cannot be updated in place. The null last argument skips the conversion flag,
        // which the type check has made unnecessary.
        float speed = (float)lua_tonumberx(L, 3, IntPtr.Zero);
        float r = QELUtils.SmoothDamp1((float)lua_tonumberx(L, 1, IntPtr.Zero), (float)lua_tonumberx(L, 2, IntPtr.Zero), ref speed,
            (float)lua_tonumberx(L, 4, IntPtr.Zero));
        // Push order sets result order: the smoothed value comes first and the speed second, so a
        // script writes "value, speed = SmoothDamp1(value, target, speed, time)" and carries the
        // speed into its next call.
        lua_pushnumber(L, r);
        lua_pushnumber(L, speed);
        return 2;
    };

    static readonly LuaHostFunction SmoothDamp3Fn = L =>
    {
        // Arguments 1 to 3 must be tables and argument 4 a number. Only the table type is checked
        // here; the fields inside are read leniently by Field.
        if (lua_gettop(L) != 4 || lua_type(L, 1) != LUA_TTABLE || lua_type(L, 2) != LUA_TTABLE || lua_type(L, 3) != LUA_TTABLE
            || lua_type(L, 4) != LUA_TNUMBER)
            return LuaErrors.Push(L, "invalid arguments to method: qel.QELUtils.SmoothDamp3");
        var speed = ReadVector(L, 3);
        var r = QELUtils.SmoothDamp3(ReadVector(L, 1), ReadVector(L, 2), ref speed, (float)lua_tonumberx(L, 4, IntPtr.Zero));
        // Writing into argument 3 changes the caller's own table, so a script that passes the same
        // table at each step carries the speed forward without using the second result.
        WriteVector(L, 3, speed);
        // The value goes into a new table, leaving the tables in arguments 1 and 2 unchanged. The
        // sizes reserve no array slots and three named ones, for x, y and z.
        lua_createtable(L, 0, 3);
        // The new table is on top, and lua_gettop gives its absolute index. A relative -1 would
        // not do, since WriteVector pushes a number before each store and -1 would then mean that
        // number.
        WriteVector(L, lua_gettop(L), r);
        // Pushes a reference to the table in argument 3, not a copy, so the second result and the
        // caller's speed table are the same object.
        lua_pushvalue(L, 3);
        return 2;
    };

    /// <summary>
    /// Both ends of the range are included, so 1 to 4 tests four stack positions.
    /// </summary>
    static bool AllNumbers(IntPtr L, int from, int to)
    {
        for (int i = from; i <= to; i++) if (lua_type(L, i) != LUA_TNUMBER) return false;
        return true;
    }

    /// <summary>
    /// The three reads leave the stack as they found it, so the argument positions stay valid
    /// between them.
    /// </summary>
    static Vector3 ReadVector(IntPtr L, int table) => new(Field(L, table, "x"), Field(L, table, "y"), Field(L, table, "z"));

    /// <summary>
    /// Reads one named field as a float. A field that is missing or not a number counts as 0, so
    /// {x=1, y=2} is read as the vector (1, 2, 0).
    /// </summary>
    static float Field(IntPtr L, int table, string name)
    {
        LuaStack.GetField(L, table, name);
        float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, IntPtr.Zero) : 0f;
        // Setting the top to -2 removes just the value fetched above. Without it each read would
        // leave one slot behind, nine for the three vectors of a SmoothDamp3 call.
        lua_settop(L, -2);
        return v;
    }

    /// <summary>
    /// Stores x, y and z and leaves other fields of the table alone. The index must be absolute,
    /// because the pushed number shifts relative positions; each store then takes its number off
    /// the stack.
    /// </summary>
    static void WriteVector(IntPtr L, int table, Vector3 v)
    {
        lua_pushnumber(L, v.X); LuaStack.SetField(L, table, "x");
        lua_pushnumber(L, v.Y); LuaStack.SetField(L, table, "y");
        lua_pushnumber(L, v.Z); LuaStack.SetField(L, table, "z");
    }
}
