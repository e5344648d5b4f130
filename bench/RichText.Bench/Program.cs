using System.Diagnostics;
using System.Numerics;
using System.Text;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using Qel.RichText.Bench;

// Rich text against plain labels, side by side in one run, headless:
//  1. reading 200 chat messages: our markup reader against a full HTML parser producing the same items;
//  2. laying out and drawing a 200-message chat log: one HtmlLabel per message against one plain Label per message
//     with the same text (tags stripped), same font and width, each followed by the panel rebuild;
//  3. appending one message to a chat log of 100 and of 10,000 messages shown through a recycling wrap list.
// Usage: dotnet run -c Release --project bench/RichText.Bench

const string latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
const string arabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
const string cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

var results = new List<(string Table, string Name, double Micro)>();
var data = Path.Combine(Path.GetTempPath(), "qel-richtext-bench-" + Environment.ProcessId);
var messages = ChatMessages(200);

using (var engine = new GameEngine(new EngineOptions
{
    DataDirectory = data,
    Clock = new FixedClock(),
    Renderer = new HeadlessBackend(1280, 720),
    TargetFrameRate = 0,
}))
{
    LabelFont font = File.Exists(latin) ? new TrueTypeFont("noto", 32, latin, arabic, cjk) : LabelFont.Fixed;
    HtmlFont.truefont = font;
    var root = WidgetRoot.Create(engine.Scene, 1280, 720);
    var carrier = new SceneObject("device", engine.Scene).AddComponent<HtmlLabelDemo>(); // registers the device
    Console.WriteLine($"font {font.Name}; {messages.Count} messages, {messages.Sum(m => m.Length)} characters of markup");

    bool hot = args.Contains("--hot");
    // 1. Reading.
    var defaults = new RunStyle("default", 20, Color.White);
    var angle = new AngleSharpReader();
    int ours = messages.Sum(m => MarkupParser.Parse(m, defaults).Count), theirs = messages.Sum(m => angle.Read(m, defaults).Count);
    Console.WriteLine($"items: ours {ours}, full parser {theirs}");
    var fullParser = hot ? 1 : Measure("read", "full HTML parser, 200 messages (baseline)", 200, () => { foreach (var m in messages) angle.Read(m, defaults); });
    if (!hot) Measure("read", "our markup reader, 200 messages", 2000, () => { foreach (var m in messages) MarkupParser.Parse(m, defaults); });

    // 2. Layout and drawing of 200 messages.
    var plainPanel = Panel(engine, root, "plain");
    var plain = messages.Select((m, i) =>
    {
        var o = Child(engine, "p" + i, plainPanel.Transform, new Vector3(-600, 340 - i * 3, 0));
        var l = o.AddComponent<Label>();
        l.Font = font;
        l.FontSize = 20;
        l.Overflow = LabelOverflow.ResizeHeight;
        l.Width = 680;
        l.SupportColorCodes = false;
        return l;
    }).ToList();
    var plainTexts = messages.Select(Strip).ToList();
    int round = 0;
    var plainCost = Measure("log", "200 plain labels: text, layout, frame (baseline)", hot ? 1 : 100, () =>
    {
        string tail = (++round & 1) == 0 ? "" : " .";
        for (int i = 0; i < plain.Count; i++) plain[i].Text = plainTexts[i] + tail;
        engine.RunFrame();
    });
    plainPanel.SceneObject.SetActive(false);

    var richPanel = Panel(engine, root, "rich");
    var rich = messages.Select((m, i) =>
    {
        var o = Child(engine, "r" + i, richPanel.Transform, new Vector3(-600, 340 - i * 3, 0));
        var h = o.AddComponent<HtmlLabel>();
        h.maxLineWidth = 680;
        h.useCache = true;
        h.isMergeSameTextChunks = true;
        return h;
    }).ToList();
    HtmlLabel.MaxLabelNum = 2000;
    HtmlLabel.MaxSpriteNum = 500;
    Measure("log", "200 rich labels: markup, layout, pieces, frame", 100, () =>
    {
        string tail = (++round & 1) == 0 ? "" : " .";
        for (int i = 0; i < rich.Count; i++) rich[i].html = messages[i] + tail;
        engine.RunFrame();
    });
    if (args.Contains("--alloc"))
    {
        using var counter = new AllocationCounter();
        counter.On = true;
        for (int k = 0; k < 200; k++)
        {
            for (int i = 0; i < rich.Count; i++) rich[i].html = messages[i] + ((++round & 1) == 0 ? "" : " .");
            engine.RunFrame();
        }
        Thread.Sleep(3000);
        counter.On = false;
        foreach (var (t, n) in counter.ByType.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"{n,6} {t}");
        return 0;
    }
    if (args.Contains("--hot"))
    {
        for (int k = 0; k < 300; k++)
        {
            for (int i = 0; i < rich.Count; i++) rich[i].html = messages[i] + ((++round & 1) == 0 ? "" : " .");
            engine.RunFrame();
        }
        return 0;
    }
    if (args.Contains("--profile"))
    {
        var c = RichTextEngine.GetCompiler();
        c.MergeSameTextChunks = true;
        Measure("profile", "compile only", 100, () => { foreach (var m in messages) c.Compile(m + ((++round & 1) == 0 ? "" : " ."), 680, 5); });
        var many = messages.Select(_ => { var x = RichTextEngine.GetCompiler(); x.MergeSameTextChunks = true; return x; }).ToList();
        Measure("profile", "compile only, a compiler per message", 100, () => { for (int i = 0; i < messages.Count; i++) many[i].Compile(messages[i] + ((++round & 1) == 0 ? "" : " ."), 680, 5); });
        Measure("profile", "compile through the labels' compilers", 100, () => { for (int i = 0; i < messages.Count; i++) rich[i].compiler!.Compile(messages[i] + ((++round & 1) == 0 ? "" : " ."), 680, 5); });
        Measure("profile", "rich labels without rebuild", 100, () =>
        {
            string tail = (++round & 1) == 0 ? "" : " .";
            for (int i = 0; i < rich.Count; i++) rich[i].html = messages[i] + tail;
        });
        Measure("profile", "rebuild after rich labels", 100, () =>
        {
            string tail = (++round & 1) == 0 ? "" : " .";
            for (int i = 0; i < rich.Count; i++) rich[i].html = messages[i] + tail;
            richPanel.RebuildNow();
        });
    }
    int pieces = rich.Sum(h => h.Transform.ChildCount);
    Console.WriteLine($"rich log: {pieces} pieces for 200 messages; panel draw calls {richPanel.DrawCallCount}");
    richPanel.SceneObject.SetActive(false);

    // 3. Appending to a long log.
    foreach (int size in new[] { 100, 10_000 })
    {
        var log = new ChatLog(engine, root, font, ChatMessages(size));
        engine.RunFrames(3);
        int next = 0;
        Measure("append", $"append one message, log of {size:N0}", 300, () =>
        {
            log.Append(messages[next++ % messages.Count]);
            engine.RunFrame();
        });
        Console.WriteLine($"log of {size:N0}: {log.Count:N0} messages, {log.Entries} entries shown");
        log.Dispose();
        engine.RunFrame();
    }

    foreach (var table in results.Select(r => r.Table).Distinct())
    {
        Console.WriteLine();
        Console.WriteLine("| Measurement | Mean | Ratio to baseline |");
        Console.WriteLine("|---|---:|---:|");
        var rows = results.Where(r => r.Table == table).ToList();
        foreach (var (_, name, micro) in rows)
            Console.WriteLine($"| {name} | {micro:F1} µs | {micro / rows[0].Micro:F2} |");
    }
    _ = fullParser + plainCost + carrier.GetHashCode();
}
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

