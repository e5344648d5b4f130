using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;

namespace Qel.Host.Tests.Text.Html;

/// <summary>
/// A headless engine (1280 × 720, fixed clock) with a widget root at the screen's size, one panel, and a rich-text
/// label on it whose object also carries the demo component (so the widget device is registered). Text measures
/// with the built-in fixed-advance font: 10 pixels per narrow character at size 20.
/// </summary>
internal sealed class HtmlScene : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "qel-html-" + Guid.NewGuid().ToString("N"));
    public GameEngine Engine { get; }
    public WidgetRoot Root { get; }
    public Panel Panel { get; }
    public HtmlLabel Label { get; }
    public HtmlLabelDemo Demo { get; }
    public readonly List<string> Errors = new();

    public HtmlScene()
    {
        Directory.CreateDirectory(Dir);
        Engine = GameEngine.CreateHeadless(Dir);
        ResetStatics();
        HtmlFont.truefont = LabelFont.Fixed;
        RichTextEngine.ErrorLogged += Errors.Add;
        Root = WidgetRoot.Create(Engine.Scene, 1280, 720);
        var p = new SceneObject("panel", Engine.Scene);
        p.Transform.SetParent(Root.Transform);
        Panel = p.AddComponent<Panel>();
        (Label, Demo) = AddLabel("chat", new Vector2(-600, 300));
    }

    public (HtmlLabel, HtmlLabelDemo) AddLabel(string name, Vector2 at)
    {
        var o = new SceneObject(name, Engine.Scene);
        o.Transform.SetParent(Panel.Transform);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var label = o.AddComponent<HtmlLabel>();
        var demo = o.AddComponent<HtmlLabelDemo>();
        return (label, demo);
    }

    public IEnumerable<SceneObject> Pieces(HtmlLabel? label = null) =>
        (label ?? Label).Transform.Children.Select(t => t.SceneObject).ToList();

    /// <summary>Presses and releases the pointer on the centre of a widget as it was drawn.</summary>
    public void Click(Widget w)
    {
        Panel.RebuildNow();
        var b = w.ScreenBounds;
        var at = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        Engine.Input.QueueTouchDown(0, at);
        Engine.RunFrames(1);
        Engine.Input.QueueTouchUp(0);
        Engine.RunFrames(1);
    }

    private static void ResetStatics()
    {
        RichTextEngine.ReleaseDevice();
        RichTextEngine.Shaper = null;
        HtmlLabel.ClearLists();
        HtmlLabel.cacheContainer = null;
        HtmlLabel.MaxLabelNum = 100;
        HtmlLabel.MaxSpriteNum = 50;
    }

    public void Dispose()
    {
        RichTextEngine.ErrorLogged -= Errors.Add;
        ResetStatics();
        HtmlFont.truefont = null;
        Engine.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
