using Qel.Engine;

namespace qel;

/// <summary>A clipboard the host can read and write.</summary>
public interface IBoard
{
    void SetText(string? str);
    string? GetText();
}

/// <summary>The system clipboard, through the platform side's clipboard class (the one in use).</summary>
public sealed class AndroidBoard : IBoard
{
    /// <summary>The clipboard class of the platform side (setting "clipboard_class").</summary>
    public readonly string cb = HostSettings.Get("clipboard_class", DesktopSide.ClipboardClass);

    public void SetText(string? str)
    {
        if (LegacyText.Applies()) str = LegacyText.Recode(str);
        SdkInterface.Instance.Platform.CallStatic(cb, "setText", str);
    }

    public string? GetText() => SdkInterface.Instance.Platform.CallStaticText(cb, "getText");
}

/// <summary>The engine's own copy buffer; kept for tools, never chosen by the host.</summary>
public sealed class EditorBoard : IBoard
{
    public void SetText(string? str) => SystemClipboard.SetText(str ?? "");
    public string? GetText() => SystemClipboard.GetText();
}

/// <summary>The system clipboard for the scripts: text in and out.</summary>
public sealed class UniClipboard
{
    static IBoard? _board;

    static IBoard Board => _board ??= new AndroidBoard();

    public static void SetText(string? str)
    {
        // In the log file, off the console: a copy is the game's business, not a line for its developer's console.
        EngineLog.Write(LogLevel.Log, "SetText", null, consoleText: null);
        Board.SetText(str);
    }

    public static string? GetText() => Board.GetText();
}
