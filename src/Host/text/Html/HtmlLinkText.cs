using Qel.Engine;
using Qel.Engine.UI;

/// <summary>
/// On a link piece: its link text, and the colour sync that makes every piece of one link (a link broken over
/// two lines, say) show the state of the one under the pointer.
/// </summary>
public class HtmlLinkText : Component, IPointerPressHandler, IPointerHoverHandler
{
    public string linkText = "";

    bool IPointerHandler.HandlesPointer(PointerEventKind kind) => kind is PointerEventKind.Press or PointerEventKind.Hover;

    void IPointerPressHandler.OnPointerPress(bool pressed) => SyncButtonColor(false);
    void IPointerHoverHandler.OnPointerHover(bool over) => SyncButtonColor(false);

    /// <summary>Gives this piece's button state to the following pieces of the same link; the argument is unused.</summary>
    public void SyncButtonColor(bool _)
    {
        if (GetComponent<Button>() is not { } own) return;
        if (Transform.Parent is not { } parent || parent.SceneObject.GetComponent<HtmlLabel>() is not { } label) return;
        var state = own.State;
        bool inRun = false;
        for (int i = label.GetChildIndexByLink(linkText); i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.GetComponent<HtmlLinkText>() is not { } link) continue;
            if (string.Equals(link.linkText, linkText, StringComparison.Ordinal))
            {
                if (child != SceneObject) child.GetComponent<Button>()?.SetState(state, false);
                inRun = true;
            }
            else if (inRun) break;
        }
    }
}

/// <summary>Sends the configured link function to the label's object when its piece is clicked.</summary>
public class HtmlLinkMessage : Component, IPointerClickHandler
{
    public SceneObject? Target;
    public string FunctionName = "";

    void IPointerClickHandler.OnPointerClick()
    {
        if (Target is not null && EngineObject.IsAlive(Target) && FunctionName.Length > 0) Target.SendMessage(FunctionName, SceneObject);
    }
}
