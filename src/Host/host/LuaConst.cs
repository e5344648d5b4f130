namespace qel;

/// <summary>
/// Static settings of the script side, fixed at first use: the development-time script folders, the script
/// resource folder below the data directory, and the switches for the socket module and the remote debugger. The
/// host reads none of them; scripts and tools may.
/// </summary>
public static class LuaConst
{
    /// <summary>The development-time script folder: the package followed by "/Pellham/Lua".</summary>
    public static readonly string luaDir = QELDef.AppPath + "/Pellham/Lua";

    /// <summary>The development-time folder of the binding layer's own scripts.</summary>
    public static readonly string bindingLuaDir = QELDef.AppPath + "/Pellham/Binding/Lua";

    public static readonly string osDir = "Android";

    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", QELDef.DataPath, osDir);

    public static readonly string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;
}
