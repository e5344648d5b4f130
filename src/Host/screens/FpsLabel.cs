using Qel.Engine;
using Qel.Engine.UI;

namespace qel;

/// <summary>
/// The frame-rate label under the loading UI root (the object tagged "LPanel"). It comes from the built-in template
/// "Loading/Fps/stats_label" when the package has it, else it is built here: a label with the counter component.
/// </summary>
internal static class FpsLabel
{
    const string ChildName = "fps";
    const string TemplatePath = "Loading/Fps/stats_label";

    public static void Toggle(bool show)
    {
        if (Core.Instance.loadingUIRoot is not { } root) return;
        var existing = root.Transform.Find(ChildName)?.SceneObject;
        if (show && existing is null)
        {
            var engine = root.Engine;
            var label = engine.Resources.LoadTemplate(TemplatePath) is { } template
                ? template.Instantiate(engine.Scene, root.Transform)
                : BuildLabel(engine.Scene);
            label.Transform.SetParent(root.Transform);
            label.Name = ChildName;
        }
        else if (!show && existing is not null) existing.Destroy();
    }

    static SceneObject BuildLabel(Scene scene)
    {
        var o = new SceneObject(ChildName, scene);
        var label = o.AddComponent<Label>();
        label.FontSize = 20;
        label.Depth = 1000;
        o.AddComponent<FpsCounter>();
        return o;
    }
}

/// <summary>
/// Counts frames over real time and shows the rate every 0.3 s on the label of its own object, in red below 20,
/// yellow below 25 and green otherwise, anchored to the loading UI root's top-left corner.
/// </summary>
public sealed class FpsCounter : Component
{
    float lastShowTime_;
    readonly float showDeltaTime_ = 0.3f;
    int frame_;
    float frameRate_;
    Label? statsLabel_;

    internal float FrameRate => frameRate_;

    protected override void OnStart()
    {
        if (SceneService<Core>.Find() is not { } core) return;
        statsLabel_ = GetComponent<Label>();
        if (statsLabel_ is null || core.loadingUIRoot is not { } root) return;
        // Left edge at the root's left + 10, right edge at its left + 160, bottom at its top - 37, top at its top - 5.
        statsLabel_.LeftAnchor.Set(root.SceneObject, 0, 10);
        statsLabel_.RightAnchor.Set(root.SceneObject, 0, 160);
        statsLabel_.BottomAnchor.Set(root.SceneObject, 1, -37);
        statsLabel_.TopAnchor.Set(root.SceneObject, 1, -5);
        statsLabel_.RefreshPanel();
    }

    protected override void OnFrame()
    {
        if (statsLabel_ is null) return;
        frame_++;
        float now = (float)Time.RealTimeSinceStartup;
        float elapsed = now - lastShowTime_;
        if (elapsed >= showDeltaTime_)
        {
            frameRate_ = frame_ / elapsed;
            frame_ = 0;
            lastShowTime_ = now;
        }
        string color = frameRate_ < 20 ? "FF000080" : frameRate_ < 25 ? "FFFF0080" : "00FF0080";
        statsLabel_.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, " [{0}]fps: {1:0.00}", color, frameRate_);
    }
}
