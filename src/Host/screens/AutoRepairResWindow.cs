/*
 * Shows one shared dialog, held in a static field. get() builds it on first use and returns the
 * same object until Release disposes it, and Show then fills its labels and wires its buttons.
 * Show hands Release and the caller's callback to SetAnswerButtons together.
 */
namespace qel;

/// <summary>The resource-repair question: the player's identity, what a repair does, and one or two answer buttons.</summary>
public sealed class AutoRepairResWindow : StartupDialog
{
    public const string Template = "Loading/Windows/auto_repair_res_window";

    public static AutoRepairResWindow? autoRepairResWindow_;

    AutoRepairResWindow() { }

    public static AutoRepairResWindow get()
    {
        if (autoRepairResWindow_ is null)
        {
            autoRepairResWindow_ = new AutoRepairResWindow();
            autoRepairResWindow_.Build(Template, null);
        }
        return autoRepairResWindow_;
    }

    public static bool IsOpen() => autoRepairResWindow_ is not null;

    public static void Release()
    {
        autoRepairResWindow_?.Dispose();
        // Clearing the field makes IsOpen false and the next get() build a new window; with none
        // open, Release does nothing.
        autoRepairResWindow_ = null;
    }

    public void Show(int type, string? title, string? message1, string? autoRes1, string? autoRes2, string? autoRes3, string? autoRes4,
        string? autoRes5, string? message2, string? message3, string? yesText, string? noText, Action<bool>? callback)
    {
        SetLabel("title", title);
        SetLabel("message_label1", message1);
        // autoRes1 to autoRes5 are matched to labels by position only, so swapped arguments still
        // compile.
        SetLabel("player_name", autoRes1);
        SetLabel("castle_level", autoRes2);
        SetLabel("player_id", autoRes3);
        SetLabel("player_level", autoRes4);
        SetLabel("kingdom_id", autoRes5);
        SetLabel("message_label2", message2);
        SetLabel("message_label3", message3);
        SetAnswerButtons(yesText, noText, Release, callback);
        LayOutButtons(type, 230);
    }
}
