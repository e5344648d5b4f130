using Qel.Engine.UI;

/// <summary>
/// A text field for chat: it keeps its focus and caret when the player touches elsewhere or sends a line, until
/// <see cref="Deselect"/> is called.
/// </summary>
public class ChatInput : TextField
{
    protected override void OnCreated()
    {
        base.OnCreated();
        KeepFocusOnSubmit = true;
    }

    /// <summary>A press elsewhere does not take the focus away.</summary>
    protected override void OnLostSelection() { }

    public override void Deselect() => base.Deselect();
}
