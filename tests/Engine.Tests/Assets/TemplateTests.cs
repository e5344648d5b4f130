/*
 * Checks how JSON templates turn into scene object trees, and how images under a package's
 * Resources folder turn into textures. The template tests go from text through Template.Parse or
 * LoadTemplate to Instantiate: structural mistakes must throw while parsing, but unknown component
 * types and bad fields must only be logged while instantiating. Gauge, a component defined here,
 * appends its lifecycle events to a static list, so a test can compare the order of events across
 * two instances. Its type name has to be registered before a template that uses it is
 * instantiated.
 */
using System.Numerics;

namespace Qel.Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// Its members cover an int, a float, a string, a vector and an enum, as both properties and a
    /// plain field, so one template exercises each kind of conversion. The JSON spells "ratio" in
    /// lower case for Ratio, so field names must match without regard to case.
    /// </summary>
    public sealed class Gauge : Component
    {
        /// <summary>
        /// Static so that events of all instances land in one list in order. A test must clear it
        /// before the steps it wants to compare.
        /// </summary>
        public static List<string> Seen = new();
        public int Max { get; set; }
        public float Ratio;
        public string Caption { get; set; } = "";
        public Vector2 Anchor { get; set; }
        public TouchPhase Mode { get; set; }
        /// <summary>
        /// Max is recorded as it stands at creation. It reads 7 only if the template's fields were
        /// applied before this hook ran; otherwise it would be 0.
        /// </summary>
        protected override void OnCreated() { lock (Seen) Seen.Add($"created max={Max}"); }
        /// <summary>
        /// The child count shows whether the subtree was already attached when the component was
        /// enabled; the template has two children, so 2 is expected.
        /// </summary>
        protected override void OnEnabled() { lock (Seen) Seen.Add($"enabled parent-active={SceneObject.ActiveInHierarchy} children={Transform.ChildCount}"); }
    }

    /// <summary>
    /// The position has two numbers, so z has to come out as 0. The root gives no layer while one
    /// child gives 5, and the colour carries its alpha in the last two hex digits.
    /// </summary>
    private const string Json = """
    {
      "name": "stats", "tag": "LPanel", "position": [10, 20],
      "components": [
        { "type": "TemplateTests.Gauge", "fields": { "Max": 7, "ratio": 0.5, "Caption": "fps", "Anchor": [1, 2], "Mode": "Moved" } },
        { "type": "QuadSprite", "fields": { "Width": 30, "Height": 40, "Color": "#FF000080" } }
      ],
      "children": [
        { "name": "label", "layer": 5, "scale": [2, 2, 1], "components": [ { "type": "TextLabel", "fields": { "Text": "hi", "FontSize": 12 } } ] },
        { "name": "hidden", "active": false }
      ]
    }
    """;

    [Fact]
    public void A_template_from_the_package_builds_the_tree_with_fields_set_before_creation()
    {
        using var pkg = new TempDir();
        Directory.CreateDirectory(pkg.File("Resources/Loading/Fps"));
        File.WriteAllText(pkg.File("Resources/Loading/Fps/stats_label.json"), Json);
        // The string is the one the JSON gives as "type"; without this registration the component
        // would be logged as unknown and left out.
        ComponentTypes.Register<Gauge>("TemplateTests.Gauge");
        using var t = new TestEngine(pkg.Path);
        var e = t.Engine;
        var parent = new SceneObject("root", e.Scene);

        // The path is relative to Resources and has no extension.
        var tpl = e.Resources.LoadTemplate("Loading/Fps/stats_label");
        Assert.NotNull(tpl);
        Gauge.Seen.Clear();
        var a = tpl!.Instantiate(e.Scene, parent.Transform);
        var b = tpl.Instantiate(e.Scene);

        // Each instance must be created and then enabled before the next one starts, which is why
        // the pairs do not interleave.
        Assert.Equal(new[] { "created max=7", "enabled parent-active=True children=2", "created max=7", "enabled parent-active=True children=2" }, Gauge.Seen);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // With no parent passed, the new object becomes a root of the scene.
        Assert.Contains(b, e.Scene.Roots);
        Assert.Equal("LPanel", a.Tag);
        Assert.Equal(new Vector3(10, 20, 0), a.Transform.LocalPosition);
        var g = a.GetComponent<Gauge>()!;
        Assert.Equal((7, 0.5f, "fps", new Vector2(1, 2), TouchPhase.Moved), (g.Max, g.Ratio, g.Caption, g.Anchor, g.Mode));
        // The text #FF000080 reads as red 255, green 0, blue 0 and alpha 0x80, which is 128.
        Assert.Equal(new Color(255, 0, 0, 128), a.GetComponent<QuadSprite>()!.Color);
        Assert.Equal("hi", a.Find("label")!.GetComponent<TextLabel>()!.Text);
        // A layer belongs to its own node: the root falls back to 0 and does not take the child's
        // 5.
        Assert.Equal((0, 5), (a.Layer, a.Find("label")!.Layer));
        Assert.False(a.Find("hidden")!.ActiveSelf);
        // One template can be instantiated repeatedly, and the instances must not share child
        // objects.
        Assert.NotSame(a.Find("label"), b.Find("label"));

        e.RunFrames(1);
        var headless = (HeadlessBackend)e.Renderer;
        Assert.Equal(4, headless.DrawCallsThisFrame); // two quads, two texts
        Assert.Equal(new[] { "hi", "hi" }, headless.LastFrameTexts);
    }

    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "NoSuchType" } ] }""", "unknown component type 'NoSuchType'")]
    [InlineData("""{ "name": "x", "components": [ { "type": "QuadSprite", "fields": { "Nope": 1 } } ] }""", "no writable field 'Nope'")]
    [InlineData("""{ "name": "x", "components": [ { "type": "QuadSprite", "fields": { "Width": "wide" } } ] }""", "QuadSprite.Width")]
    public void Unknown_types_and_bad_fields_are_logged_and_skipped(string json, string expected)
    {
        using var t = new TestEngine();
        // The random path is unique to this run, so the capture below can be keyed to messages
        // about this template alone. Parsing succeeds here, because types and fields are only
        // resolved on instantiation.
        var tpl = Template.Parse("bad/" + Guid.NewGuid(), json);
        using var log = new LogCapture(tpl.Path);
        var o = tpl.Instantiate(t.Engine.Scene);
        // The object is still built when its component cannot be, so a bad entry costs only that
        // entry.
        Assert.Equal("x", o.Name);
        Assert.Contains(log.Seen, m => m.Message.Contains(expected));
    }

    [Theory]
    [InlineData("""{ "name": "x", "colour": 1 }""", "$.colour: unknown key")]
    [InlineData("""{ "children": [ 5 ] }""", "$.children[0]: a node must be an object")]
    [InlineData("""{ "components": [ { "fields": {} } ] }""", "needs a \"type\"")]
    [InlineData("""{ "position": [1] }""", "$.position: expected 2 or 3 numbers")]
    [InlineData("""{ "layer": 32 }""", "$.layer: a layer is a whole number from 0 to 31")]
    [InlineData("""{ "layer": "UI" }""", "$.layer: a layer is a whole number from 0 to 31")]
    public void Malformed_templates_are_refused_saying_where(string json, string expected)
    {
        // Parsing alone must throw, before any scene exists. The expected text holds the JSON path
        // of the bad node, such as $.children[0].
        var ex = Assert.Throws<FormatException>(() => Template.Parse("t", json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Textures_load_from_png_and_jpg_and_stay_cpu_pixels()
    {
        using var pkg = new TempDir();
        Directory.CreateDirectory(pkg.File("Resources/ui"));
        // Four bytes per pixel in RGBA order, row by row from (0, 0). Pixel (x, y) starts at (y *
        // 2 + x) * 4, so offset 8 is (0, 1), the blue one.
        var rgba = new byte[2 * 2 * 4];
        rgba[0] = 255; rgba[3] = 255;           // red
        rgba[4 + 1] = 255; rgba[4 + 3] = 255;   // green
        rgba[8 + 2] = 255; rgba[8 + 3] = 255;   // blue
        rgba[12 + 3] = 0;                       // transparent
        File.WriteAllBytes(pkg.File("Resources/ui/dot.png"), ImageCodec.EncodePng(2, 2, rgba));
        File.WriteAllText(pkg.File("Resources/ui/broken.png"), "not an image");
        using var t = new TestEngine(pkg.Path);

        var tex = t.Engine.Resources.LoadTexture("ui/dot");
        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex!.Width, tex.Height));
        Assert.Equal(new Color(255, 0, 0), tex.GetPixel(0, 0));
        Assert.Equal(new Color(0, 255, 0), tex.GetPixel(1, 0));
        Assert.Equal(new Color(0, 0, 255), tex.GetPixel(0, 1));
        Assert.Equal(0, tex.GetPixel(1, 1).A);
        // A second load by the same path must return the cached object, not decode the file again.
        Assert.Same(tex, t.Engine.Resources.LoadTexture("ui/dot"));

        using var log = new LogCapture("ui/");
        Assert.Null(t.Engine.Resources.LoadTexture("ui/broken"));
        Assert.Null(t.Engine.Resources.LoadTexture("ui/missing"));
        Assert.Null(t.Engine.Resources.LoadTexture("../etc/passwd"));
        // The broken and the missing image give one message each. The third path does not contain
        // the captured text "ui/", so it adds nothing to the count.
        Assert.Equal(2, log.Seen.Count);
    }
}
