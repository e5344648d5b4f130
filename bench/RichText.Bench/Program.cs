using System.Diagnostics;
using System.Numerics;
using System.Text;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Engine.UI.RichText;
using Qel.RichText.Bench;

// Rich text against plain labels, side by side in one run, headless. Every iteration of the log measurements
// gives every label another message (the log shifted by one), so every piece is laid out and drawn anew:
//  1. reading 200 chat messages: our markup reader against a full HTML parser producing the same items;
//  2. laying out and drawing a 200-message chat log: one HtmlLabel per message against one plain Label per message
//     with the same text (tags stripped), same font and width, each followed by the panel rebuild;
//  3. appending one message to a chat log of 100 and of 10,000 messages shown through a recycling wrap list.
// Usage: dotnet run -c Release --project bench/RichText.Bench   (figures of each table: the median of 9 alternating rounds)
//        dotnet bench/RichText.Bench/bin/Release/net10.0/Qel.RichText.Bench.dll log plain|rich N
//            only one side of table 2, N iterations after a warm-up, for an instruction counter
//            (bench/RichText.Bench/instructions.sh runs it under callgrind: wall time on a shared machine is noisy)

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

    // 1. Reading (not in the instruction-count mode, which measures table 2 alone).
    bool countOnly = args is ["log", _, _];
    var defaults = new RunStyle("default", 20, Color.White);
    var angle = new AngleSharpReader();
    double fullParser = 0;
    if (!countOnly)
    {
        int ours = messages.Sum(m => MarkupParser.Parse(m, defaults).Count), theirs = messages.Sum(m => angle.Read(m, defaults).Count);
        Console.WriteLine($"items: ours {ours}, full parser {theirs}");
        fullParser = Measure("read", "full HTML parser, 200 messages (baseline)", 200, () => { foreach (var m in messages) angle.Read(m, defaults); });
        Measure("read", "our markup reader, 200 messages", 2000, () => { foreach (var m in messages) MarkupParser.Parse(m, defaults); });
    }

    // 2. Layout and drawing of 200 messages: plain and rich side by side, in alternating rounds (the median round
    // counts: this machine is shared), the other panel switched off while one is measured.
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
    int round = 0;
    if (args is ["log", var side, var count])
    {
        bool richSide = side == "rich";
        (richSide ? plainPanel : richPanel).SceneObject.SetActive(false);
        Action step = richSide
            ? () => { int shift = ++round; for (int i = 0; i < rich.Count; i++) rich[i].html = messages[(i + shift) % rich.Count]; engine.RunFrame(); }
            : () => { int shift = ++round; for (int i = 0; i < plain.Count; i++) plain[i].Text = plainTexts[(i + shift) % plain.Count]; engine.RunFrame(); };
        for (int i = 0; i < 50; i++) step();
        for (int i = 0, n = int.Parse(count); i < n; i++) step();
        return 0;
    }
    MeasurePair("log",
        "200 plain labels: text, layout, frame (baseline)", () =>
        {
            int shift = ++round;
            for (int i = 0; i < plain.Count; i++) plain[i].Text = plainTexts[(i + shift) % plain.Count];
            engine.RunFrame();
        },
        "200 rich labels: markup, layout, pieces, frame", () =>
        {
            int shift = ++round;
            for (int i = 0; i < rich.Count; i++) rich[i].html = messages[(i + shift) % rich.Count];
            engine.RunFrame();
        }, 40, 9,
        beforeA: () => { richPanel.SceneObject.SetActive(false); plainPanel.SceneObject.SetActive(true); engine.RunFrame(); },
        beforeB: () => { plainPanel.SceneObject.SetActive(false); richPanel.SceneObject.SetActive(true); engine.RunFrame(); });
    if (args.Contains("--profile"))
    {
        var c = RichTextEngine.GetCompiler();
        c.MergeSameTextChunks = true;
        Measure("profile", "compile only", 100, () => { foreach (var m in messages) c.Compile(m, 680, 5); });
    }
    int pieces = rich.Sum(h => h.Transform.ChildCount);
    Console.WriteLine($"rich log: {pieces} pieces for 200 messages; panel draw calls {richPanel.DrawCallCount}");
    richPanel.SceneObject.SetActive(false);

    // 3. Appending to a long log: both logs live side by side, appended to in alternating rounds.
    var shortLog = new ChatLog(engine, root, font, ChatMessages(100));
    var longLog = new ChatLog(engine, root, font, ChatMessages(10_000));
    engine.RunFrames(3);
    int next = 0;
    MeasurePair("append",
        "append one message, log of 100", () => { shortLog.Append(messages[next++ % messages.Count]); engine.RunFrame(); },
        "append one message, log of 10,000", () => { longLog.Append(messages[next++ % messages.Count]); engine.RunFrame(); },
        100, 9);
    Console.WriteLine($"logs: {shortLog.Count:N0} and {longLog.Count:N0} messages, {shortLog.Entries} entries shown each");
    shortLog.Dispose();
    longLog.Dispose();
    engine.RunFrame();

    foreach (var table in results.Select(r => r.Table).Distinct())
    {
        Console.WriteLine();
        Console.WriteLine(table is "read" ? "| Measurement | Mean | Ratio to baseline |" : "| Measurement | Median round | Ratio to baseline |");
        Console.WriteLine("|---|---:|---:|");
        var rows = results.Where(r => r.Table == table).ToList();
        foreach (var (_, name, micro) in rows)
            Console.WriteLine($"| {name} | {micro:F1} µs | {micro / rows[0].Micro:F2} |");
    }
    _ = fullParser + carrier.GetHashCode();
}
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

// Alternating rounds of a and b; each side's figure is its median round.
void MeasurePair(string table, string nameA, Action a, string nameB, Action b, int iterations, int rounds,
    Action? beforeA = null, Action? beforeB = null)
{
    var ta = new List<double>();
    var tb = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        beforeA?.Invoke();
        ta.Add(Time(a, iterations));
        beforeB?.Invoke();
        tb.Add(Time(b, iterations));
    }
    ta.Sort();
    tb.Sort();
    results.Add((table, nameA, ta[rounds / 2]));
    results.Add((table, nameB, tb[rounds / 2]));
    Console.WriteLine($"{nameA}: rounds {string.Join(" ", ta.Select(t => t.ToString("F0")))} µs");
    Console.WriteLine($"{nameB}: rounds {string.Join(" ", tb.Select(t => t.ToString("F0")))} µs");
}

static double Time(Action body, int iterations)
{
    for (int i = 0; i < Math.Max(3, iterations / 10); i++) body(); // warm-up
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < iterations; i++) body();
    return sw.Elapsed.TotalMilliseconds * 1000 / iterations;
}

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
