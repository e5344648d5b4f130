using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// What the five start-up dialogs share: built from a template of the package under the loading UI root, in front
/// of the loading window (z −500), with their labels and buttons collected once (inactive ones included), and the
/// button layout rule of the alert, the banned notice and the repair question.
/// </summary>
public abstract class StartupDialog
{
    public Transform? transform;
    public Label[] uiLabels = [];
    public Button[] uiButtons = [];

    /// <summary>Builds the template; a missing root or template leaves an empty dialog (every call then does nothing).</summary>
    private protected void Build(string templatePath, int? depth)
    {
        var root = SceneService<Core>.Find()?.loadingUIRoot;
        var engine = root?.Engine ?? GameEngine.Current;
        if (root is null || engine?.Resources.LoadTemplate(templatePath) is not { } template) return;
        var go = template.Instantiate(engine.Scene, root.Transform);
        QELUtils.AddChild(root.SceneObject, go);
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = p with { Z = -500 };
        if (go.GetComponent<Panel>() is { } panel && depth is { } d) panel.Depth = d;
        ScreenTree.AnchorToScreen(go, root, 5);
        ScreenTree.UseSystemFonts(go.Transform);
        transform = go.Transform;
        uiLabels = ScreenTree.All<Label>(transform);
        uiButtons = ScreenTree.All<Button>(transform);
        Collect();
    }

    /// <summary>The further components a dialog keeps, collected right after building.</summary>
    private protected virtual void Collect() { }

    public Label? GetLabel(string key) => ScreenTree.Named(uiLabels, key);

    public Button? GetUIButton(string key) => ScreenTree.Named(uiButtons, key);

    public void SetLabel(string name, string? text)
    {
        if (GetLabel(name) is { } l) l.Text = text ?? "";
    }

    /// <summary>Sets a button's caption and place, and makes a click call <paramref name="callback"/> with
    /// <paramref name="v"/>; the dialog stays open.</summary>
    public void SetButton(string name, string? text, Action<bool>? callback, bool v, Vector3 pos)
    {
        if (GetUIButton(name) is not { } b) return;
        SetCaption(b, text);
        b.Transform.LocalPosition = pos;
        OnClick(b.SceneObject, () => callback?.Invoke(v));
    }

    public void Dispose()
    {
        if (transform is not null && EngineObject.IsAlive(transform.SceneObject)) transform.SceneObject.Destroy();
        transform = null;
    }

    /// <summary>Captions "btn_yes" and "btn_no"; a click on either closes the dialog first (<paramref name="close"/>),
    /// so the answer may open the next one, then answers true or false.</summary>
    private protected void SetAnswerButtons(string? yesText, string? noText, Action close, Action<bool>? callback)
    {
        foreach (var (key, text, answer) in new[] { ("btn_yes", yesText, true), ("btn_no", noText, false) })
        {
            if (GetUIButton(key) is not { } b) continue;
            SetCaption(b, text);
            OnClick(b.SceneObject, () => { close(); callback?.Invoke(answer); });
        }
    }

    /// <summary>The caption of a button: the first label on it or below it.</summary>
    private protected static void SetCaption(Button b, string? text)
    {
        if (b.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } l) l.Text = text ?? "";
    }

    /// <summary>Installs the one click handler of an object (replacing the previous one).</summary>
    private protected static void OnClick(SceneObject o, Action handler) => PointerEvents.Get(o).Click = _ => handler();

    /// <summary>
    /// Type 0: "btn_yes" alone, centred, "btn_no" hidden; type 1: both, at −d and +d; any other type leaves both as
    /// the template has them. Only x changes.
    /// </summary>
    private protected void LayOutButtons(int type, float d)
    {
        var yes = GetUIButton("btn_yes");
        var no = GetUIButton("btn_no");
        if (type == 0)
        {
            if (yes is not null) { yes.SceneObject.SetActive(true); MoveX(yes, 0); }
            no?.SceneObject.SetActive(false);
        }
        else if (type == 1)
        {
            if (yes is not null) { yes.SceneObject.SetActive(true); MoveX(yes, -d); }
            if (no is not null) { no.SceneObject.SetActive(true); MoveX(no, d); }
        }
    }

    private static void MoveX(Button b, float x)
    {
        var p = b.Transform.LocalPosition;
        b.Transform.LocalPosition = p with { X = x };
    }
}
