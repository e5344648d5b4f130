namespace qel;

/// <summary>
/// Files inside the installed package, through the native library pellham. <c>isLua</c> picks the store: false for
/// package files, true for the script store. Names are forward-slash paths relative to the package folder
/// (<see cref="QELDef.AppRawPath"/>); a name that would leave it is refused before the library is asked.
/// </summary>
public static class ApkUtils
{
    public static bool IsFileExist(string fn, bool isLua)
    {
        SafePath.Check(fn);
        return PellhamNative.IsFileExist(fn, isLua) != 0;
    }

    public static int GetFileSize(string fn, bool isLua)
    {
        SafePath.Check(fn);
        return PellhamNative.GetFileSize(fn, isLua);
    }

    /// <summary>The file's bytes; callers test existence first (a missing file gives no bytes).</summary>
    public static byte[] GetFileContent(string fn, bool isLua)
    {
        SafePath.Check(fn);
        var size = PellhamNative.GetFileSize(fn, isLua);
        var buffer = new byte[Math.Max(size, 0)];
        if (size > 0) PellhamNative.GetFileContent(fn, buffer, isLua);
        return buffer;
    }

    public static string? GetLuaStatus() => PellhamNative.GetLuaStatus();

    public static void CreateInstance() => PellhamNative.CreateInstance();

    public static void DestroyInstance() => PellhamNative.DestroyInstance();
}
