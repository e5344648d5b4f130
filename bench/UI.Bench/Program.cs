/*
 * Times and counts the work of drawing a panel of 2,000 widgets, then prints the means as a table.
 * Build fills a panel under the shared root, and Measure times a delegate and appends a row to the
 * results list. The first Measure call also supplies the divisor for the ratio column, so it has
 * to stay first. The first panel serves the rebuild and whole-frame timings, then is destroyed
 * before a second one with alternating depths is built. The table is printed while the engine is
 * still open, and the temporary data directory goes last.
 */
using System.Diagnostics;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;

// A panel of 1,000 labels and 1,000 sprites from one atlas. Measures, side by side in one run:
// draw calls per frame (sprites and labels in two depth runs, and interleaved), the panel rebuild when nothing
// changed (baseline), when one sprite or one label changed, and when every widget changed; and whole frames.
// Usage: dotnet run -c Release --project bench/UI.Bench [-- --windowed]   (windowed: run under xvfb-run)

bool windowed = args.Contains("--windowed");
const string latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

var results = new List<(string Name, double Micro)>();
// The process id keeps two benches running at once out of each other's data directory.
var data = Path.Combine(Path.GetTempPath(), "qel-ui-bench-" + Environment.ProcessId);
using (var engine = new GameEngine(new EngineOptions
{
    DataDirectory = data,
    Clock = new FixedClock(),
    Renderer = windowed ? RaylibBackend.Open(1280, 720, "ui bench") : new HeadlessBackend(1280, 720),
    TargetFrameRate = 0,
}))
{
    // Without the font file the run goes on with the fixed font. Label costs may differ between
    // fonts, so the font name is printed with the counts.
    LabelFont font = File.Exists(latin) ? new TrueTypeFont("noto", 18, latin) : LabelFont.Fixed;
    var root = WidgetRoot.Create(engine.Scene);
    var (panel, sprites, labels) = Build(engine, root, font, interleaved: false);
    // Frames run before the counts are read, so they describe a panel that has already been drawn.
    for (int i = 0; i < 30; i++) engine.RunFrame();
    int drawCalls = engine.Renderer.DrawCallsThisFrame;
    int quads = panel.DrawCalls.Sum(d => d.QuadCount);
    Console.WriteLine($"backend {engine.Renderer.Name}, font {font.Name}; grouped by depth: {panel.DrawCallCount} panel draw calls, {drawCalls} backend draw calls, {quads} quads");

    var ui = Measure("rebuild, nothing changed (baseline)", 2000, () => panel.RebuildNow());
    Measure("rebuild, one sprite colour changed", 2000, () => { sprites[Random.Shared.Next(sprites.Count)].Color = RandomColor(); panel.RebuildNow(); });
    Measure("rebuild, one label text changed", 2000, () => { labels[Random.Shared.Next(labels.Count)].Text = "Item " + Random.Shared.Next(100000); panel.RebuildNow(); });
    // Flipping between 1 and 0.8 gives the panel a different alpha on each call; setting the same
    // value again would measure no change.
    Measure("rebuild, every widget changed (panel alpha)", 200, () => { panel.Alpha = panel.Alpha > 0.9f ? 0.8f : 1f; panel.RebuildNow(); });
    Measure("whole frame, nothing changed", windowed ? 300 : 2000, () => engine.RunFrame());
    Measure("whole frame, one label changed", windowed ? 300 : 2000, () => { labels[Random.Shared.Next(labels.Count)].Text = "Item " + Random.Shared.Next(100000); engine.RunFrame(); });

    panel.SceneObject.Destroy();
    engine.RunFrame();
    var (panel2, _, _) = Build(engine, root, font, interleaved: true);
    for (int i = 0; i < 5; i++) engine.RunFrame();
    Console.WriteLine($"interleaved (sprite, label, sprite, ...): {panel2.DrawCallCount} panel draw calls, {engine.Renderer.DrawCallsThisFrame} backend draw calls");
    Measure("whole frame, interleaved depths, nothing changed", windowed ? 300 : 2000, () => engine.RunFrame());

    Console.WriteLine();
    Console.WriteLine("| Measurement | Mean | Ratio to baseline |");
    Console.WriteLine("|---|---:|---:|");
    foreach (var (name, micro) in results)
        Console.WriteLine($"| {name} | {micro:F1} µs | {micro / ui:F1} |");
}
// Runs after the using block has disposed the engine. An IOException, which includes a directory
// that does not exist, leaves the exit code at 0.
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

double Measure(string name, int iterations, Action body)
{
    // A tenth of the iterations, at least 10, run untimed first: 200 for 2,000 iterations, 30 for
    // 300.
    for (int i = 0; i < Math.Max(10, iterations / 10); i++) body(); // warm-up
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < iterations; i++) body();
    // Total time over iterations, in microseconds: 50 ms for 2,000 iterations gives 25 µs.
    double micro = sw.Elapsed.TotalMilliseconds * 1000 / iterations;
    results.Add((name, micro));
    return micro;
}

static Color RandomColor() => new((byte)Random.Shared.Next(256), (byte)Random.Shared.Next(256), (byte)Random.Shared.Next(256));

static (Panel, List<SpriteWidget>, List<Label>) Build(GameEngine engine, WidgetRoot root, LabelFont font, bool interleaved)
{
    var panelObj = new SceneObject("panel", engine.Scene);
    panelObj.Transform.SetParent(root.Transform);
    var panel = panelObj.AddComponent<Panel>();
    var atlasTex = Texture.Solid("atlas", 256, 256, Color.White);
    // Sixteen 64-pixel cells fill the 256x256 texture row by row; s5 sits at (64, 64).
    var atlas = new Atlas("bench", atlasTex, Enumerable.Range(0, 16).Select(i => new AtlasSprite("s" + i, (i % 4) * 64, (i / 4) * 64, 64, 64, 8, 8, 8, 8)));
    var sprites = new List<SpriteWidget>();
    var labels = new List<Label>();
    for (int i = 0; i < 1000; i++)
    {
        // Forty columns, 25 rows: i = 41 lands at (-570, 312), the last at (570, -332).
        var at = new Vector3(-600 + (i % 40) * 30, 340 - (i / 40) * 28, 0);
        var so = new SceneObject("s" + i, engine.Scene);
        so.Transform.SetParent(panelObj.Transform);
        so.Transform.LocalPosition = at;
        var s = so.AddComponent<SpriteWidget>();
        s.Atlas = atlas;
        s.SpriteName = "s" + (i % 16);
        s.Type = i % 2 == 0 ? SpriteType.Sliced : SpriteType.Simple;
        s.Size = new Vector2(28, 24);
        // Interleaved, sprites take even depths and labels odd ones; otherwise sprites take 0 to
        // 999 and labels 1000 to 1999.
        s.Depth = interleaved ? 2 * i : i;
        sprites.Add(s);

        var lo = new SceneObject("l" + i, engine.Scene);
        lo.Transform.SetParent(panelObj.Transform);
        lo.Transform.LocalPosition = at;
        var l = lo.AddComponent<Label>();
        l.Font = font;
        l.FontSize = 14;
        l.Size = new Vector2(28, 24);
        l.Overflow = LabelOverflow.ClampContent;
        l.Text = "L" + i;
        l.Depth = interleaved ? 2 * i + 1 : 1000 + i;
        labels.Add(l);
    }
    return (panel, sprites, labels);
}
