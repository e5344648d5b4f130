using Qel.Engine;

namespace qel;

/// <summary>
/// The desktop's input method for the soft keyboard. While the keyboard is shown it turns the window's typing
/// into the messages a phone's input method sends: typed characters are committed text, Backspace deletes one
/// character before the caret; showing and hiding are reported as the keyboard's visibility.
/// </summary>
internal sealed class DesktopInputMethod(GameEngine engine, SdkMessages messages)
{
    public bool IsShown { get; private set; }

    public void Show()
    {
        if (IsShown) return;
        IsShown = true;
        messages.Send(SdkMessages.KeyboardVisiabilityChanged, "true");
    }

    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        messages.Send(SdkMessages.KeyboardVisiabilityChanged, "false");
    }

    public void Toggle()
    {
        if (IsShown) Hide(); else Show();
    }

    public void FinishComposing() => messages.Send(SdkMessages.FinishComposingTextEvent, "");

    public void Step()
    {
        if (!IsShown) return;
        var input = engine.Input;
        var typed = new string(input.TextInput.Where(c => !char.IsControl(c)).ToArray());
        if (typed.Length > 0) messages.Send(SdkMessages.KeyboardCommitText, typed);
        if (input.WasKeyPressed(Key.Backspace)) messages.Send(SdkMessages.DeleteSurroundingText, "1:0");
    }
}
