/*
 * Measures what one call between C# and Lua costs through this binding, KeraLua, NLua and a small
 * C library. The setup creates three Lua states with the same cb function and builds the Lua loops
 * as source text. Measure then runs every case once per repeat and stores time and allocation per
 * call in results, from which Median, Bytes and Ratio print the report. Case names are the keys,
 * so a name given to Ratio must match the one given to Measure exactly.
 */
using System.Diagnostics;
using System.Text;
using Qel.Lua;
using K = KeraLua;

// Side-by-side call costs, one process, one run. Each case is timed several times in turn with the others and the
// median is kept; allocation is the managed bytes this thread allocated during the timed loop, per call.
//
// A: a Lua loop calling a host function (two numbers in, one number out).
// B: a host loop calling a Lua function (one number in, one out; and once as an Action, result dropped).
// Floors beside them, in the same process: pure Lua, and the same calls made from C (callfloor.c) on the same state.

const int LuaCalls = 5_000_000;
const int HostCalls = 2_000_000;
const int Repeats = 7;

// Each repeat adds one entry under its case name, already divided by the number of calls.
var results = new Dictionary<string, List<(double Ns, double Bytes)>>();

using var ours = new LuaState();
ours.Register(LuaClass.DefineStatic("bench.Math", typeof(BenchMath), c => c.Static("Add", (double a, double b) => a + b)));
ours.DoString("function cb(x) return x + 1 end");
var oursCb = ours.GetFunction<Func<double, double>>("cb")!;
// The same Lua function bound a second time, with a signature that drops its result.
var oursAction = ours.GetFunction<Action<double>>("cb")!;

using var kera = new K.Lua();
K.LuaFunction keraAdd = KeraAdd;
kera.Register("kadd", keraAdd);
kera.DoString("function cb(x) return x + 1 end");
// The fair raw baseline holds what ours holds: registry references to the function and to an error handler.
kera.GetGlobal("cb");
// Ref pops the value on top of the stack and returns its registry key, so the push must come
// directly before it. The handler below follows the same pattern.
int keraCbRef = kera.Ref(K.LuaRegistry.Index);
kera.DoString("return debug.traceback");
int keraHandlerRef = kera.Ref(K.LuaRegistry.Index);

// Comes after the Lua states exist and before the other CallFloor calls; any result but 0 stops
// the run.
if (CallFloor.floor_init("liblua54.so") != 0) throw new InvalidOperationException("the C floor found no loaded liblua54.so");
CallFloor.floor_register(ours.Handle, "cadd");
// Leaves cb on the stack as the single result, which luaL_ref then pops into the registry.
ours.DoBytes(Encoding.UTF8.GetBytes("return cb"), "=cb", 1);
int floorCbRef = Qel.Lua.Native.LuaApi.luaL_ref(ours.Handle, Qel.Lua.Native.LuaApi.LUA_REGISTRYINDEX);

