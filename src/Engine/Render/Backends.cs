namespace Qel.Engine;

/// <summary>Picks the drawing backend at run time: one binary serves windowed and headless runs.</summary>
public static class Backends
{
    /// <summary>Whether a window can be expected: on Linux this needs DISPLAY (or WAYLAND_DISPLAY).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Headless when asked or when there is no display; otherwise a window (which may throw when it cannot open).</summary>
    public static IRenderBackend Create(bool headless, int width = 1280, int height = 720, string title = "qel")
    {
        if (headless || !HasDisplay()) return new HeadlessBackend(width, height);
        return RaylibBackend.Open(width, height, title);
    }
}
