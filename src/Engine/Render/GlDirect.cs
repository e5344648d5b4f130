using System.Runtime.InteropServices;

namespace Qel.Engine;

/// <summary>
/// The two OpenGL 1.1 calls Raylib's GL layer does not offer (a depth-only clear, a copy of the screen into a
/// texture), taken from the system's OpenGL library, which exports every 1.1 entry point on each desktop system.
/// They act on the context Raylib made current.
/// </summary>
internal static unsafe class GlDirect
{
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_copyTexSubImage2D;
    private static bool s_loaded;

    private static string[] Candidates =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    private static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        foreach (var name in Candidates)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) s_clear = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy))
                s_copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy;
            if (s_clear != null) return;
        }
        EngineLog.Warning("the system's OpenGL library was not found: depth-only clears clear colour too, and the screen cannot be copied");
    }

    /// <summary>False when the call is not available.</summary>
    public static bool Clear(uint mask)
    {
        Load();
        if (s_clear == null) return false;
        s_clear(mask);
        return true;
    }

    public static bool CopyTexSubImage2D(uint target, int level, int xoffset, int yoffset, int x, int y, int width, int height)
    {
        Load();
        if (s_copyTexSubImage2D == null) return false;
        s_copyTexSubImage2D(target, level, xoffset, yoffset, x, y, width, height);
        return true;
    }
}
