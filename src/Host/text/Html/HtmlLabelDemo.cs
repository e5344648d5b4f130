using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using qel;

/// <summary>
/// Beside an <see cref="HtmlLabel"/>: registers the widget device with the layout (once), sets the link
/// settings, and hands clicked links to <see cref="onLinkClick"/>. With <see cref="updateTime"/> its "time" pieces
/// show the clock.
/// </summary>
public class HtmlLabelDemo : Component
{
    public delegate void OnLinkClick(string linkText);

    public OnLinkClick? onLinkClick;
    public HtmlLabel? html;
    public bool updateTime;

    protected override void OnCreated()
    {
        if (RichTextEngine.Device is not HtmlDevice)
        {
            RichTextEngine.RegisterDevice(new HtmlDevice());
            RichTextEngine.TryParseColor("#FF4444", out var hover);
            RichTextEngine.LinkHoverColor = hover;
            RichTextEngine.LinkPressedFactor = 0.5f;
            RichTextEngine.LinkFunctionName = "onLinkClicked";
        }
        html = GetComponent<HtmlLabel>();
    }

    protected override void OnFixedStep()
    {
        if (!updateTime) return;
        string? now = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name != "time" || child.GetComponent<Label>() is not { } label) continue;
            label.Text = now ??= TimeText(DateTime.Now);
        }
    }

    public static string TimeText(DateTime t) => string.Format("{0:D2}:{1:D2}:{2:D2}.{3:D3}", t.Hour, t.Minute, t.Second, t.Millisecond);

    /// <summary>The link function: reached only through a link piece's click.</summary>
    public void onLinkClicked(SceneObject senderGo)
    {
        if (senderGo is null || senderGo.GetComponent<HtmlLinkText>() is not { } link) return;
        EngineLog.Log(link.linkText);
        if (onLinkClick is null) return;
        try { onLinkClick(link.linkText); }
        catch (Exception e) { QELLog.Error("HtmlLabelDemo", "link callback failed for \"{0}\": {1}", link.linkText, e); }
    }

    public HtmlLabel? getHtmlLabel() => html;
}