using var nlua = new NLua.Lua();
nlua.RegisterFunction("nadd", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
nlua.DoString("function cb(x) return x + 1 end");
var nluaCb = nlua.GetFunction("cb");

// The function is fetched into a local once, so the table or global look-up stays out of the
// measured loop.
string LoopOf(string call) => $"local f = {call} local x = 0 for i = 1, {LuaCalls} do x = f(i, 0.5) end return x";
byte[] pureLoop = Encoding.UTF8.GetBytes($"local function f(a, b) return a + b end local x = 0 for i = 1, {LuaCalls} do x = f(i, 0.5) end return x");
byte[] oursLoop = Encoding.UTF8.GetBytes(LoopOf("bench.Math.Add"));
byte[] floorLoop = Encoding.UTF8.GetBytes(LoopOf("cadd"));
string keraLoop = LoopOf("kadd");
// Runs a twentieth of the calls, 250,000. The Measure call for this case divides by the same 20,
// and the two must stay in step or the cost per call comes out wrong.
string nluaLoop = $"local f = nadd local x = 0 for i = 1, {LuaCalls / 20} do x = f(i, 0.5) end return x";
byte[] pureCbLoop = Encoding.UTF8.GetBytes($"local f = cb local x = 0 for i = 1, {HostCalls} do x = f(i) end return x");

for (int r = 0; r < Repeats; r++)
{
    // Clearing the stack drops the loop's returned value, so nothing piles up over the repeats.
    Measure("A pure Lua function", LuaCalls, () => { ours.DoBytes(pureLoop, "=pure", 1); Qel.Lua.Native.LuaApi.lua_settop(ours.Handle, 0); });
    Measure("A C function (C floor)", LuaCalls, () => { ours.DoBytes(floorLoop, "=floor", 1); Qel.Lua.Native.LuaApi.lua_settop(ours.Handle, 0); });
    Measure("A registered host function (ours)", LuaCalls, () => { ours.DoBytes(oursLoop, "=ours", 1); Qel.Lua.Native.LuaApi.lua_settop(ours.Handle, 0); });
    Measure("A raw KeraLua delegate C function", LuaCalls, () => { kera.DoString(keraLoop); kera.SetTop(0); });
    Measure("A NLua RegisterFunction (reflection)", LuaCalls / 20, () => nlua.DoString(nluaLoop));

    Measure("B pure Lua loop calling the Lua function", HostCalls, () => { ours.DoBytes(pureCbLoop, "=purecb", 1); Qel.Lua.Native.LuaApi.lua_settop(ours.Handle, 0); });
    Measure("B host delegate from a Lua function (ours)", HostCalls, () => { double x = 0; for (int i = 0; i < HostCalls; i++) x = oursCb(i); });
    Measure("B host delegate without a result (ours)", HostCalls, () => { for (int i = 0; i < HostCalls; i++) oursAction(i); });
    // One call from C# covers all 2,000,000 Lua calls, so the crossing into C hardly counts in the
    // figure.
    Measure("B the same calls from C, registry references (C floor)", HostCalls, () => CallFloor.floor_call(ours.Handle, floorCbRef, ours.ErrorHandlerRef, HostCalls));
    Measure("B raw KeraLua pcall, registry references (fair baseline)", HostCalls, () =>
    {
        double x = 0;
        for (int i = 0; i < HostCalls; i++)
        {
            // With top at 0, the handler lands at index 1, the function at 2 and the argument at
            // 3, so top + 1 names the handler. Afterwards SetTop(top) removes the handler and the
            // result together.
            int top = kera.GetTop();
            kera.RawGetInteger(K.LuaRegistry.Index, keraHandlerRef);
            kera.RawGetInteger(K.LuaRegistry.Index, keraCbRef);
            kera.PushNumber(i);
            kera.PCall(1, 1, top + 1);
            x = kera.ToNumber(-1);
            kera.SetTop(top);
        }
    });
    Measure("B raw KeraLua pcall, looked up by name (old baseline)", HostCalls, () =>
    {
        double x = 0;
        for (int i = 0; i < HostCalls; i++)
        {
            // Here the global is looked up on every call, and the final 0 in PCall means no error
            // handler.
            kera.GetGlobal("cb");
            kera.PushNumber(i);
            kera.PCall(1, 1, 0);
            x = kera.ToNumber(-1);
            kera.Pop(1);
        }
    });
    // Also a twentieth of the calls, 100,000; each argument is boxed to an object, which shows in
    // the bytes column.
    Measure("B NLua LuaFunction.Call", HostCalls / 20, () => { for (int i = 0; i < HostCalls / 20; i++) nluaCb.Call((double)i); });
}

// With 7 repeats this is index 3, the fourth smallest. Bytes sorts separately, so a row's two
// figures may come from different repeats.
double Median(string name) => results[name].Select(x => x.Ns).OrderBy(x => x).ElementAt(results[name].Count / 2);
double Bytes(string name) => results[name].Select(x => x.Bytes).OrderBy(x => x).ElementAt(results[name].Count / 2);

Console.WriteLine($"| case | ns/call | bytes/call |");
Console.WriteLine($"|---|---:|---:|");
foreach (var name in results.Keys)
    Console.WriteLine($"| {name} | {Median(name):F1} | {Bytes(name):F2} |");
Console.WriteLine();
// Divides median times: 2.00x means a call of a takes twice as long as one of b.
void Ratio(string a, string b) => Console.WriteLine($"- {a} / {b}: {Median(a) / Median(b):F2}x");
Ratio("A registered host function (ours)", "A pure Lua function");
Ratio("A C function (C floor)", "A pure Lua function");
Ratio("A registered host function (ours)", "A C function (C floor)");
Ratio("A registered host function (ours)", "A raw KeraLua delegate C function");
Ratio("A NLua RegisterFunction (reflection)", "A registered host function (ours)");
Ratio("B host delegate from a Lua function (ours)", "B pure Lua loop calling the Lua function");
Ratio("B host delegate without a result (ours)", "B pure Lua loop calling the Lua function");
Ratio("B the same calls from C, registry references (C floor)", "B pure Lua loop calling the Lua function");
Ratio("B host delegate from a Lua function (ours)", "B the same calls from C, registry references (C floor)");
Ratio("B host delegate from a Lua function (ours)", "B raw KeraLua pcall, registry references (fair baseline)");
Ratio("B host delegate from a Lua function (ours)", "B raw KeraLua pcall, looked up by name (old baseline)");
Ratio("B NLua LuaFunction.Call", "B host delegate from a Lua function (ours)");

// calls must equal the number of calls run really makes; nothing checks it, and both figures are
// divided by it.
void Measure(string name, int calls, Action run)
{
    // Collecting first makes it less likely that garbage from the previous case is cleaned up on
    // this one's time.
    GC.Collect();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    run();
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    if (!results.TryGetValue(name, out var list)) results[name] = list = new();
    list.Add((sw.Elapsed.TotalNanoseconds / calls, (double)bytes / calls));
}

// Follows the Lua C function convention: arguments sit at stack indexes 1 and 2, the result is
// pushed, and the return value is the number of results.
static int KeraAdd(IntPtr p)
{
    var l = K.Lua.FromIntPtr(p);
    l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
    return 1;
}

/// <summary>
/// Entry points of the native callfloor library. The two references floor_call takes are registry
/// keys, not stack indexes.
/// </summary>
static class CallFloor
{
    const string Lib = "callfloor";
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern int floor_init(string soname);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void floor_register(IntPtr L, string name);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern double floor_call(IntPtr L, int fnRef, int handlerRef, int n);
}

/// <summary>
/// NLua finds Add by name through reflection, so it must stay public and have no overloads, or
/// GetMethod returns null or throws.
/// </summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}
