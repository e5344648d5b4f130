using System.Diagnostics;
using System.Text;
using qel;
using Qel.Engine;

// The frame cost of the loading window while it animates (its bar gliding with a percentage callback, the logo's
// particle flash sweeping, the music playing, the background following the tilt) against the very same frame of
// the same booted host once the window is released. The game's own screen (a widget root, a panel, 40 widgets,
// one label changing every frame) is there in both, so the difference is the window alone. Blocks of frames with
// and without the window alternate, so both see the same machine state.
// Usage: dotnet run -c Release --project bench/Screens.Bench [-- --windowed]   (windowed: run under xvfb-run)

bool windowed = args.Contains("--windowed");
const int Block = 600, Rounds = 5;

var root = Path.Combine(Path.GetTempPath(), "qel-screens-bench-" + Environment.ProcessId);
var package = Path.Combine(root, "package");
var data = Path.Combine(root, "data");
Directory.CreateDirectory(data);
QELDef.Init(HostPaths.Explicit(package, data));
var builtin = BuiltInScreens.Folder ?? throw new InvalidOperationException("the host's builtin folder is missing");
foreach (var f in Directory.EnumerateFiles(Path.Combine(builtin, "Resources"), "*", SearchOption.AllDirectories))
{
    var target = Path.Combine(package, "Resources", Path.GetRelativePath(Path.Combine(builtin, "Resources"), f));
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    File.Copy(f, target, true);
}
new ScriptStoreWriter(package).Write("src/main.lua", Encoding.UTF8.GetBytes("""
    local root = UI.WidgetRoot.Create(1280, 720)
    local panel = Engine.SceneObject.New("game")
    panel.transform:SetParent(root.transform)
    panel:AddComponent("Panel")
    local labels = {}
    for i = 1, 40 do
      local o = Engine.SceneObject.New("w" .. i)
      o.transform:SetParent(panel.transform)
      o.transform:SetLocalPosition((i % 8) * 140 - 500, math.floor(i / 8) * 80 - 200, 0)
      local w = o:AddComponent(i % 2 == 0 and "Label" or "ImageWidget")
      w.width, w.height = 120, 60
      if i % 2 == 0 then w.text = "item " .. i; labels[#labels + 1] = w end
    end
    local n = 0
    LuaLoop.On("Update", function() n = n + 1; labels[n % #labels + 1].text = "frame " .. n end)
    """));

using var engine = new GameEngine(new EngineOptions
{
    DataDirectory = data,
    PackageDirectory = package,
    Clock = new FixedClock(),
    Renderer = windowed ? RaylibBackend.Open(405, 720, "screens bench") : new HeadlessBackend(1080, 1920),
    TargetFrameRate = 30,
});
Prefs.UseEngineSettings(engine.Settings);
Prefs.SetInt("Talvik.IsOpeningVideoPlayed", 1);
new SceneObject("QEL", engine.Scene).AddComponent<AppEntry>();
engine.RunFrames(10);

var window = LoadingWindow.get();
window.SetVersionLabel("Version 1.0.0");
window.SetMessageLabel("Checking the game resources");
string percent = "";
int frame = 0;
void Animate()
{
    // A new target every 45 frames keeps the bar and its text moving all the time.
    if (frame++ % 45 == 0)
    {
        bool up = frame % 90 == 1;
        window.SetTweenProgress2(up ? 0.95f : 0.05f, up ? 1.2f : -1.2f, false, t => percent = t);
    }
    engine.Input.Acceleration = new System.Numerics.Vector3(MathF.Sin(frame * 0.05f) * 0.2f, 0, 0);
}

(double Micro, double Bytes) Run(bool withWindow)
{
    if (withWindow && window.trans is { } t) t.SceneObject.SetActive(true);
    if (!withWindow) LoadingWindow.Hide();
    for (int i = 0; i < 60; i++) { Animate(); engine.RunFrames(1); }
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Block; i++) { Animate(); engine.RunFrames(1); }
    sw.Stop();
    return (sw.Elapsed.TotalMilliseconds * 1000 / Block, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Block);
}

var with = new List<(double, double)>();
var without = new List<(double, double)>();
for (int r = 0; r < Rounds; r++)
{
    without.Add(Run(false));
    with.Add(Run(true));
}
static double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a[a.Length / 2]; }
double baseMicro = Median(without.Select(x => x.Item1)), withMicro = Median(with.Select(x => x.Item1));
Console.WriteLine($"backend {engine.Renderer.Name} {engine.Renderer.Width}x{engine.Renderer.Height}; {Rounds} rounds of {Block} frames each way, medians; last percentage text {percent}");
Console.WriteLine();
Console.WriteLine("| Frame | Mean frame time | Ratio to baseline | Allocated per frame |");
Console.WriteLine("|---|---:|---:|---:|");
Console.WriteLine($"| the game's screen, loading window released (baseline) | {baseMicro:F1} µs | 1.00 | {Median(without.Select(x => x.Item2)):F0} B |");
Console.WriteLine($"| the same, loading window shown and animating | {withMicro:F1} µs | {withMicro / baseMicro:F2} | {Median(with.Select(x => x.Item2)):F0} B |");
LoadingWindow.Release();
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;
