using System.Diagnostics;
using Qel.Engine;
using Qel.Lua;

// Side by side in one process: the same Lua loops over the same engine objects, once through the generated
// registrations (what scripts get) and once through the reflection facility with the engine's Transform opted in
// (members found by name, arguments boxed). Each case runs in turn with the others; the median of the rounds is kept.
//
// R: reading a property (transform.childCount / transform.ChildCount), 1,000,000 reads.
// M: calling a method with arguments that does real work (transform:SetParent(parent, false)), 200,000 calls.

const int Reads = 1_000_000;
const int Calls = 200_000;
const int Repeats = 7;

var dir = Path.Combine(Path.GetTempPath(), "qel-surface-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
using var engine = GameEngine.CreateHeadless(dir);
var parentA = new SceneObject("a", engine.Scene);
var parentB = new SceneObject("b", engine.Scene);
var child = new SceneObject("child", engine.Scene);

using var generated = new LuaState();
qel.HostBindings.RegisterAll(generated);
using var reflected = new LuaState();
reflected.Register(LuaClass.ReflectedInstances(typeof(Transform)));
foreach (var s in new[] { generated, reflected })
{
    s.SetGlobal("t", child.Transform);
    s.SetGlobal("pa", parentA.Transform);
    s.SetGlobal("pb", parentB.Transform);
}

string ReadLoop(string member) => $"local t, n = t, 0 for i = 1, {Reads} do n = n + t.{member} end return n";
string CallLoop = $"local t, pa, pb = t, pa, pb for i = 1, {Calls / 2} do t:SetParent(pa, false) t:SetParent(pb, false) end";

var results = new Dictionary<string, List<(double Ns, double Bytes)>>();
for (int r = 0; r < Repeats; r++)
{
    Measure("R property read, generated", Reads, () => generated.DoString(ReadLoop("childCount")));
    Measure("R property read, reflection", Reads, () => reflected.DoString(ReadLoop("ChildCount")));
    Measure("M method call, generated", Calls, () => generated.DoString(CallLoop));
    Measure("M method call, reflection", Calls, () => reflected.DoString(CallLoop));
}

double Median(string name) => results[name].Select(x => x.Ns).OrderBy(x => x).ElementAt(results[name].Count / 2);
double Bytes(string name) => results[name].Select(x => x.Bytes).OrderBy(x => x).ElementAt(results[name].Count / 2);
Console.WriteLine("| case | ns/call | bytes/call |");
Console.WriteLine("|---|---:|---:|");
foreach (var name in results.Keys) Console.WriteLine($"| {name} | {Median(name):F1} | {Bytes(name):F2} |");
Console.WriteLine();
Console.WriteLine($"- R reflection / generated: {Median("R property read, reflection") / Median("R property read, generated"):F2}x");
Console.WriteLine($"- M reflection / generated: {Median("M method call, reflection") / Median("M method call, generated"):F2}x");
engine.Dispose();
try { Directory.Delete(dir, true); } catch (IOException) { }

void Measure(string name, int calls, Action run)
{
    GC.Collect();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    run();
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    if (!results.TryGetValue(name, out var list)) results[name] = list = new();
    list.Add((sw.Elapsed.TotalNanoseconds / calls, (double)bytes / calls));
}
