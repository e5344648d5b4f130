using Raylib_cs;

namespace Qel.Engine;

/// <summary>
/// The window system's clipboard while a window is open (other programs see what is copied, and the game sees
/// what they copied); without a window (headless runs) a clipboard inside the process stands in. Main thread.
/// </summary>
public static class SystemClipboard
{
    private static string s_local = "";

    /// <summary>Whether copies go to the window system (a window is open) rather than the process's own buffer.</summary>
    public static bool IsSystem
    {
        get
        {
            try { return Raylib.IsWindowReady(); }
            catch (DllNotFoundException) { return false; }
        }
    }

    public static void SetText(string text)
    {
        if (IsSystem) Raylib.SetClipboardText(text ?? "");
        else s_local = text ?? "";
    }

    /// <summary>The clipboard's text; empty when it holds none.</summary>
    public static string GetText() => IsSystem ? Raylib.GetClipboardText_() ?? "" : s_local;
}
