/*
 * Instantiates small JSON templates in a test engine and checks how a "ref" path becomes a live
 * object, transform or component. Holder declares one member for each kind of target and records
 * what it sees while being enabled, which exposes references that are set too late. Log captures
 * are opened before instantiation so that the warnings for unresolved references are caught.
 */
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Assets;

/// <summary>Template fields that hold another object of the same tree: { "ref": "path" }.</summary>
public class TemplateReferenceTests
{
    /// <summary>Reads its references when it is switched on, as components that use them do.</summary>
    public sealed class Holder : Component
    {
        public SceneObject? Target;
        public Transform? Place { get; set; }
        public ProgressBar? Bar;
        public Label? Caption { get; set; }
        public string SeenOnEnable = "";

        /// <summary>
        /// An unset reference leaves its part empty, so the string shows which ones were missing at
        /// that moment.
        /// </summary>
        protected override void OnEnabled() => SeenOnEnable = $"{Target?.Name}|{Place?.SceneObject.Name}|{Bar?.Name}";
    }

    [Fact]
    public void References_follow_paths_from_their_own_object_and_are_set_before_the_tree_is_switched_on()
    {
        // The templates name the component as "Holder", so the type is registered before they are
        // used.
        ComponentTypes.Register<Holder>();
        using var t = new TestEngine();
        // From the holder, "." is the object itself, "../../bar/fill" climbs through panel to top
        // and then descends, and "/bar" starts at the top of the tree.
        var template = Template.Parse("refs", """
            {"name": "top", "children": [
              {"name": "bar", "components": [{"type": "ProgressBar"}], "children": [{"name": "fill"}]},
              {"name": "panel", "children": [
                {"name": "holder", "components": [{"type": "Holder", "fields": {
                  "Target": {"ref": "."}, "Place": {"ref": "../../bar/fill"}, "Bar": {"ref": "/bar"}, "Caption": {"ref": "/bar"}}}]}
              ]}
            ]}
            """);
        var log = new LogCapture("template 'refs'");
        var top = template.Instantiate(t.Engine.Scene);
        var h = top.Transform.Find("panel/holder")!.SceneObject.GetComponent<Holder>()!;
        Assert.Equal("holder|fill|bar", h.SeenOnEnable);
        Assert.Same(top.Transform.Find("bar")!.SceneObject.GetComponent<ProgressBar>(), h.Bar);
        Assert.Null(h.Caption); // "bar" has no label: left unset, with a warning naming the field
        Assert.Contains(log.Seen, m => m.Message.Contains("Holder.Caption") && m.Message.Contains("has no Label"));
        log.Dispose();
    }

    [Fact]
    public void A_path_that_leads_nowhere_leaves_the_field_unset_and_says_where()
    {
        ComponentTypes.Register<Holder>();
        using var t = new TestEngine();
        using var log = new LogCapture("no object at");
        var top = Template.Parse("lost", """{"name": "top", "components": [{"type": "Holder", "fields": {"Target": {"ref": "missing/child"}}}]}""")
            .Instantiate(t.Engine.Scene);
        Assert.Null(top.GetComponent<Holder>()!.Target);
        Assert.Single(log.Seen);
    }
}