double Measure(string table, string name, int iterations, Action body)
{
    for (int i = 0; i < Math.Max(5, iterations / 10); i++) body(); // warm-up
    var pause = GC.GetTotalPauseDuration();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < iterations; i++) body();
    double micro = sw.Elapsed.TotalMilliseconds * 1000 / iterations;
    Console.WriteLine($"{name}: {(GC.GetAllocatedBytesForCurrentThread() - allocated) / iterations / 1024.0:F0} KiB allocated an iteration; GC pauses {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds * 1000 / iterations:F0} µs an iteration; collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}");
    results.Add((table, name, micro));
    return micro;
}

static Panel Panel(GameEngine engine, WidgetRoot root, string name)
{
    var o = Child(engine, name, root.Transform, Vector3.Zero);
    return o.AddComponent<Panel>();
}

static SceneObject Child(GameEngine engine, string name, Transform parent, Vector3 at)
{
    var o = new SceneObject(name, engine.Scene);
    o.Transform.SetParent(parent);
    o.Transform.LocalPosition = at;
    return o;
}

static string Strip(string markup)
{
    var sb = new StringBuilder();
    foreach (var item in MarkupParser.Parse(markup, new RunStyle("default", 20, Color.White)))
        if (item.Kind == MarkupKind.Text) sb.Append(item.Text);
    return sb.ToString();
}

static List<string> ChatMessages(int count)
{
    string[] who = { "Ann", "李雷", "Sara", "Omar", "ゆき" };
    string[] says =
    {
        "Hello everyone, anyone up for the dungeon tonight?",
        "大家好，今天一起打副本吗？我们还差一个治疗。",
        "مرحبا بالجميع، من يريد أن يلعب الليلة؟",
        "Selling <a href=\"item:42\"><u>Magic Sword</u></a> for 300 gold, whisper me",
        "gg <b>well played</b> everyone <img src=Emoji/smile>",
    };
    var list = new List<string>(count);
    for (int i = 0; i < count; i++)
        list.Add($"<font color=#ffcc00>[World]</font> <font color=#66ddff>{who[i % who.Length]}</font>: {says[i % says.Length]}");
    return list;
}
